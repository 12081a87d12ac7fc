namespace Zelvo.Platform.Device;

/// <summary>One thing to share: files, a subject and a text, handed to the share sheet with <see cref="Share"/>.</summary>
public sealed class ShareRequest
{
    private readonly ShareSheet sheet;
    private readonly List<string> files = [];

    internal ShareRequest(ShareSheet sheet) => this.sheet = sheet;

    public IReadOnlyList<string> Files => files;

    public string Subject { get; private set; } = string.Empty;

    public string Text { get; private set; } = string.Empty;

    public ShareRequest AddFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        files.Add(path);
        return this;
    }

    public ShareRequest SetSubject(string subject)
    {
        ArgumentNullException.ThrowIfNull(subject);
        Subject = subject;
        return this;
    }

    public ShareRequest SetText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        Text = text;
        return this;
    }

    /// <summary>Shows the request to the user. Returns the folder it went to; throws <see cref="ShareException"/> when it could not be shared.</summary>
    public string Share() => sheet.Share(this);
}
