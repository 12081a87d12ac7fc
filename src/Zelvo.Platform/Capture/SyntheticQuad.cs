using System.Numerics;
using Zelvo.Platform.Assets;

namespace Zelvo.Platform.Capture;

/// <summary>
/// A flat rectangle of the synthetic world: a poster (a picture) or a plane (a colour). It is centred on
/// <see cref="Position"/>; its local +X runs along the picture's rows, +Y up the picture, and its face looks along
/// local −Z, so with no rotation it faces a camera looking along +Z. Sizes are in world units (metres).
/// </summary>
public sealed class SyntheticQuad
{
    public string Name { get; set; } = string.Empty;

    public Vector3 Position { get; set; }

    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    public float Width { get; set; } = 1f;

    public float Height { get; set; } = 1f;

    /// <summary>The picture shown; null draws <see cref="Color"/>. Pixels with alpha below one half are see-through.</summary>
    public Texture? Picture { get; set; }

    public Color Color { get; set; } = Color.Gray;

    /// <summary>World position of a point given in the quad's own units from its centre (x right, y up).</summary>
    public Vector3 PointAt(float x, float y) => Position + Vector3.Transform(new Vector3(x, y, 0f), Rotation);

    /// <summary>The four corners: top-left, top-right, bottom-right, bottom-left of the picture.</summary>
    public Vector3[] Corners()
    {
        float w = Width * 0.5f, h = Height * 0.5f;
        return [PointAt(-w, h), PointAt(w, h), PointAt(w, -h), PointAt(-w, -h)];
    }
}
