namespace Zelvo.Platform.UI;

/// <summary>The pixel size of a picture asset (sprite or texture), for native sizes and aspect ratios.</summary>
public interface IImageSize
{
    float PixelWidth { get; }

    float PixelHeight { get; }
}
