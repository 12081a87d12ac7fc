namespace Zelvo.Server.Files;

/// <summary>Where the served files are.</summary>
public sealed class FileServingOptions
{
    /// <summary>Folder whose tree is served as it is (catalogue, packages, the first generation's tree).</summary>
    public string ContentRoot { get; set; } = "content-root";
}
