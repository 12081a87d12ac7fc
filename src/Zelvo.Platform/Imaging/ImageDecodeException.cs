namespace Zelvo.Platform.Imaging;

/// <summary>Image bytes that are not a PNG or JPEG picture the decoder can read; the message names the source.</summary>
public sealed class ImageDecodeException : Exception
{
    public ImageDecodeException(string message)
        : base(message)
    {
    }

    public ImageDecodeException(string message, Exception inner)
        : base(message, inner)
    {
    }

    public ImageDecodeException()
    {
    }
}
