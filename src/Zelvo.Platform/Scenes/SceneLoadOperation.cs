using System.Text.Json;
using Zelvo.Platform.Objects;
using Zelvo.Platform.Routines;

namespace Zelvo.Platform.Scenes;

/// <summary>
/// A scene load in the background. Progress runs to 0.9 while the file is read; with activation held
/// it stays there and <see cref="IsDone"/> stays false until <see cref="AllowSceneActivation"/> is set.
/// </summary>
public sealed class SceneLoadOperation : IAsyncOperation
{
    internal SceneLoadOperation(SceneSourceEntry source, SceneLoadMode mode)
    {
        Source = source;
        Mode = mode;
    }

    public SceneSourceEntry Source { get; }

    public SceneLoadMode Mode { get; }

    public bool IsDone { get; internal set; }

    public float Progress { get; internal set; }

    /// <summary>When false, the scene is read but not placed; progress stops at 0.9.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>The loaded scene, once done; null when the load failed.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>Why the load failed, or null.</summary>
    public string? Error { get; internal set; }

    internal Task<JsonDocument>? Reading { get; set; }
}

/// <summary>An unload: done on the frame after it was asked for.</summary>
public sealed class SceneUnloadOperation : IAsyncOperation
{
    internal int RequestedFrame { get; init; }

    public bool IsDone { get; internal set; }

    public float Progress => IsDone ? 1f : 0f;
}
