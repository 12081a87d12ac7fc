/*
 * Walks a parsed catalogue and puts its findings in the caller's AuthoringProblems, so one run can
 * report many. A root that is not an object, or a missing experiences array, ends the check early,
 * while an entry with an unusable name is only skipped. Entries that pass are collected with their
 * normalised name and flags, and a second pass turns those into package paths to look for on disk.
 * Expect reports on a field's type; Flag reads a boolean without reporting.
 */
using System.Text.Json;

namespace Zelvo.Authoring;

/// <summary>
/// Checks a built catalogue file as the app will read it: the field types, names that normalise to safe folder
/// names, unique ids and names; and, when it lies in a server folder, that every package it lists is there.
/// </summary>
public static class CatalogueChecker
{
    /// <summary>
    /// Compared by ordinal, so "Portrait" draws the warning although "portrait" does not.
    /// </summary>
    private static readonly string[] Orientations = ["portrait", "portrait_upsidedown", "landscape", "landscape_right"];

    public static void Check(JsonElement root, string file, AuthoringProblems problems)
    {
        ArgumentNullException.ThrowIfNull(file);
        ArgumentNullException.ThrowIfNull(problems);
        if (root.ValueKind != JsonValueKind.Object)
        {
            problems.Error(file, "a catalogue is one JSON object");
            return;
        }

        Expect(root, "imagesVersion", JsonValueKind.Number, "", file, problems);
        Expect(root, "msgVersion", JsonValueKind.Number, "", file, problems);
        Expect(root, "msgVisible", JsonValueKind.True, "", file, problems);
        if (!root.TryGetProperty("experiences", out var experiences) || experiences.ValueKind != JsonValueKind.Array)
        {
            problems.Error(file, "experiences: expected an array of entries");
            return;
        }

        // The path is made absolute first because a bare file name has no directory part of its
        // own.
        var folder = Path.GetDirectoryName(Path.GetFullPath(file))!;
        // Ignores case, so "Demo" and "demo" clash even if normalising leaves their case alone.
        var names = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        var ids = new Dictionary<int, string>();
        var packages = new List<(string Where, string Folder, bool Zip, bool Low)>();
        var i = 0;
        foreach (var entry in experiences.EnumerateArray())
        {
            // Counts before any skip, so the number in a message stays the entry's zero-based
            // place in the array.
            var where = $"experiences[{i++}]";
            if (entry.ValueKind != JsonValueKind.Object)
            {
                problems.Error(file, $"{where}: expected an entry object");
                continue;
            }

            foreach (var (key, kind) in new[] { ("id", JsonValueKind.Number), ("version", JsonValueKind.Number), ("size", JsonValueKind.Number), ("lowQuality", JsonValueKind.True), ("visible", JsonValueKind.True), ("active", JsonValueKind.True), ("zip", JsonValueKind.True), ("orientation", JsonValueKind.String) })
            {
                Expect(entry, key, kind, where + ".", file, problems);
            }

            var name = entry.TryGetProperty("name", out var nameValue) && nameValue.ValueKind == JsonValueKind.String ? nameValue.GetString()! : null;
            if (name is null)
            {
                problems.Error(file, $"{where}.name: every entry needs a text name");
                continue;
            }

            var normalised = PackageNames.Normalise(name);
            if (PackageNames.Problem(normalised) is { } problem)
            {
                // Skipping the entry keeps an unusable name out of the paths built below. Its id
                // is not recorded either, so a later entry with the same id is reported only once
                // this name is corrected.
                problems.Error(file, $"{where}.name: '{name}' normalises to '{normalised}', which cannot be a folder or URL name: {problem}");
                continue;
            }

            if (!names.TryAdd(normalised, name))
            {
                // A duplicate is reported but not skipped: its id, orientation and packages are
                // still checked.
                problems.Error(file, $"{where}.name: '{name}' normalises to '{normalised}', as entry '{names[normalised]}' does");
            }

            if (entry.TryGetProperty("id", out var idValue) && idValue.TryGetInt32(out var id) && !ids.TryAdd(id, name))
            {
                problems.Error(file, $"{where}.id: the id {id} is also that of entry '{ids[id]}'");
            }

            if (entry.TryGetProperty("orientation", out var orientation) && orientation.ValueKind == JsonValueKind.String && !Orientations.Contains(orientation.GetString(), StringComparer.Ordinal))
            {
                problems.Warning(file, $"{where}.orientation: '{orientation.GetString()}' is none of {string.Join(", ", Orientations)}; the app rotates freely");
            }

            packages.Add((where, normalised, Flag(entry, "zip"), Flag(entry, "lowQuality")));
        }

        // Beside its packages (a server's app folder) the catalogue must not list one that is missing.
        if (packages.Any(p => Directory.Exists(Path.Combine(folder, p.Folder))))
        {
            // One listed folder beside the catalogue is enough to get here, and from then on the
            // other entries must have their packages too. With none present, the file is taken to
            // lie elsewhere and no package is looked for.
            var identifiers = new CatalogueIdentifiers();
            foreach (var (where, n, zip, low) in packages)
            {
                // An entry with lowQuality true needs two files, the full and the reduced package;
                // otherwise only the full one is looked for.
                foreach (var variant in low ? new[] { false, true } : [false])
                {
                    var package = Path.Combine(folder, n, PackageNames.PackageFile(n, zip, variant, identifiers));
                    if (!File.Exists(package))
                    {
                        problems.Error(file, $"{where}: the package {package} is missing");
                    }
                }
            }
        }
    }

    /// <summary>
    /// A missing or non-boolean field counts as false; Expect has already reported it by then.
    /// </summary>
    private static bool Flag(JsonElement entry, string key) => entry.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.True;

    /// <summary>
    /// A missing field is only a warning, a wrong type an error. The kind True stands for either
    /// boolean, and Number for a whole number that fits 32 bits, so 1.5 and 3000000000 are both
    /// refused. The where text is a prefix such as "experiences[0].", or empty for fields of the
    /// root.
    /// </summary>
    private static void Expect(JsonElement item, string key, JsonValueKind kind, string where, string file, AuthoringProblems problems)
    {
        if (!item.TryGetProperty(key, out var value))
        {
            problems.Warning(file, $"{where}{key}: missing; the app takes its default");
            return;
        }

        // The kind is tested before TryGetInt32, which throws on a value that is not a number.
        var ok = kind switch
        {
            JsonValueKind.Number => value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out _),
            JsonValueKind.True => value.ValueKind is JsonValueKind.True or JsonValueKind.False,
            _ => value.ValueKind == kind,
        };
        if (!ok)
        {
            problems.Error(file, $"{where}{key}: expected {(kind == JsonValueKind.Number ? "a 32-bit integer" : kind == JsonValueKind.True ? "true or false" : "a text")}, found {value.GetRawText()}");
        }
    }
}
