namespace Zelvo.Platform.Assets;

/// <summary>A rectangle of texture pixels: <see cref="X"/> from the left, <see cref="Y"/> from the top row.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height);
