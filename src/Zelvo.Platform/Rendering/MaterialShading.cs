namespace Zelvo.Platform.Rendering;

/// <summary>How a material responds to lights.</summary>
public enum MaterialShading
{
    /// <summary>Diffuse lighting from the scene's lights and ambient colour.</summary>
    Lit = 0,

    /// <summary>The colour (times the texture) as it is.</summary>
    Unlit = 1,
}
