using System.Numerics;

namespace Zelvo.Platform.UI;

/// <summary>
/// A piece of laid-out text of one style: its characters, where its baseline starts (label-local units, from the
/// rectangle's own origin), its width, size, style and colour. A renderer draws the runs in order.
/// </summary>
public readonly record struct TextRun(string Text, Vector2 Position, float Width, float Size, FontStyle Style, Color Color, int Line);
