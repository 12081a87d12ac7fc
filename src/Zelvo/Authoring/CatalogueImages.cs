using Zelvo.Platform.Bundles;
using Zelvo.Platform.Imaging;

namespace Zelvo.Authoring;

/// <summary>
/// The catalogue pictures of a source: files in "images/" named after entries (by display or normalised name), each
/// becoming the picture of the entry whose normalised name its file name normalises to.
/// </summary>
public sealed class CatalogueImages
{
    private static readonly string[] Extensions = [".png", ".jpg", ".jpeg"];

    private readonly List<(string NormalisedName, string Extension, byte[] Bytes)> pictures = [];

    private CatalogueImages()
    {
    }

    public int Count => pictures.Count;

    /// <summary>Reads and decodes the pictures; problems and warnings go to <paramref name="problems"/>.</summary>
    public static CatalogueImages Read(CatalogueSource source, AuthoringProblems problems)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(problems);
        var images = new CatalogueImages();
        var folder = source.ImagesFolder;
        if (!Directory.Exists(folder))
        {
            problems.Warning(folder, "no images folder; the cards show no pictures");
            return images;
        }

        var entries = source.Experiences.ToDictionary(e => e.NormalisedName, StringComparer.Ordinal);
        var seen = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(folder).Order(StringComparer.Ordinal))
        {
            var fileName = Path.GetFileName(file);
            var extension = Path.GetExtension(fileName).ToLowerInvariant();
            if (fileName.StartsWith('.'))
            {
                continue;
            }

            if (!Extensions.Contains(extension, StringComparer.Ordinal))
            {
                problems.Warning(file, "not a PNG or JPEG picture; skipped");
                continue;
            }

            var normalised = PackageNames.Normalise(Path.GetFileNameWithoutExtension(fileName));
            if (!entries.ContainsKey(normalised))
            {
                problems.Warning(file, $"'{normalised}' is the normalised name of no entry; skipped");
                continue;
            }

            if (!seen.TryAdd(normalised, file))
            {
                problems.Error(file, $"a second picture for '{normalised}' (the first is {seen[normalised]})");
                continue;
            }

            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(file);
                ImageDecoder.Decode(bytes, normalised, file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ImageDecodeException)
            {
                problems.Error(file, e.Message);
                continue;
            }

            images.pictures.Add((normalised, extension, bytes));
        }

        foreach (var entry in source.Experiences.Where(e => !seen.ContainsKey(e.NormalisedName)))
        {
            problems.Warning(folder, $"no picture for entry '{entry.Name}' (a file named {entry.NormalisedName}.png)");
        }

        return images;
    }

    /// <summary>The images bundle: one sprite per picture, named after the entry's normalised name.</summary>
    public byte[] ToBundle(string bundleName)
    {
        var writer = new BundleWriter(bundleName);
        foreach (var (name, extension, bytes) in pictures)
        {
            writer.AddSprite(name + extension, bytes, name);
        }

        return writer.ToArray();
    }

    /// <summary>The images zip: one file N.png per picture (JPEG pictures converted, as cards look for N.png).</summary>
    public byte[] ToZip() =>
        PackageZip.Create(pictures.Select(p => (p.NormalisedName + ".png", p.Extension == ".png" ? p.Bytes : ImageEncoder.EncodePng(ImageDecoder.Decode(p.Bytes, p.NormalisedName, p.NormalisedName)))));
}
