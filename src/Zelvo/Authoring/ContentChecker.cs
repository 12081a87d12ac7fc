/*
 * Sorts each given path by what is found there and hands it to the check that fits, gathering all
 * problems in one list together with a file count. Folders go through CheckFolder, which judges
 * them as a whole or passes their files one by one to CheckFile. CheckFile then picks a check by
 * file name and leading bytes. A single SceneValidator serves the whole run and is disposed at its
 * end. Expected read and format failures are recorded as problems rather than thrown, so one bad
 * file does not keep the others from being checked.
 */
using System.IO.Compression;
using System.Text;
using System.Text.Json;

namespace Zelvo.Authoring;

/// <summary>
/// Checks content without changing it. A path may be a content source (a folder with "catalogue.json"), a bundle
/// source folder (one holding "*.scene.json" files), any other folder (every file in it on its own), a scene file,
/// a bundle file, a zipped package or a catalogue file. Every problem found is listed, each naming its file.
/// </summary>
public static class ContentChecker
{
    /// <summary>
    /// One GiB, 1,073,741,824 bytes. It bounds both the size of a file that CheckFile reads into
    /// memory and the total that the entries of one package may unpack to. Exactly this size is
    /// still accepted.
    /// </summary>
    private const long MaxFileBytes = 1L << 30;

    public static CheckReport Check(IEnumerable<string> paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        var problems = new AuthoringProblems();
        var files = 0;
        // Built once and shared, because each validator sets up an engine of its own. Disposal
        // shuts that engine down when the run ends.
        using var validator = new SceneValidator();
        foreach (var path in paths)
        {
            if (Directory.Exists(path))
            {
                files += CheckFolder(path, validator, problems);
            }
            else if (File.Exists(path))
            {
                // Counted before the check, so a file that can't be read still adds to the total,
                // whereas a path that doesn't exist adds only an error.
                files++;
                CheckFile(path, validator, problems);
            }
            else
            {
                problems.Error(path, "no such file or folder");
            }
        }

        return new CheckReport(files, problems);
    }

