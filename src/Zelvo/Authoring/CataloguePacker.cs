/*
 * Turns a content folder into the files a server hands out, in two phases joined by an in-memory
 * plan. Pack and Check both run Plan, which reads the catalogue, the message bundle, the pictures
 * and the experience bundles and records what it finds in a shared AuthoringProblems; Check stops
 * there and leaves the findings to its caller. Pack throws if there is an error, else hands the
 * plan to Write, which builds the packages, puts them under the app directory, clears unwanted
 * variants and ends with the catalogue. One progress count runs through both phases, carried over
 * in the plan.
 */
using Zelvo.Platform.IO;

namespace Zelvo.Authoring;

/// <summary>
/// Builds a server content root from a content source: the message and images packages, one package per
/// experience (plain or zipped, with its reduced-quality variant) and, last, the catalogue file. Everything is read
/// and checked first; with any error nothing is written. Each file is replaced atomically.
/// </summary>
public static class CataloguePacker
{
    /// <summary>
    /// Packs <paramref name="sourceFolder"/> into <paramref name="outputRoot"/>. Throws <see cref="AuthoringException"/>
    /// listing every error when the source is not valid.
    /// </summary>
    public static PackResult Pack(string sourceFolder, string outputRoot, IProgress<PackProgress>? progress = null)
    {
        ArgumentNullException.ThrowIfNull(sourceFolder);
        ArgumentNullException.ThrowIfNull(outputRoot);
        var problems = new AuthoringProblems();
        var plan = Plan(sourceFolder, problems, progress);
        if (plan is null || problems.HasErrors)
        {
            throw new AuthoringException(problems);
        }

        return Write(plan, outputRoot, problems, progress);
    }

    /// <summary>Reads and checks the whole source as a pack would, without writing anything.</summary>
    public static void Check(string sourceFolder, AuthoringProblems problems, IProgress<PackProgress>? progress = null) =>
        Plan(sourceFolder, problems, progress);

    /// <summary>
    /// Gives null both when the catalogue cannot be read and when an error stands in the problems
    /// at the end. An error in one bundle does not stop the checks of the next, so a single run
    /// gathers the findings for the message, the pictures and the experiences.
    /// </summary>
    private static PackPlan? Plan(string sourceFolder, AuthoringProblems problems, IProgress<PackProgress>? progress)
    {
        var source = CatalogueSourceReader.Read(sourceFolder, problems);
        if (source is null)
        {
            return null;
        }

        // Two shared checks, a check and a write per experience, then three shared writes. With 4
        // experiences that is 2 + 8 + 3 = 13; a step added to Plan or Write must be added here
        // too.
        var total = 2 + (source.Experiences.Count * 2) + 3;
        var done = 0;
        // The count rises after the report, so a report carries the steps finished before it: the
        // first says 0, and 4 experiences leave it at 6 for Write to go on from.
        void Step(string what) => progress?.Report(new PackProgress(what, done++, total));

        using var validator = new SceneValidator();
        Step("checking the message package");
        var msgFile = PackageNames.SharedFile(source.MsgName, source.Identifiers);
        var msg = BundleSource.Read(source.MsgFolder, msgFile, problems);
        RequireScene(msg, problems);
        validator.Validate(msg, problems);

        Step("checking the pictures");
        var images = CatalogueImages.Read(source, problems);

        var experiences = new List<(SourceEntry Entry, BundleSource Main, BundleSource? Low)>();
        foreach (var entry in source.Experiences)
        {
            Step($"checking {entry.Name}");
            var folder = source.ExperienceFolder(entry);
            var lowFolder = Path.Combine(folder, "low");
            // The low folder is named as the one to skip because it is an overlay on this bundle,
            // applied below just for entries with lowQuality set.
            var main = BundleSource.Read(folder, entry.NormalisedName, problems, skip: "low", sceneOrder: entry.SceneOrder);
            RequireScene(main, problems);
            validator.Validate(main, problems);
            BundleSource? low = null;
            if (entry.LowQuality)
            {
                if (!Directory.Exists(lowFolder))
                {
                    problems.Warning(folder, $"entry '{entry.Name}' has lowQuality set but no low/ folder; its reduced package is the same as the full one");
                }
                else
                {
                    low = main.WithOverlay(lowFolder, problems);
                    validator.Validate(low, problems);
                }

            }
            else if (Directory.Exists(lowFolder))
            {
                problems.Warning(lowFolder, $"ignored: entry '{entry.Name}' does not have lowQuality set");
            }

            // With lowQuality set, the reduced package is the overlay or, without a low folder,
            // main itself, so that variant is still written. Without lowQuality it stays null,
            // even if a low folder exists.
            experiences.Add((entry, main, low ?? (entry.LowQuality ? main : null)));
        }

        return problems.HasErrors ? null : new PackPlan(source, msg, images, experiences, done, total);
    }

