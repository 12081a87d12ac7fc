using StbImageSharp;
using Zelvo.Platform.Assets;

namespace Zelvo.Platform.Imaging;

/// <summary>
/// Decodes PNG and JPEG bytes into textures of 8-bit RGBA, top row first (the order of the file; no flip).
/// Other formats are refused: pictures come from downloaded content, so only the two formats the app uses are parsed.
/// Safe on any thread.
/// </summary>
public static class ImageDecoder
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>True when the bytes start like a PNG or JPEG file.</summary>
    public static bool IsPngOrJpeg(ReadOnlySpan<byte> bytes) =>
        bytes.StartsWith(PngSignature) || (bytes.Length >= 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF);

    /// <summary>
    /// Decodes <paramref name="bytes"/> into a texture named <paramref name="name"/>. Throws
    /// <see cref="ImageDecodeException"/> naming <paramref name="source"/> (a file or entry path) for bytes that are
    /// not a readable PNG or JPEG, or whose picture exceeds <see cref="Texture.MaxSide"/> on a side.
    /// </summary>
    public static Texture Decode(byte[] bytes, string name, string source)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (!IsPngOrJpeg(bytes))
        {
            throw new ImageDecodeException($"{source}: not a PNG or JPEG picture");
        }

        if (bytes[0] == 0xFF && JpegHeaderProblem(bytes) is { } problem)
        {
            throw new ImageDecodeException($"{source}: the JPEG picture is damaged ({problem})");
        }

        if (bytes[0] == 0x89 && PngChunkProblem(bytes) is { } pngProblem)
        {
            throw new ImageDecodeException($"{source}: the PNG picture is damaged ({pngProblem})");
        }

        ImageResult image;
        try
        {
            using (var header = new MemoryStream(bytes, writable: false))
            {
                // Read the size first so a tiny file announcing a huge picture is refused before any allocation.
                var info = ImageInfo.FromStream(header) ?? throw new ImageDecodeException($"{source}: the picture header cannot be read");
                if (info.Width is < 1 or > Texture.MaxSide || info.Height is < 1 or > Texture.MaxSide)
                {
                    throw new ImageDecodeException($"{source}: a picture of {info.Width} × {info.Height} pixels is larger than {Texture.MaxSide} on a side");
                }
            }

            image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (ImageDecodeException)
        {
            throw;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException or OverflowException or InvalidDataException or EndOfStreamException or IOException)
        {
            // The decoder reports damaged data with whatever exception its parser ran into.
            throw new ImageDecodeException($"{source}: the picture is damaged ({e.Message})", e);
        }

        if (image.Width * image.Height * 4 != image.Data.Length)
        {
            throw new ImageDecodeException($"{source}: the decoder returned {image.Data.Length} bytes for {image.Width} × {image.Height} pixels");
        }

        return new Texture(image.Width, image.Height, image.Data, name);
    }

    /// <summary>
    /// Walks the PNG chunks. The decoder reserves what a chunk's length field announces before reading it, so a
    /// 100-byte file announcing a 300 MB chunk would cost 300 MB; chunks running past the end are refused first.
    /// </summary>
    private static string? PngChunkProblem(byte[] bytes)
    {
        var at = PngSignature.Length;
        while (at < bytes.Length)
        {
            if (bytes.Length - at < 8)
            {
                return $"the chunk at byte {at} is cut off";
            }

            var length = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(at));
            if (length > (uint)(bytes.Length - at - 8))
            {
                return $"the chunk at byte {at} announces {length} bytes, past the end of the file";
            }

            if (bytes.AsSpan(at + 4, 4).SequenceEqual("IEND"u8))
            {
                return null;
            }

            at += 12 + (int)length;
        }

        return null;
    }

    /// <summary>
    /// Walks the JPEG marker segments up to the start of the image data. The decoder does not stop on a segment
    /// that runs past the end of the bytes (it spins forever), so such files are refused before it sees them.
    /// </summary>
    private static string? JpegHeaderProblem(byte[] bytes)
    {
        var at = 2;
        while (true)
        {
            if (at + 1 >= bytes.Length)
            {
                return "it ends before the image data";
            }

            if (bytes[at] != 0xFF)
            {
                return $"no marker at byte {at}";
            }

            var marker = bytes[at + 1];
            if (marker == 0xFF)
            {
                at++; // fill byte
                continue;
            }

            if (marker is 0x01 or (>= 0xD0 and <= 0xD7))
            {
                at += 2; // markers without a length
                continue;
            }

            if (marker == 0xD9)
            {
                return "it ends before the image data";
            }

            if (at + 3 >= bytes.Length)
            {
                return "it ends inside a marker";
            }

            var length = (bytes[at + 2] << 8) | bytes[at + 3];
            if (length < 2 || at + 2 + length > bytes.Length)
            {
                return $"the segment at byte {at} runs past the end";
            }

            if (marker == 0xDA)
            {
                return null;
            }

            at += 2 + length;
        }
    }

    /// <summary>Decodes the whole file at <paramref name="path"/>; the texture is named after the file without extension.</summary>
    public static Texture DecodeFile(string path) => Decode(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path), path);

    /// <summary>
    /// A sprite of the whole picture with its pivot at the centre, named (like its texture) after
    /// <paramref name="fileName"/> without folder and extension.
    /// </summary>
    public static Sprite DecodeSprite(byte[] bytes, string fileName)
    {
        var name = Path.GetFileNameWithoutExtension(fileName);
        return Sprite.OfWholeTexture(Decode(bytes, name, fileName), name);
    }

    /// <summary><see cref="DecodeSprite"/> of the whole file at <paramref name="path"/>.</summary>
    public static Sprite DecodeSpriteFile(string path) => DecodeSprite(File.ReadAllBytes(path), path);
}
