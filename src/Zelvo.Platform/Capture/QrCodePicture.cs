using QRCoder;
using Zelvo.Platform.Assets;

namespace Zelvo.Platform.Capture;

/// <summary>Makes QR code pictures: black modules on white with the standard four-module quiet zone.</summary>
public static class QrCodePicture
{
    /// <summary>Most characters a QR code made here may hold.</summary>
    public const int MaxTextLength = 2048;

    /// <summary>
    /// A texture of the QR code holding <paramref name="text"/> (UTF-8, medium error correction, version 2 or larger), each module
    /// <paramref name="modulePixels"/> pixels wide. Throws <see cref="ArgumentException"/> for text too long for a code.
    /// </summary>
    public static Texture Create(string text, int modulePixels = 8)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentOutOfRangeException.ThrowIfLessThan(modulePixels, 1);
        if (text.Length > MaxTextLength)
        {
            throw new ArgumentException($"a QR code made here holds at most {MaxTextLength} characters, not {text.Length}", nameof(text));
        }

        QRCodeData data;
        try
        {
            data = QRCodeGenerator.GenerateQrCode(text, QRCodeGenerator.ECCLevel.M);
            if (data.Version == 1)
            {
                // Version 1 has no alignment pattern, so decoders take it as seen square-on and miss it when tilted.
                data = QRCodeGenerator.GenerateQrCode(text, QRCodeGenerator.ECCLevel.M, requestedVersion: 2);
            }
        }
        catch (QRCoder.Exceptions.DataTooLongException e)
        {
            throw new ArgumentException($"the text is too long for a QR code ({e.Message})", nameof(text), e);
        }

        var modules = data.ModuleMatrix;
        var side = modules.Count * modulePixels;
        var texture = new Texture(side, side, "qr");
        var pixels = texture.Pixels;
        for (var my = 0; my < modules.Count; my++)
        {
            var row = modules[my];
            for (var py = my * modulePixels; py < (my + 1) * modulePixels; py++)
            {
                for (var x = 0; x < side; x++)
                {
                    var value = row[x / modulePixels] ? (byte)0 : (byte)255;
                    var i = ((py * side) + x) * 4;
                    pixels[i] = value;
                    pixels[i + 1] = value;
                    pixels[i + 2] = value;
                    pixels[i + 3] = 255;
                }
            }
        }

        texture.MarkChanged();
        return texture;
    }
}
