/*
 * Turns the catalogue JSON into a CatalogueSource and reports what is wrong with it. Read loads
 * and parses the text, then a Reader walks the root object, passes each experience to ReadEntry
 * and, once the keys are in, compares names and ids in CheckCollisions. The small typed helpers
 * record an error and return null on a bad value; the walk then keeps the default and goes on, so
 * one run finds many errors. Results built that way are provisional: Read drops the source if the
 * error count grew, while warnings do not stop it.
 */
using System.Text.Json;

namespace Zelvo.Authoring;

/// <summary>
/// Reads the "catalogue.json" of a content source. Strict: an unknown key, a wrong type, a missing name or id, an
/// unsafe or colliding normalised name and a repeated id are errors, all of them listed, not just the first.
/// </summary>
public static class CatalogueSourceReader
{
    /// <summary>
    /// Compared by exact case, so "Portrait" is not in the list. A value outside it brings a
    /// warning and is still passed on.
    /// </summary>
    private static readonly string[] Orientations = ["portrait", "portrait_upsidedown", "landscape", "landscape_right"];

    /// <summary>
    /// Comments and trailing commas are tolerated so the file can be edited by hand. The deepest
    /// shape read here is root, experiences, entry, scenes, four levels; nesting beyond 16 makes
    /// the parser throw and is reported as invalid JSON.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 16 };