    /// <summary>
    /// Returns how many files the folder holds after the dot filter, whichever branch checks them.
    /// </summary>
    private static int CheckFolder(string folder, SceneValidator validator, AuthoringProblems problems)
    {
        // The dot test uses the path relative to the folder: ".git/config" is left out, yet a
        // folder that itself lies below a dotted parent is still checked. Ordinal sorting keeps
        // the order of the report independent of the file system and the culture.
        var all = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Where(f => !Path.GetRelativePath(folder, f).Split(Path.DirectorySeparatorChar).Any(part => part.StartsWith('.')))
            .Order(StringComparer.Ordinal)
            .ToList();
        // Must come before the scene test: a content source has the scenes of its experiences
        // further down and would otherwise be read as one bundle.
        if (File.Exists(Path.Combine(folder, CatalogueSource.FileName)))
        {
            CataloguePacker.Check(folder, problems);
            return all.Count;
        }

        if (all.Any(BundleSource.IsScene))
        {
            // The full path without its trailing separator gives a usable bundle name: "." becomes
            // the real folder name, and "intro/" gives "intro" where GetFileName alone would give
            // an empty text.
            var source = BundleSource.Read(folder, Path.GetFileName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder))), problems);
            validator.Validate(source, problems);
            return all.Count;
        }

        foreach (var file in all)
        {
            CheckFile(file, validator, problems);
        }

        return all.Count;
    }

    /// <summary>
    /// The order of the tests matters. The scene name is tried first, so a scene with broken
    /// content is reported by the scene check and not as a file of unknown kind.
    /// </summary>
    private static void CheckFile(string file, SceneValidator validator, AuthoringProblems problems)
    {
        byte[] bytes;
        try
        {
            // The length is taken from the file system first, so that an oversized file is refused
            // without being loaded.
            var length = new FileInfo(file).Length;
            if (length > MaxFileBytes)
            {
                problems.Error(file, $"the file has {length} bytes, more than the limit of {MaxFileBytes}");
                return;
            }

            bytes = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file deleted since the folder was listed also ends here, as FileNotFoundException
            // is an IOException.
            problems.Error(file, $"couldn't be read: {e.Message}");
            return;
        }

        if (BundleSource.IsScene(file))
        {
            CheckScene(bytes, file, validator, problems);
        }
        else if (IsZip(bytes))
        {
            CheckZip(bytes, file, validator, problems);
        }
        else if (Path.GetFileName(file).Equals(CatalogueSource.FileName, StringComparison.OrdinalIgnoreCase))
        {
            // The catalogue check works on a folder. The full path is needed because a bare
            // "catalogue.json" has an empty directory name.
            CataloguePacker.Check(Path.GetDirectoryName(Path.GetFullPath(file))!, problems);
        }
        else if (IsJsonObject(bytes))
        {
            CheckJson(bytes, file, validator, problems);
        }
        else if (Platform.Imaging.ImageDecoder.IsPngOrJpeg(bytes))
        {
            try
            {
                // The decoded picture is dropped; the call is made only to see whether it throws.
                Platform.Imaging.ImageDecoder.Decode(bytes, Path.GetFileNameWithoutExtension(file), file);
            }
            catch (Platform.Imaging.ImageDecodeException e)
            {
                problems.Error(file, e.Message);
            }
        }
        else
        {
            problems.Error(file, "not a scene, bundle, zipped package, picture or catalogue");
        }
    }

    private static void CheckScene(byte[] bytes, string file, SceneValidator validator, AuthoringProblems problems)
    {
        string text;
        try
        {
            // Strict decoding makes invalid bytes throw. The default would replace them with
            // U+FFFD, and the damage would pass unnoticed.
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            problems.Error(file, "not UTF-8 text");
            return;
        }

        if (validator.Validate(text, file, new FileAssets(file)) is { } error)
        {
            // The message from the validator already names the file, so it is added as a whole
            // line instead of through Error, which takes the file separately.
            problems.ErrorLine(error);
        }
    }

    /// <summary>
    /// Tells the two JSON kinds apart by a property of the root; "experiences" wins when both are
    /// present. The root has to be an object, since TryGetProperty throws on other kinds, and
    /// IsJsonObject has made sure of that before the call.
    /// </summary>
    private static void CheckJson(byte[] bytes, string file, SceneValidator validator, AuthoringProblems problems)
    {
        try
        {
            // Accepts comments and trailing commas, and nesting up to 256 levels where the default
            // stops at 64.
            using var document = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 256 });
            if (document.RootElement.TryGetProperty("experiences", out _))
            {
                CatalogueChecker.Check(document.RootElement, file, problems);
                return;
            }

            if (document.RootElement.TryGetProperty("objects", out _))
            {
                CheckScene(bytes, file, validator, problems);
                return;
            }
        }
        catch (JsonException e)
        {
            problems.Error(file, $"not valid JSON: {e.Message}");
            return;
        }

        problems.Error(file, "a JSON file that is neither a scene (\"objects\") nor a catalogue (\"experiences\")");
    }

    /// <summary>A bundle (it has a manifest) or a zipped package (flat files, each a bundle or a picture).</summary>
    private static void CheckZip(byte[] bytes, string file, SceneValidator validator, AuthoringProblems problems)
    {
        List<(string Name, byte[] Bytes)> entries;
        var folderEntries = 0;
        try
        {
            using var zip = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
            if (zip.GetEntry(Platform.Bundles.BundleManifest.EntryName) is not null)
            {
                // The validator gets the raw bytes and opens the bundle itself, so none of its
                // entries are unpacked here.
                validator.ValidateBundle(bytes, file, problems);
                return;
            }

            entries = [];
            // What is left for the whole package, not for each entry: after an entry of 300 MiB,
            // 724 MiB remain for all that follow.
            long budget = MaxFileBytes;
            foreach (var entry in zip.Entries)
            {
                // A folder entry such as "art/" has an empty Name, while "art/a.png" is caught by
                // its separator. Both kinds of slash are tested, whatever the platform.
                if (entry.Name.Length == 0 || entry.FullName.Contains('/', StringComparison.Ordinal) || entry.FullName.Contains('\\', StringComparison.Ordinal))
                {
                    // The app writes every entry flat into the experience folder and stops at a folder entry.
                    problems.Error(file, $"entry '{entry.FullName}': a package holds only files at its top, no folders");
                    // Keeps a zip that holds nothing but folders from being reported as empty on
                    // top of its folder errors.
                    folderEntries++;
                    continue;
                }

                // Counted on what actually unpacks: the sizes in the headers may lie.
                var content = Unpack(entry, budget);
                if (content is null)
                {
                    problems.Error(file, $"the package unpacks to more than {MaxFileBytes} bytes");
                    return;
                }

                budget -= content.Length;
                entries.Add((entry.Name, content));
            }
        }
        catch (InvalidDataException e)
        {
            // Reached for a damaged archive directory as well as for damaged entry data. The
            // return means that entries already unpacked are not checked.
            problems.Error(file, $"not a readable zip file ({e.Message})");
            return;
        }

        if (entries.Count == 0 && folderEntries == 0)
        {
            problems.Error(file, "the package is empty");
        }

        // Runs after the archive is closed, on the copies in memory. An inner zip goes to the
        // bundle check under a label such as "pack.zip!intro"; other content that is not a picture
        // only earns a warning.
        foreach (var (name, content) in entries)
        {
            if (IsZip(content))
            {
                validator.ValidateBundle(content, $"{file}!{name}", problems);
            }
            else if (!Platform.Imaging.ImageDecoder.IsPngOrJpeg(content))
            {
                problems.Warning(file, $"entry '{name}' is neither a bundle nor a picture");
            }
        }
    }

    /// <summary>
    /// Copies the entry in steps of 64 KiB and returns null as soon as the next step would pass the
    /// budget. The test precedes the write, so the copy holds at most budget bytes; an entry that
    /// fits exactly is returned.
    /// </summary>
    private static byte[]? Unpack(ZipArchiveEntry entry, long budget)
    {
        using var stream = entry.Open();
        using var copy = new MemoryStream();
        var buffer = new byte[1 << 16];
        int read;
        while ((read = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            if (copy.Length + read > budget)
            {
                return null;
            }

            copy.Write(buffer, 0, read);
        }

        return copy.ToArray();
    }

    /// <summary>
    /// Matches the signature of a zip's local file header. The length test comes first, so fewer
    /// than four bytes give false and not an index error.
    /// </summary>
    private static bool IsZip(byte[] bytes) => bytes.Length >= 4 && bytes[0] == 'P' && bytes[1] == 'K' && bytes[2] == 3 && bytes[3] == 4;

    /// <summary>
    /// Skips a three-byte UTF-8 byte order mark and JSON white space, then lets the first other
    /// byte decide. An array gives false, as does a file that is empty or all white space.
    /// </summary>
    private static bool IsJsonObject(byte[] bytes)
    {
        foreach (var b in bytes.AsSpan(bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0))
        {
            if (b is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n')
            {
                continue;
            }

            return b == '{';
        }

        return false;
    }
}
