namespace Zelvo.CrashSafety;

/// <summary>
/// Where a run is killed: once a line containing <see cref="Trigger"/> was printed, after a delay drawn from
/// [<see cref="MinMilliseconds"/>, <see cref="MaxMilliseconds"/>].
/// </summary>
internal sealed record KillPoint(string Phase, string Trigger, int MinMilliseconds, int MaxMilliseconds)
{
    /// <summary>The line the menu prints when it is ready.</summary>
    public const string MenuLine = "[ZelvoARMenu]-[Status Loaded";

    /// <summary>The free-space line a card prints when it offers a download ("76181 / 2").</summary>
    public const string DiskSpaceLine = "<disk space>";

    public bool Matches(string line) => Trigger == DiskSpaceLine ? IsDiskSpaceLine(line) : line.Contains(Trigger, StringComparison.Ordinal);

    private static bool IsDiskSpaceLine(string line)
    {
        var text = line[(line.IndexOf('\t', StringComparison.Ordinal) + 1)..];
        var slash = text.IndexOf(" / ", StringComparison.Ordinal);
        return slash > 0 && text[..slash].All(char.IsAsciiDigit) && text[(slash + 3)..].All(char.IsAsciiDigit) && slash + 3 < text.Length;
    }

    public override string ToString() => $"{Phase} ({MinMilliseconds}-{MaxMilliseconds} ms after \"{Trigger}\")";
}
