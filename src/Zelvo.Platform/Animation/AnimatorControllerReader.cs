/*
 * Turns the JSON text of a controller into an AnimatorController, or fails with an
 * AnimationFormatException that names the file and the place. Read parses the text and fills the
 * controller in a fixed order: parameters, clips, then layers, because ReadLayer looks up clips
 * and parameters by name in the controller built so far. Items walks each array and hands out
 * every element with its place, such as "layers[0].states[1]", which the small field readers pass
 * on to Fail. No state is kept between calls; the fixed parse options are the one shared field.
 */
using System.Text.Json;

namespace Zelvo.Platform.Animation;

/// <summary>
/// Reads controller files:
/// {"name"?, "parameters": [{"name", "type": float|int|bool|trigger, "default"?}],
///  "clips": [{"name", "length"?, "loop"?, "curves": [{"path"?, "property", "keys": [[t, v] | {"time","value","inTangent"?,"outTangent"?}],
///             "interpolation"?: linear|constant|smooth, "preWrap"?, "postWrap"?}], "events"?: [{"time", "function", "string"?}]}],
///  "layers": [{"name"?, "defaultState"?, "weight"? (0..1), "states": [{"name", "clip"?, "speed"?}],
///              "transitions"?: [{"from"?: state|"*", "to", "conditions"?: [{"parameter", "mode", "threshold"?}], "hasExitTime"?, "exitTime"?, "duration"?, "offset"?}]}]}.
/// Everything is checked; a bad file fails with its name and the place.
/// </summary>
public static class AnimatorControllerReader
{
    /// <summary>
    /// Lets hand-edited files carry comments and trailing commas. Nesting deeper than 64 levels
    /// raises a JsonException, which Read turns into its own error.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 64 };

