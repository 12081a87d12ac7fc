/*
 * Finds the repository's sample content by climbing from the test binaries' folder until a folder
 * holds Zelvo.slnx.
 */
namespace Zelvo.Cli.Tests;

internal static class RepositoryFolders
{
    public static string Root
    {
        get
        {
            var at = AppContext.BaseDirectory;
            while (!File.Exists(Path.Combine(at, "Zelvo.slnx")))
            {
                // GetDirectoryName returns null at the file system root, so the climb ends in an
                // exception rather than looping.
                at = Path.GetDirectoryName(at) ?? throw new DirectoryNotFoundException("the repository root (Zelvo.slnx) was not found above the test binaries");
            }

            return at;
        }
    }

    public static string SampleCatalogue => Path.Combine(Root, "content", "catalogue");
}
