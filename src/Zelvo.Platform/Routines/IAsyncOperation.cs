namespace Zelvo.Platform.Routines;

/// <summary>A long operation run by the platform and polled by the main thread (scene loads, bundle loads, transfers).</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }

    /// <summary>Progress 0..1.</summary>
    float Progress { get; }
}
