namespace Zelvo.Platform.Rendering;

/// <summary>The kinds of light the renderer knows.</summary>
public enum LightKind
{
    /// <summary>Parallel rays along the object's +Z.</summary>
    Directional = 0,

    /// <summary>Rays from the object's position, fading to nothing at <see cref="Light.Range"/>.</summary>
    Point = 1,

    /// <summary>Light from everywhere, added to every lit surface.</summary>
    Ambient = 2,
}