    /// <summary>The source in <paramref name="folder"/>, or null when its catalogue has errors (added to <paramref name="problems"/>).</summary>
    public static CatalogueSource? Read(string folder, AuthoringProblems problems)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(problems);
        var file = Path.Combine(folder, CatalogueSource.FileName);
        string text;
        try
        {
            text = File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Both not-found exceptions derive from IOException, so the filter above lets them in,
            // and they get a short text in place of the system message.
            problems.Error(file, e is FileNotFoundException or DirectoryNotFoundException ? "the file does not exist" : e.Message);
            return null;
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text, Options);
        }
        catch (JsonException e)
        {
            problems.Error(file, $"not valid JSON: {e.Message}");
            return null;
        }

        // The caller may pass in problems that already hold errors. Comparing with this count
        // makes the result depend on this catalogue alone.
        var before = problems.Errors.Count;
        // The elements are valid only while the document is open, so reading ends inside this
        // block. The source can outlive it because it holds plain strings, numbers and flags, no
        // elements.
        using (document)
        {
            var reader = new Reader(file, problems);
            var source = reader.ReadRoot(document.RootElement, folder);
            return problems.Errors.Count == before ? source : null;
        }
    }

    private sealed class Reader(string file, AuthoringProblems problems)
    {
        /// <summary>
        /// Returns a source even after errors in single keys, with defaults in their place; null
        /// comes only from a root that is no object. Callers must look at the problems before they
        /// use the result, as Read does.
        /// </summary>
        public CatalogueSource? ReadRoot(JsonElement root, string folder)
        {
            if (root.ValueKind != JsonValueKind.Object)
            {
                problems.Error(file, "the catalogue is one JSON object");
                return null;
            }

            var source = new CatalogueSource { Folder = folder };
            // Declared outside the loop, so the entries collect here until the other keys are
            // known. The parser keeps repeated keys: a second "experiences" array adds to the
            // first, while a repeated single value replaces the earlier one.
            var experiences = new List<SourceEntry>();
            var identifiers = new CatalogueIdentifiers();
            foreach (var property in root.EnumerateObject())
            {
                var value = property.Value;
                var key = property.Name;
                switch (key)
                {
                    case "appDirectory":
                        // A null from SafeName means the error is already recorded; falling back
                        // to the current value just lets the walk go on. The cases below use the
                        // same pattern.
                        source = source with { AppDirectory = SafeName(value, key) ?? source.AppDirectory };
                        break;
                    case "jsonName":
                        source = source with { JsonName = SafeName(value, key) ?? source.JsonName };
                        break;
                    case "msgName":
                        source = source with { MsgName = SafeName(value, key) ?? source.MsgName };
                        break;
                    case "imagesName":
                        source = source with { ImagesName = SafeName(value, key) ?? source.ImagesName };
                        break;
                    case "imagesType":
                        var form = Text(value, key);
                        if (form is not null)
                        {
                            // The match is case-sensitive, so "bundle" is refused. TryParse also
                            // reads digits as a number, so the first character is tested to turn
                            // away a text such as "0". That index is in range because TryParse
                            // fails on an empty text and ends the condition first.
                            if (Enum.TryParse<ImagesForm>(form, ignoreCase: false, out var parsed) && Enum.IsDefined(parsed) && !char.IsDigit(form[0]))
                            {
                                source = source with { ImagesType = parsed };
                            }
                            else
                            {
                                problems.Error(file, $"imagesType: expected \"Bundle\" or \"Zip\", found '{form}'");
                            }
                        }

                        break;
                    case "platformIdentificator":
                        var platform = Text(value, key);
                        // An empty text is allowed here and skips the name check, since the
                        // platform suffix is optional and empty by default. The low suffix below
                        // has no such exception.
                        if (platform is not null && (platform.Length == 0 || CheckName(platform, key)))
                        {
                            identifiers = identifiers with { Platform = platform };
                        }

                        break;
                    case "lowIdentificator":
                        identifiers = identifiers with { Low = SafeName(value, key) ?? identifiers.Low };
                        break;
                    case "imagesVersion":
                        source = source with { ImagesVersion = Int(value, key) ?? source.ImagesVersion };
                        break;
                    case "msgVersion":
                        source = source with { MsgVersion = Int(value, key) ?? source.MsgVersion };
                        break;
                    case "msgVisible":
                        source = source with { MsgVisible = Bool(value, key) ?? source.MsgVisible };
                        break;
                    case "experiences":
                        if (value.ValueKind != JsonValueKind.Array)
                        {
                            problems.Error(file, "experiences: expected an array of entries");
                            break;
                        }

                        var i = 0;
                        foreach (var item in value.EnumerateArray())
                        {
                            // The index counts array positions from 0, refused entries included,
                            // so experiences[2] in a message is the third item in the file even if
                            // the first was dropped.
                            if (ReadEntry(item, $"experiences[{i++}]") is { } entry)
                            {
                                experiences.Add(entry);
                            }
                        }

                        break;
                    default:
                        problems.Error(file, $"unknown key '{key}' (expected appDirectory, jsonName, msgName, imagesName, imagesType, platformIdentificator, lowIdentificator, imagesVersion, msgVersion, msgVisible, experiences)");
                        break;
                }
            }

            // Set after the loop because keys may come in any order: the suffixes can follow the
            // experiences, and the collision check needs the final names and suffixes.
            source = source with { Identifiers = identifiers, Experiences = experiences };
            CheckCollisions(source);
            return source;
        }

        /// <summary>
        /// Returns null when the entry has no usable name, id or folder, always with an error
        /// recorded. A bad value in another key, such as version or zip, also records an error but
        /// leaves the default, and the entry still takes part in the collision check.
        /// </summary>
        private SourceEntry? ReadEntry(JsonElement item, string where)
        {
            if (item.ValueKind != JsonValueKind.Object)
            {
                problems.Error(file, $"{where}: expected an entry object");
                return null;
            }

            string? name = null;
            int? id = null;
            // The blanks only satisfy the required members; the final return replaces all four,
            // and no path hands them out.
            var entry = new SourceEntry { Name = string.Empty, NormalisedName = string.Empty, Id = 0, Folder = string.Empty };
            string? folder = null;
            // Turns false when an id or folder is present but unusable. Those two have no default
            // to fall back on once given, so the entry is refused at the end.
            var ok = true;
            foreach (var property in item.EnumerateObject())
            {
                var key = $"{where}.{property.Name}";
                var value = property.Value;
                switch (property.Name)
                {
                    case "name":
                        name = Text(value, key);
                        break;
                    case "id":
                        id = Int(value, key);
                        ok &= id is not null;
                        break;
                    case "version":
                        entry = entry with { Version = Int(value, key) ?? entry.Version };
                        break;
                    case "visible":
                        entry = entry with { Visible = Bool(value, key) ?? entry.Visible };
                        break;
                    case "active":
                        entry = entry with { Active = Bool(value, key) ?? entry.Active };
                        break;
                    case "zip":
                        entry = entry with { Zip = Bool(value, key) ?? entry.Zip };
                        break;
                    case "lowQuality":
                        entry = entry with { LowQuality = Bool(value, key) ?? entry.LowQuality };
                        break;
                    case "orientation":
                        var orientation = Text(value, key);
                        if (orientation is not null)
                        {
                            // The text is stored before the check, so an unlisted orientation
                            // still reaches the written catalogue.
                            entry = entry with { Orientation = orientation };
                            if (!Orientations.Contains(orientation, StringComparer.Ordinal))
                            {
                                problems.Warning(file, $"{key}: '{orientation}' is none of {string.Join(", ", Orientations)}; the app rotates freely");
                            }
                        }

                        break;
                    case "folder":
                        // The folder becomes a single path segment below "experiences", which is
                        // why it has to pass the name check.
                        folder = SafeName(value, key);
                        ok &= folder is not null;
                        break;
                    case "scenes":
                        // This sets the scene order handed to the bundle reader. The paths are not
                        // compared with the files on disk here.
                        entry = entry with { SceneOrder = Texts(value, key) };
                        break;
                    case "size":
                        // A known key with a warning, unlike the error for unknown ones, so a
                        // catalogue that carries sizes can still be packed. The value is not even
                        // checked for its type.
                        problems.Warning(file, $"{key}: ignored, the size is measured on the built package");
                        break;
                    default:
                        problems.Error(file, $"{key}: unknown key (expected name, id, version, visible, active, zip, lowQuality, orientation, folder, scenes)");
                        break;
                }
            }

            if (name is null)
            {
                problems.Error(file, $"{where}: every entry needs a text \"name\"");
                return null;
            }

            if (id is null)
            {
                // An id of the wrong type was already reported by Int and cleared the flag; the
                // test keeps the same id from being reported a second time as missing.
                if (ok)
                {
                    problems.Error(file, $"{where} ('{name}'): every entry needs a numeric \"id\"");
                }

                return null;
            }

            var normalised = PackageNames.Normalise(name);
            // The check is on the normalised form, as that one names folders and files; the
            // display name may hold characters that a path could not.
            if (PackageNames.Problem(normalised) is { } problem)
            {
                problems.Error(file, $"{where}.name: '{name}' normalises to '{normalised}', which cannot be a folder or URL name: {problem}");
                return null;
            }

            // The folder defaults to the normalised name, so it need only be given when the source
            // folder is called something else.
            return ok ? entry with { Name = name, NormalisedName = normalised, Id = id.Value, Folder = folder ?? normalised } : null;
        }

        /// <summary>
        /// Needs the complete source, since it compares entries with each other and with the shared
        /// files. It only adds errors and changes nothing. Entries that ReadEntry refused are not
        /// in the list, so their names and ids are not compared.
        /// </summary>
        private void CheckCollisions(CatalogueSource source)
        {
            // These files lie directly in the app directory, where each entry also gets a folder,
            // and a file and a folder cannot share a name. With the default jsonName, a normalised
            // name "zelvojson" is refused, as case is ignored.
            var reserved = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
            {
                [source.JsonName] = "the catalogue file",
                [PackageNames.SharedFile(source.MsgName, source.Identifiers)] = "the message package",
                [PackageNames.SharedFile(source.ImagesName, source.Identifiers)] = "the images package",
            };
            var names = new Dictionary<string, SourceEntry>(StringComparer.OrdinalIgnoreCase);
            var ids = new Dictionary<int, SourceEntry>();
            foreach (var entry in source.Experiences)
            {
                // Case-insensitive: on some file systems two names differing only in case share a folder.
                if (reserved.TryGetValue(entry.NormalisedName, out var what))
                {
                    problems.Error(file, $"entry '{entry.Name}': its folder '{entry.NormalisedName}' would take the place of {what}");
                }
                else if (!names.TryAdd(entry.NormalisedName, entry))
                {
                    // TryAdd leaves the first holder in place, so if three entries share a name,
                    // the second and the third are both reported against the first.
                    problems.Error(file, $"entry '{entry.Name}': its normalised name '{entry.NormalisedName}' is also that of entry '{names[entry.NormalisedName].Name}'");
                }

                // Tested apart from the name, so an entry that repeats both gets two errors.
                if (!ids.TryAdd(entry.Id, entry))
                {
                    problems.Error(file, $"entry '{entry.Name}': the id {entry.Id} is also that of entry '{ids[entry.Id].Name}'");
                }
            }

            // The suffix is what tells the reduced file from the full one. The test applies even
            // if no entry has lowQuality set: a platform suffix of "_low" with the default low
            // suffix is an error.
            if (string.Equals(source.Identifiers.Low, source.Identifiers.Platform, StringComparison.Ordinal))
            {
                problems.Error(file, "lowIdentificator: it must differ from platformIdentificator, or the two variants share a file");
            }
        }

        /// <summary>
        /// Null always means that an error is already recorded, either by Text for the type or by
        /// CheckName for the content, so callers add none of their own.
        /// </summary>
        private string? SafeName(JsonElement value, string key)
        {
            var text = Text(value, key);
            return text is not null && CheckName(text, key) ? text : null;
        }

        /// <summary>
        /// Problem returns the reason a name is refused, or null if it will do; the reason goes
        /// into the message under the key.
        /// </summary>
        private bool CheckName(string text, string key)
        {
            if (PackageNames.Problem(text) is { } problem)
            {
                problems.Error(file, $"{key}: '{text}' cannot be a file or URL name: {problem}");
                return false;
            }

            return true;
        }

        /// <summary>
        /// A JSON null counts as a wrong type, not as an absent key. An empty text is returned as
        /// it is, so callers that need more must check it.
        /// </summary>
        private string? Text(JsonElement value, string key)
        {
            if (value.ValueKind == JsonValueKind.String)
            {
                return value.GetString();
            }

            problems.Error(file, $"{key}: expected a text, found {Describe(value)}");
            return null;
        }

        private string[] Texts(JsonElement value, string key)
        {
            if (value.ValueKind != JsonValueKind.Array)
            {
                problems.Error(file, $"{key}: expected an array of scene paths");
                return [];
            }

            // Items of another type are reported by Text as null and dropped by OfType, while the
            // index still follows the file: ["a", 5, "b"] gives a and b with an error at [1]. The
            // spread runs the query at once, so the errors are recorded before the method returns.
            return [.. value.EnumerateArray().Select((item, i) => Text(item, $"{key}[{i}]")).OfType<string>()];
        }

        private int? Int(JsonElement value, string key)
        {
            // The kind is tested first because TryGetInt32 throws on anything but a number. It
            // returns false for 1.5 or 2147483648, which end in the error below; zero and negative
            // numbers are accepted.
            if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number))
            {
                return number;
            }

            problems.Error(file, $"{key}: expected a 32-bit integer, found {Describe(value)}");
            return null;
        }

        private bool? Bool(JsonElement value, string key)
        {
            // Only the JSON literals count: the text "true" and the number 1 are errors.
            if (value.ValueKind is JsonValueKind.True or JsonValueKind.False)
            {
                return value.GetBoolean();
            }

            problems.Error(file, $"{key}: expected true or false, found {Describe(value)}");
            return null;
        }

        /// <summary>
        /// Words the found value for the type errors. Numbers are quoted as they stand in the file,
        /// so 1.50 is not shortened; arrays and objects are only named, which keeps the message
        /// short.
        /// </summary>
        private static string Describe(JsonElement value) => value.ValueKind switch
        {
            JsonValueKind.String => $"the text \"{value.GetString()}\"",
            JsonValueKind.Number => $"the number {value.GetRawText()}",
            JsonValueKind.True or JsonValueKind.False => value.GetRawText(),
            JsonValueKind.Null => "null",
            JsonValueKind.Array => "an array",
            _ => "an object",
        };
    }
}