    /// <summary>
    /// If an exception ends this before the catalogue step, the packages already put stay on disk
    /// and the previous catalogue file is still the one in place.
    /// </summary>
    private static PackResult Write(PackPlan plan, string outputRoot, AuthoringProblems problems, IProgress<PackProgress>? progress)
    {
        var source = plan.Source;
        var ids = source.Identifiers;
        var app = Path.Combine(outputRoot, source.AppDirectory);
        var written = new List<string>();
        var done = plan.Done;
        void Step(string what) => progress?.Report(new PackProgress(what, done++, plan.Total));
        // Takes a path with forward slashes, which the returned list keeps, and changes the
        // separators just for the disk. The byte count it gives back becomes the catalogue size.
        long Put(string relative, byte[] bytes)
        {
            AtomicFile.WriteAllBytes(Path.Combine(app, relative.Replace('/', Path.DirectorySeparatorChar)), bytes);
            written.Add($"{source.AppDirectory}/{relative}");
            return bytes.LongLength;
        }

        Step("writing the message package");
        Put(plan.Msg.Name, plan.Msg.ToWriter().ToArray());

        Step("writing the pictures");
        var imagesFile = PackageNames.SharedFile(source.ImagesName, ids);
        Put(imagesFile, source.ImagesType == ImagesForm.Bundle ? plan.Images.ToBundle(imagesFile) : plan.Images.ToZip());

        var catalogue = new List<CatalogueEntry>();
        foreach (var (entry, main, low) in plan.Experiences)
        {
            Step($"writing {entry.Name}");
            var n = entry.NormalisedName;
            // The size is that of the full-quality package as stored, so after zipping when Zip is
            // set; the reduced one does not count. Megabytes rounds up: 1,048,577 bytes are listed
            // as 2.
            var size = Put($"{n}/{PackageNames.PackageFile(n, entry.Zip, low: false, ids)}", Package(main, entry, ids));
            if (low is not null)
            {
                Put($"{n}/{PackageNames.PackageFile(n, entry.Zip, low: true, ids)}", Package(low, entry, ids));
            }

            RemoveStaleVariants(app, entry, low is not null, ids);
            catalogue.Add(new CatalogueEntry(entry.Name, entry.Id, entry.Version, CatalogueJson.Megabytes(size), entry.LowQuality, entry.Visible, entry.Active, entry.Zip, entry.Orientation));
        }

        // The catalogue goes last, so a server never lists a package that is not there yet.
        Step("writing the catalogue");
        Put(source.JsonName, CatalogueJson.ToUtf8(source.ImagesVersion, source.MsgVersion, source.MsgVisible, catalogue));
        // The last Step reported one less than the total, so this report is what brings the count
        // up to it.
        progress?.Report(new PackProgress("done", plan.Total, plan.Total));
        return new PackResult(written, catalogue, problems.Warnings);
    }

    /// <summary>The package bytes: the bundle itself, or a zip holding it under the installed file's name.</summary>
    private static byte[] Package(BundleSource bundle, SourceEntry entry, CatalogueIdentifiers ids)
    {
        var bytes = bundle.ToWriter().ToArray();
        // The name inside the zip does not depend on the quality, so the full and the reduced zip
        // unpack to the same file name.
        return entry.Zip ? PackageZip.Create([(PackageNames.InstalledFile(entry.NormalisedName, ids), bytes)]) : bytes;
    }

    /// <summary>Deletes package variants an earlier pack left that this one did not write (zip turned off, say).</summary>
    private static void RemoveStaleVariants(string app, SourceEntry entry, bool hasLow, CatalogueIdentifiers ids)
    {
        var n = entry.NormalisedName;
        foreach (var zip in new[] { false, true })
        {
            foreach (var low in new[] { false, true })
            {
                // These are the variants just written, which must stay. For a zipped entry without
                // a reduced package only the full zip is kept, and the other three combinations
                // are deleted if present.
                if (zip == entry.Zip && (!low || hasLow))
                {
                    continue;
                }

                var stale = Path.Combine(app, n, PackageNames.PackageFile(n, zip, low, ids));
                if (File.Exists(stale))
                {
                    File.Delete(stale);
                }
            }
        }
    }

    private static void RequireScene(BundleSource bundle, AuthoringProblems problems)
    {
        // A folder that does not exist gets no error here; this rule concerns folders that are
        // there but hold no scene.
        if (Directory.Exists(bundle.Folder) && bundle.ScenePaths.Count == 0)
        {
            problems.Error(bundle.Folder, "no *.scene.json file: the app opens the first scene of the package");
        }
    }

    /// <summary>
    /// What Plan hands to Write. Low is null when no reduced package is to be written and may be
    /// the same object as Main; Done is the number of steps already reported out of Total.
    /// </summary>
    private sealed record PackPlan(
        CatalogueSource Source,
        BundleSource Msg,
        CatalogueImages Images,
        IReadOnlyList<(SourceEntry Entry, BundleSource Main, BundleSource? Low)> Experiences,
        int Done,
        int Total);
}
