using Zelvo.Platform.Assets;

namespace Zelvo.Platform.Animation;

/// <summary>
/// An animator's program as data: parameters, layers of states and transitions, and the clips the states play.
/// Read from JSON (<see cref="AnimatorControllerReader"/>) in bundles and in the app's resources; shared by every
/// animator that uses it (the run-time state lives in the animator).
/// </summary>
public sealed class AnimatorController : Asset
{
    public List<AnimatorParameter> Parameters { get; } = [];

    public List<AnimatorLayer> Layers { get; } = [];

    public List<AnimationClip> Clips { get; } = [];

    public AnimationClip? FindClip(string name) => Clips.Find(c => c.Name == name);

    /// <summary>Reads a controller file's text; <paramref name="file"/> names it in errors.</summary>
    public static AnimatorController Parse(string json, string file) => AnimatorControllerReader.Read(json, file);
}
