using Zelvo.Platform.Assets;
using Zelvo.Platform.Capture;
using Zelvo.Platform.Imaging;
using ZXing;
using ZXing.Common;
using ZXing.QrCode;

namespace Zelvo.Platform.Barcode;

/// <summary>
/// Finds a QR code in a picture. Works on 8-bit luminance made from RGB(A) pixels; tries hard (both binarisers,
/// rotations). Codes whose text is longer than <see cref="MaxTextLength"/> are treated as not found. One instance is
/// used by one thread at a time; its luminance buffer is kept between calls.
/// </summary>
public sealed class BarcodeDecoder
{
    /// <summary>Longest text a code may carry by default (a QR code holds at most 7089 digits).</summary>
    public const int DefaultMaxTextLength = 4096;

    private readonly QRCodeReader reader = new();
    private readonly Dictionary<DecodeHintType, object> hints = new()
    {
        [DecodeHintType.TRY_HARDER] = true,
        [DecodeHintType.POSSIBLE_FORMATS] = new List<BarcodeFormat> { BarcodeFormat.QR_CODE },
    };

    // The general detector misses some clean, axis-aligned codes (pictures and screenshots of a code); the pure-code
    // reading takes those, and gives up at once on a camera view.
    private readonly Dictionary<DecodeHintType, object> pureHints = new()
    {
        [DecodeHintType.PURE_BARCODE] = true,
        [DecodeHintType.POSSIBLE_FORMATS] = new List<BarcodeFormat> { BarcodeFormat.QR_CODE },
    };

    private byte[] luminance = [];

    public BarcodeDecoder(int maxTextLength = DefaultMaxTextLength)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxTextLength, 1);
        MaxTextLength = maxTextLength;
    }

    public int MaxTextLength { get; }

    /// <summary>Length of the text of a code the last decode found and refused as too long; 0 when it refused none.</summary>
    public int LastRejectedLength { get; private set; }

    /// <summary>The code in <paramref name="frame"/>, or null.</summary>
    public BarcodeResult? Decode(CameraFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var size = frame.Width * frame.Height;
        EnsureBuffer(size);
        ToLuminance(frame.Pixels, frame.BytesPerPixel, luminance.AsSpan(0, size));
        return DecodeLuminance(luminance, frame.Width, frame.Height);
    }

    /// <summary>The code in <paramref name="texture"/>, or null.</summary>
    public BarcodeResult? Decode(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var size = texture.Width * texture.Height;
        EnsureBuffer(size);
        ToLuminance(texture.Pixels, 4, luminance.AsSpan(0, size));
        return DecodeLuminance(luminance, texture.Width, texture.Height);
    }

    /// <summary>
    /// The code in the PNG or JPEG picture at <paramref name="path"/> (for codes people have as pictures), or null.
    /// Throws <see cref="ImageDecodeException"/> naming the file when it is not a readable picture.
    /// </summary>
    public BarcodeResult? DecodeFile(string path) => Decode(ImageDecoder.DecodeFile(path));

    /// <summary>
    /// The code in <paramref name="width"/> × <paramref name="height"/> luminance bytes (top row first), or null. The
    /// bytes are read, not kept.
    /// </summary>
    public BarcodeResult? DecodeLuminance(byte[] gray, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(gray);
        if (gray.Length < width * height)
        {
            throw new ArgumentException($"{width} × {height} pixels need {width * height} luminance bytes, got {gray.Length}", nameof(gray));
        }

        LastRejectedLength = 0;
        var source = new PlanarYUVLuminanceSource(gray, width, height, 0, 0, width, height, false);
        var result = reader.decode(new BinaryBitmap(new HybridBinarizer(source)), hints)
            ?? reader.decode(new BinaryBitmap(new GlobalHistogramBinarizer(source)), hints)
            ?? reader.decode(new BinaryBitmap(new HybridBinarizer(source)), pureHints);
        reader.reset();
        if (result?.Text is not { } text)
        {
            return null;
        }

        if (text.Length > MaxTextLength)
        {
            LastRejectedLength = text.Length;
            return null;
        }

        return new BarcodeResult(result.BarcodeFormat.ToString(), text);
    }

    /// <summary>Luminance (0.30 R + 0.59 G + 0.11 B) of RGB or RGBA pixels, one byte per pixel.</summary>
    public static void ToLuminance(ReadOnlySpan<byte> pixels, int bytesPerPixel, Span<byte> gray)
    {
        for (int i = 0, s = 0; i < gray.Length; i++, s += bytesPerPixel)
        {
            gray[i] = (byte)(((pixels[s] * 77) + (pixels[s + 1] * 150) + (pixels[s + 2] * 29)) >> 8);
        }
    }

    private void EnsureBuffer(int size)
    {
        if (luminance.Length < size)
        {
            luminance = new byte[size];
        }
    }
}