    /// <summary>
    /// The file argument is not opened here; it serves error messages and the fallback name. A null
    /// json raises ArgumentNullException instead of a format error.
    /// </summary>
    public static AnimatorController Read(string json, string file)
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, Options);
        }
        catch (JsonException e)
        {
            throw new AnimationFormatException($"{file}: not a valid controller file: {e.Message}", e);
        }

        // The elements are views into the document's memory, so everything has to be read out
        // before it is disposed. Items is lazy, but its loops all finish inside this block.
        using (document)
        {
            var root = document.RootElement;
            // TryGetProperty throws on anything but an object, so a root such as [] has to be
            // turned away before the first lookup.
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw Fail(file, "(file)", "a controller file holds one JSON object");
            }

            // Without a name the file name is used: "menus/title.json" gives "title".
            var controller = new AnimatorController { Name = OptionalText(root, "name", file, "name") ?? Path.GetFileNameWithoutExtension(file) };
            foreach (var (item, at) in Items(root, "parameters", file))
            {
                var name = Text(item, "name", file, at);
                // Lower-casing first makes the type case-insensitive, so "Float" and "float" are
                // the same.
                var kind = (Text(item, "type", file, at).ToLowerInvariant()) switch
                {
                    "float" => AnimatorParameterKind.Float,
                    "int" => AnimatorParameterKind.Int,
                    "bool" => AnimatorParameterKind.Bool,
                    "trigger" => AnimatorParameterKind.Trigger,
                    var other => throw Fail(file, at, $"unknown parameter type '{other}' (float, int, bool or trigger)"),
                };
                // Names are compared exactly, so "speed" and "Speed" are two parameters.
                // Uniqueness matters because conditions refer to a parameter by its name alone.
                if (controller.Parameters.Exists(p => p.Name == name))
                {
                    throw Fail(file, at, $"the parameter '{name}' is declared twice");
                }

                controller.Parameters.Add(new AnimatorParameter(name, kind, DefaultValue(item, kind, file, at)));
            }

            // Has to come before the layers, since a state's clip is resolved with FindClip while
            // its layer is read.
            foreach (var (item, at) in Items(root, "clips", file))
            {
                controller.Clips.Add(ReadClip(item, file, at));
            }

            foreach (var (item, at) in Items(root, "layers", file))
            {
                controller.Layers.Add(ReadLayer(item, controller, file, at));
            }

            // Items yields nothing for a missing array as well as for an empty one, so this one
            // test covers both.
            if (controller.Layers.Count == 0)
            {
                throw Fail(file, "layers", "a controller needs at least one layer");
            }

            return controller;
        }
    }

    /// <summary>
    /// Starting values are stored as floats whatever the kind: true becomes 1, false 0, and a
    /// missing default 0.
    /// </summary>
    private static float DefaultValue(JsonElement item, AnimatorParameterKind kind, string file, string at)
    {
        if (!item.TryGetProperty("default", out var value))
        {
            return 0f;
        }

        // The kind and the JSON type must agree: true suits a bool, but on a float it fails at,
        // say, "parameters[2].default". No arm accepts a trigger, so a trigger with a default
        // fails whatever the value.
        return value.ValueKind switch
        {
            JsonValueKind.True when kind == AnimatorParameterKind.Bool => 1f,
            JsonValueKind.False when kind == AnimatorParameterKind.Bool => 0f,
            JsonValueKind.Number when kind is AnimatorParameterKind.Float or AnimatorParameterKind.Int => value.GetSingle(),
            _ => throw Fail(file, $"{at}.default", $"a {kind} parameter cannot start at {value.GetRawText()}"),
        };
    }

    private static AnimationClip ReadClip(JsonElement item, string file, string at)
    {
        var clip = new AnimationClip { Name = Text(item, "name", file, at) };
        // Length is assigned only when the file gives one; otherwise it keeps the value a new
        // AnimationClip has.
        if (item.TryGetProperty("length", out var length))
        {
            clip.Length = Number(length, file, $"{at}.length");
        }

        clip.Loop = OptionalBool(item, "loop", file, at) ?? false;
        foreach (var (curveItem, curveAt) in Items(item, "curves", file, at))
        {
            var property = Text(curveItem, "property", file, curveAt);
            var path = OptionalText(curveItem, "path", file, curveAt) ?? string.Empty;
            var interpolation = OptionalText(curveItem, "interpolation", file, curveAt) ?? "linear";
            var keys = new List<Keyframe>();
            foreach (var (key, keyAt) in Items(curveItem, "keys", file, curveAt))
            {
                // NaN marks a tangent the file did not give, for ApplyInterpolation to fill; it
                // cannot be mistaken for a given one because Number lets only finite values
                // through. [0.5, 2] becomes time 0.5, value 2 and two NaN tangents. An array of
                // any other length is not an object either, so it ends in the error.
                keys.Add(key.ValueKind == JsonValueKind.Array && key.GetArrayLength() == 2
                    ? new Keyframe(Number(key[0], file, keyAt), Number(key[1], file, keyAt), float.NaN, float.NaN)
                    : key.ValueKind == JsonValueKind.Object
                        ? new Keyframe(
                            Number(Required(key, "time", file, keyAt), file, keyAt),
                            Number(Required(key, "value", file, keyAt), file, keyAt),
                            key.TryGetProperty("inTangent", out var inT) ? Number(inT, file, keyAt) : float.NaN,
                            key.TryGetProperty("outTangent", out var outT) ? Number(outT, file, keyAt) : float.NaN)
                        : throw Fail(file, keyAt, "a key is [time, value] or {\"time\", \"value\", ...}"));
            }

            // ApplyInterpolation checks the interpolation name inside its loop over the keys, so
            // an empty list would let an unknown name pass.
            if (keys.Count == 0)
            {
                throw Fail(file, curveAt, "a curve needs at least one key");
            }

            // The file may list keys in any order, but linear slopes are taken from the neighbours
            // in the list, so sorting has to come before ApplyInterpolation.
            keys.Sort((a, b) => a.time.CompareTo(b.time));
            ApplyInterpolation(keys, interpolation, file, curveAt);
            var curve = new AnimationCurve { keys = [.. keys] };
            curve.preWrapMode = WrapMode(OptionalText(curveItem, "preWrap", file, curveAt), file, curveAt);
            curve.postWrapMode = WrapMode(OptionalText(curveItem, "postWrap", file, curveAt), file, curveAt);
            clip.Curves.Add(new ClipCurve(path, property, curve));
        }

        // Events are kept in file order. Time and function are required, while the string may be
        // missing or null.
        foreach (var (e, eventAt) in Items(item, "events", file, at))
        {
            clip.Events.Add(new AnimationEvent(Number(Required(e, "time", file, eventAt), file, eventAt), Text(e, "function", file, eventAt), OptionalText(e, "string", file, eventAt)));
        }

        return clip;
    }

    /// <summary>Fills tangents the file did not give, from the curve's interpolation.</summary>
    private static void ApplyInterpolation(List<Keyframe> keys, string interpolation, string file, string at)
    {
        for (var i = 0; i < keys.Count; i++)
        {
            // Keyframe is a struct, so this is a copy; changes to it reach the list only through
            // the assignment at the end of the loop.
            var k = keys[i];
            float slopeIn = 0f, slopeOut = 0f;
            switch (interpolation)
            {
                case "linear":
                    // Each side takes the slope of the straight line to its neighbour, and the
                    // outer sides of the first and last key get 0. For keys (0, 0), (2, 4), (3, 4)
                    // the middle key gets 2 coming in and 0 going out.
                    slopeIn = i > 0 ? Slope(keys[i - 1], k) : 0f;
                    slopeOut = i < keys.Count - 1 ? Slope(k, keys[i + 1]) : 0f;
                    break;
                case "constant":
                    // An infinite slope is the mark for a step: the value holds until the next
                    // key.
                    slopeIn = float.PositiveInfinity;
                    slopeOut = float.PositiveInfinity;
                    break;
                case "smooth":
                    // Both slopes stay 0, so the curve is flat where it meets each key.
                    break;
                default:
                    throw Fail(file, at, $"unknown interpolation '{interpolation}' (linear, constant or smooth)");
            }

            // Only missing tangents are filled, each side on its own; a tangent from the file wins
            // over the interpolation.
            if (float.IsNaN(k.inTangent))
            {
                k.inTangent = slopeIn;
            }

            if (float.IsNaN(k.outTangent))
            {
                k.outTangent = slopeOut;
            }

            keys[i] = k;
        }
    }

    /// <summary>
    /// Two keys at the same time would divide by zero and give NaN or an infinity, which would read
    /// as a step; 0 avoids both. From (1, 0) to (1.5, 2) the slope is 4.
    /// </summary>
    private static float Slope(Keyframe a, Keyframe b) => b.time == a.time ? 0f : (b.value - a.value) / (b.time - a.time);

    /// <summary>
    /// A missing mode means clamp. The match is case-sensitive apart from the two spellings of
    /// pingpong, so "Loop" fails.
    /// </summary>
    private static CurveWrapMode WrapMode(string? text, string file, string at) => text switch
    {
        null or "clamp" => CurveWrapMode.Clamp,
        "loop" => CurveWrapMode.Loop,
        "pingpong" or "pingPong" => CurveWrapMode.PingPong,
        _ => throw Fail(file, at, $"unknown wrap mode '{text}' (clamp, loop or pingpong)"),
    };

    /// <summary>
    /// States are read before the default state and the transitions are checked, because both may
    /// name any state of the layer, wherever it stands in the list.
    /// </summary>
    private static AnimatorLayer ReadLayer(JsonElement item, AnimatorController controller, string file, string at)
    {
        // A missing default state stays null here; AnimatorLayer.Default then falls back to the
        // first state.
        var layer = new AnimatorLayer { Name = OptionalText(item, "name", file, at) ?? "Base Layer", DefaultState = OptionalText(item, "defaultState", file, at) };
        if (item.TryGetProperty("weight", out var weight))
        {
            layer.DefaultWeight = Number(weight, file, $"{at}.weight");
            // Both ends are allowed. A layer without a weight keeps the 1 that AnimatorLayer
            // starts with.
            if (layer.DefaultWeight is < 0f or > 1f)
            {
                throw Fail(file, $"{at}.weight", $"a layer weight lies between 0 and 1, not {layer.DefaultWeight}");
            }
        }
        foreach (var (state, stateAt) in Items(item, "states", file, at))
        {
            var name = Text(state, "name", file, stateAt);
            var clipName = OptionalText(state, "clip", file, stateAt);
            // The throw belongs to the lookup only: a state without a clip is valid and gets null,
            // while a clip name that FindClip does not know fails.
            var clip = clipName is null ? null : controller.FindClip(clipName) ?? throw Fail(file, stateAt, $"no clip named '{clipName}'");
            var speed = state.TryGetProperty("speed", out var s) ? Number(s, file, $"{stateAt}.speed") : 1f;
            // FindState returns the first match, so a second state of the same name could never be
            // reached.
            if (layer.FindState(name) is not null)
            {
                throw Fail(file, stateAt, $"the state '{name}' is declared twice");
            }

            layer.States.Add(new AnimatorState(name, clip, speed));
        }

        // Together with the check below, this guarantees that AnimatorLayer.Default finds a state.
        if (layer.States.Count == 0)
        {
            throw Fail(file, at, "a layer needs at least one state");
        }

        if (layer.DefaultState is not null && layer.FindState(layer.DefaultState) is null)
        {
            throw Fail(file, $"{at}.defaultState", $"no state named '{layer.DefaultState}'");
        }

        foreach (var (t, tAt) in Items(item, "transitions", file, at))
        {
            var from = OptionalText(t, "from", file, tAt);
            // "*" and a missing "from" both become null, which AnimatorTransition takes as any
            // state. The target below has no such wildcard and is looked up as a plain name.
            if (from == "*")
            {
                from = null;
            }

            if (from is not null && layer.FindState(from) is null)
            {
                throw Fail(file, tAt, $"no state named '{from}'");
            }

            var to = Text(t, "to", file, tAt);
            if (layer.FindState(to) is null)
            {
                throw Fail(file, tAt, $"no state named '{to}'");
            }

            var conditions = new List<AnimatorCondition>();
            foreach (var (c, cAt) in Items(t, "conditions", file, tAt))
            {
                var parameter = Text(c, "parameter", file, cAt);
                // Parameters were all read before the first layer, so a name not found here is not
                // declared anywhere in the file.
                if (!controller.Parameters.Exists(p => p.Name == parameter))
                {
                    throw Fail(file, cAt, $"no parameter named '{parameter}'");
                }

                var mode = Text(c, "mode", file, cAt).ToLowerInvariant() switch
                {
                    "if" => AnimatorConditionMode.If,
                    "ifnot" => AnimatorConditionMode.IfNot,
                    "greater" => AnimatorConditionMode.Greater,
                    "less" => AnimatorConditionMode.Less,
                    "equals" => AnimatorConditionMode.Equals,
                    "notequal" => AnimatorConditionMode.NotEqual,
                    var other => throw Fail(file, cAt, $"unknown condition mode '{other}'"),
                };
                var threshold = c.TryGetProperty("threshold", out var th) ? Number(th, file, $"{cAt}.threshold") : 0f;
                conditions.Add(new AnimatorCondition(parameter, mode, threshold));
            }

            // Without an exit time the value is 1, the end of the clip's first pass. A negative
            // duration is raised to 0 instead of failing, so -0.5 means an immediate change.
            layer.Transitions.Add(new AnimatorTransition(
                from,
                to,
                conditions,
                OptionalBool(t, "hasExitTime", file, tAt) ?? false,
                t.TryGetProperty("exitTime", out var exit) ? Number(exit, file, $"{tAt}.exitTime") : 1f,
                t.TryGetProperty("duration", out var duration) ? MathF.Max(0f, Number(duration, file, $"{tAt}.duration")) : 0f,
                t.TryGetProperty("offset", out var offset) ? Number(offset, file, $"{tAt}.offset") : 0f));
        }

        return layer;
    }

    /// <summary>
    /// As an iterator it runs only while a foreach pulls from it, so a malformed element is
    /// reported after the ones before it have been handled. A missing key gives an empty sequence.
    /// </summary>
    private static IEnumerable<(JsonElement Item, string At)> Items(JsonElement parent, string key, string file, string at = "")
    {
        if (!parent.TryGetProperty(key, out var array))
        {
            yield break;
        }

        // At the root the place is just the key, "layers"; further down it grows to
        // "layers[0].transitions".
        var where = at.Length == 0 ? key : $"{at}.{key}";
        // An explicit null is also rejected here; only leaving the key out counts as empty.
        if (array.ValueKind != JsonValueKind.Array)
        {
            throw Fail(file, where, "expected an array");
        }

        var i = 0;
        foreach (var item in array.EnumerateArray())
        {
            // Keys may be [time, value] pairs; every other list holds objects, and reading a field of anything else would throw.
            if (key != "keys" && item.ValueKind != JsonValueKind.Object)
            {
                throw Fail(file, $"{where}[{i}]", $"expected an object, found {item.ValueKind.ToString().ToLowerInvariant()}");
            }

            yield return (item, $"{where}[{i}]");
            i++;
        }
    }

    /// <summary>
    /// The object test comes first because TryGetProperty throws on other kinds. A JSON null counts
    /// as present and is left to the caller's type check.
    /// </summary>
    private static JsonElement Required(JsonElement item, string key, string file, string at) =>
        item.ValueKind == JsonValueKind.Object && item.TryGetProperty(key, out var value) ? value : throw Fail(file, at, $"missing \"{key}\"");

    /// <summary>
    /// An empty text fails like a missing one, so names used for lookups have at least one
    /// character.
    /// </summary>
    private static string Text(JsonElement item, string key, string file, string at)
    {
        var value = Required(item, key, file, at);
        return value.ValueKind == JsonValueKind.String && value.GetString() is { Length: > 0 } text ? text : throw Fail(file, $"{at}.{key}", "expected a non-empty text");
    }

    /// <summary>
    /// Missing and null both give null, so callers can apply defaults with ??. An empty text is
    /// returned as it is.
    /// </summary>
    private static string? OptionalText(JsonElement item, string key, string file, string at)
    {
        if (!item.TryGetProperty(key, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        return value.ValueKind == JsonValueKind.String ? value.GetString() : throw Fail(file, $"{at}.{key}", "expected a text");
    }

    /// <summary>
    /// Unlike OptionalText, an explicit null is an error here; only a missing key gives null.
    /// </summary>
    private static bool? OptionalBool(JsonElement item, string key, string file, string at)
    {
        if (!item.TryGetProperty(key, out var value))
        {
            return null;
        }

        return value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Fail(file, $"{at}.{key}", "expected true or false"),
        };
    }

    /// <summary>
    /// The kind is tested first because GetSingle throws on anything but a number. A number too
    /// large for a float, such as 1e39, is read as infinity, which IsFinite turns away.
    /// </summary>
    private static float Number(JsonElement value, string file, string at) =>
        value.ValueKind == JsonValueKind.Number && float.IsFinite(value.GetSingle()) ? value.GetSingle() : throw Fail(file, at, $"expected a number, found {value.GetRawText()}");

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers can write "throw Fail(...)"
    /// inside switch arms and ?? expressions.
    /// </summary>
    private static AnimationFormatException Fail(string file, string at, string problem) => new($"{file}: {at}: {problem}");
}
