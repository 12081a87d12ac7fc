using Raylib_cs;

namespace Zelvo.Platform.Desktop.Hosting;

/// <summary>Writes a CPU image as PNG through a temporary file and a rename, so a reader never sees half a file.</summary>
internal static class PngWriter
{
    /// <summary>Writes the file; returns null, or why it could not be written.</summary>
    public static string? Write(Image image, string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var directory = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(directory))
            {
                Directory.CreateDirectory(directory);
            }

            // raylib picks the format by extension, so the temporary name keeps ".png".
            var temporary = Path.Combine(directory ?? ".", $".{Path.GetFileNameWithoutExtension(full)}.{Environment.ProcessId}.tmp.png");
            if (!Raylib.ExportImage(image, temporary))
            {
                return $"could not write {temporary}";
            }

            File.Move(temporary, full, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"{e.GetType().Name}: {e.Message}";
        }
    }
}
