/*
 * Resolves paths under the content folder by climbing from the directory of the test binaries
 * until a folder holds Zelvo.slnx, so the working directory plays no part.
 */
namespace Zelvo.Tests.App;

/// <summary>Finds the repository's content folder from the test binaries.</summary>
internal static class ContentFiles
{
    public static string PathOf(string relative)
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Zelvo.slnx")))
            {
                // The path is only combined, so a missing content file surfaces when the caller
                // reads it.
                return Path.Combine(folder.FullName, "content", relative);
            }
        }

        throw new DirectoryNotFoundException($"no repository above {AppContext.BaseDirectory}");
    }
}
