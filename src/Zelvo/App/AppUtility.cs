using System.Globalization;
using System.Text;
using Zelvo.Platform.Assets;
using Zelvo.Platform.Device;
using Zelvo.Platform.Imaging;
using Zelvo.Platform.Logging;

namespace ZelvoApp;

/// <summary>Name normalisation and image loading shared by the whole catalogue app.</summary>
public static class AppUtility
{
    /// <summary>
    /// The form in which every experience name is used for folders, files, URLs, pictures and filters:
    /// lower case, spaces removed, diacritics removed. A missing text gives the empty text.
    /// </summary>
    public static string formatText(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return string.Empty;
        }

        return RemoveDiacritics(text.ToLower(CultureInfo.CurrentCulture).Replace(" ", string.Empty, StringComparison.Ordinal));
    }

    /// <summary>Decomposes canonically, drops every non-spacing mark, composes again: "Año" becomes "ano".</summary>
    public static string RemoveDiacritics(string text)
    {
        var decomposed = text.Normalize(NormalizationForm.FormD);
        var builder = new StringBuilder(decomposed.Length);
        foreach (var c in decomposed)
        {
            if (CharUnicodeInfo.GetUnicodeCategory(c) != UnicodeCategory.NonSpacingMark)
            {
                builder.Append(c);
            }
        }

        return builder.ToString().Normalize(NormalizationForm.FormC);
    }

    /// <summary>
    /// A sprite of the whole picture file (PNG or JPEG) with its pivot at the centre, named after the file without
    /// extension; none when the file is missing (logged only with <paramref name="debugNotFound"/>) or unreadable (logged).
    /// </summary>
    public static Sprite? loadSprite(string imagePath, bool debugNotFound, Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (!File.Exists(imagePath))
        {
            if (debugNotFound)
            {
                log.Error($"[AppUtility (getSprite)]-[({imagePath}) No encontrado]");
            }

            return null;
        }

        try
        {
            return ImageDecoder.DecodeSpriteFile(imagePath);
        }
        catch (Exception e) when (e is ImageDecodeException or IOException or UnauthorizedAccessException)
        {
            // Pictures are downloaded content: a damaged one costs its card the picture, not the menu.
            log.Error($"[AppUtility (getSprite)]-[({imagePath}) {e.Message}]");
            return null;
        }
    }

    /// <summary>A new readable 256 × 256 RGBA copy of <paramref name="texture"/>, scaled to fit (bilinear).</summary>
    public static Texture loadTexture2D(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        const int Side = 256;
        var source = texture.Pixels;
        var result = new byte[Side * Side * 4];
        var scaleX = (float)texture.Width / Side;
        var scaleY = (float)texture.Height / Side;
        for (var y = 0; y < Side; y++)
        {
            var sy = Math.Clamp(((y + 0.5f) * scaleY) - 0.5f, 0f, texture.Height - 1);
            var y0 = (int)sy;
            var y1 = Math.Min(y0 + 1, texture.Height - 1);
            var fy = sy - y0;
            for (var x = 0; x < Side; x++)
            {
                var sx = Math.Clamp(((x + 0.5f) * scaleX) - 0.5f, 0f, texture.Width - 1);
                var x0 = (int)sx;
                var x1 = Math.Min(x0 + 1, texture.Width - 1);
                var fx = sx - x0;
                for (var c = 0; c < 4; c++)
                {
                    var top = Lerp(source[(((y0 * texture.Width) + x0) * 4) + c], source[(((y0 * texture.Width) + x1) * 4) + c], fx);
                    var bottom = Lerp(source[(((y1 * texture.Width) + x0) * 4) + c], source[(((y1 * texture.Width) + x1) * 4) + c], fx);
                    result[(((y * Side) + x) * 4) + c] = (byte)MathF.Round(top + ((bottom - top) * fy));
                }
            }
        }

        return new Texture(Side, Side, result, texture.Name);
    }

    /// <summary>Decodes PNG or JPEG bytes into a new texture; throws <see cref="ImageDecodeException"/> for other bytes.</summary>
    public static Texture loadTexture2D(byte[] bytes) => ImageDecoder.Decode(bytes, string.Empty, "image bytes");

    /// <summary>The platform this build was made for.</summary>
    public static AppPlatform getCurrentPlatform() =>
        OperatingSystem.IsAndroid() ? AppPlatform.Android
        : OperatingSystem.IsIOS() ? AppPlatform.IOS
        : OperatingSystem.IsBrowser() ? AppPlatform.WebGL
        : OperatingSystem.IsWindows() ? AppPlatform.Windows
        : OperatingSystem.IsMacOS() ? AppPlatform.Mac
        : OperatingSystem.IsLinux() ? AppPlatform.Linux
        : AppPlatform.Uknown;

    /// <summary>The platform the app runs as according to <paramref name="paths"/> (tests simulate phones there).</summary>
    public static AppPlatform getCurrentPlatform(AppPaths? paths) => paths?.Platform switch
    {
        null => getCurrentPlatform(),
        RuntimePlatformKind.Android => AppPlatform.Android,
        RuntimePlatformKind.IOS => AppPlatform.IOS,
        RuntimePlatformKind.Windows => AppPlatform.Windows,
        RuntimePlatformKind.MacOS => AppPlatform.Mac,
        RuntimePlatformKind.Linux => AppPlatform.Linux,
        _ => AppPlatform.Uknown,
    };

    /// <summary>
    /// True when a normalised name can serve as a folder name, file name and URL segment: not empty, not "." or "..",
    /// at most <see cref="MaxNameLength"/> long, and without path separators, URL delimiters or control characters. Catalogue names are downloaded text.
    /// </summary>
    public static bool IsSafeName(string? formattedName)
    {
        // Longer names cannot become files once suffixes such as "_low.zip_dw" are added (255 bytes on most file systems).
        if (string.IsNullOrEmpty(formattedName) || formattedName is "." or ".." || formattedName.Length > MaxNameLength
            || System.Text.Encoding.UTF8.GetByteCount(formattedName) > MaxNameLength)
        {
            return false;
        }

        foreach (var c in formattedName)
        {
            if (char.IsControl(c) || char.IsWhiteSpace(c) || UnsafeNameCharacters.Contains(c))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Longest normalised name, in characters and in UTF-8 bytes; the pack tool refuses longer ones too.</summary>
    public const int MaxNameLength = 200;

    private static readonly string UnsafeNameCharacters = "/\\?#%:*\"<>|";

    private static float Lerp(byte a, byte b, float t) => a + ((b - a) * t);
}
