using System.Diagnostics;

namespace Zelvo.EndToEnd.Tests.CrashSafety;

/// <summary>A size-limited folder (a tmpfs mount of its own), and a filler file that takes all of it but what a test leaves free.</summary>
internal sealed class SmallDisk : IDisposable
{
    private readonly string filler;

    public SmallDisk(string size)
    {
        Root = Directory.CreateTempSubdirectory("zelvo-small-disk-").FullName;
        var mount = Command("mount", "-t", "tmpfs", "-o", $"size={size}", "tmpfs", Root);
        if (mount is not null)
        {
            Directory.Delete(Root);
            throw new InvalidOperationException($"a tmpfs cannot be mounted on {Root}: {mount}");
        }

        filler = Path.Combine(Root, "filler");
    }

    public string Root { get; }

    /// <summary>Fills the disk up, then frees <paramref name="pages"/> memory pages (the unit a tmpfs hands out).</summary>
    public void FillLeaving(int pages)
    {
        var chunk = new byte[64 * 1024];
        using var stream = new FileStream(filler, FileMode.Append, FileAccess.Write, FileShare.None, bufferSize: 0);
        try
        {
            while (true)
            {
                stream.Write(chunk);
            }
        }
        catch (IOException)
        {
            // Full: the disk has no page left.
        }

        stream.SetLength(Math.Max(0, stream.Length - ((long)pages * Environment.SystemPageSize)));
    }

    public void Dispose()
    {
        if (Command("umount", Root) is null)
        {
            Directory.Delete(Root);
        }
    }

    /// <summary>Runs a system command; null when it succeeded, else what it printed.</summary>
    private static string? Command(string name, params string[] arguments)
    {
        var start = new ProcessStartInfo(name) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEnd() + process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return process.ExitCode == 0 ? null : errors.Trim();
    }
}
