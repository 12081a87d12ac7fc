using Zelvo.Platform.UI;

namespace Zelvo.Platform.Desktop.Rendering;

/// <summary>The TrueType files of one family: regular, bold, italic and bold italic (a missing face falls back to regular).</summary>
internal sealed class FontFiles
{
    public FontFiles(string regular)
    {
        Regular = regular;
        var directory = Path.GetDirectoryName(regular) ?? string.Empty;
        var stem = Path.GetFileNameWithoutExtension(regular);
        var extension = Path.GetExtension(regular);
        paths[(int)FontStyle.Normal] = regular;
        paths[(int)FontStyle.Bold] = Face(directory, stem, extension, "-Bold");
        paths[(int)FontStyle.Italic] = Face(directory, stem, extension, "-Oblique", "-Italic");
        paths[(int)FontStyle.BoldAndItalic] = Face(directory, stem, extension, "-BoldOblique", "-BoldItalic");
    }

    private readonly string[] paths = new string[4];

    public string Regular { get; }

    public bool Exists => File.Exists(Regular);

    /// <summary>The file of a style: its own face when the family has one, else the regular file.</summary>
    public string Of(FontStyle style) => paths[(int)style & 3];

    private string Face(string directory, string stem, string extension, params string[] suffixes)
    {
        foreach (var suffix in suffixes)
        {
            var candidate = Path.Combine(directory, stem + suffix + extension);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return Regular;
    }
}
