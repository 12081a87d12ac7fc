using Zelvo.Platform.Routines;

namespace Zelvo.Platform.Bundles;

/// <summary>
/// A bundle load in the background: the file is read and checked off the main thread, and the bundle is
/// registered at the start of a later frame. <see cref="Bundle"/> is null when the load failed.
/// </summary>
public sealed class BundleLoadOperation : IAsyncOperation
{
    private volatile float progress;

    internal BundleLoadOperation(string path) => Path = path;

    /// <summary>The file being loaded.</summary>
    public string Path { get; }

    public bool IsDone { get; internal set; }

    public float Progress => IsDone ? 1f : progress;

    /// <summary>The loaded bundle once done; null for a missing, unreadable or invalid file.</summary>
    public ResourceBundle? Bundle { get; internal set; }

    /// <summary>Why the load failed, or null.</summary>
    public string? Error { get; internal set; }

    internal Task<BundleContent>? Reading { get; set; }

    internal void ReportProgress(float value) => progress = Math.Clamp(value, 0f, 0.99f);
}
