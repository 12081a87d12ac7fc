/*
 * Builds a SyntheticWorld from JSON text. Load reads the file and passes its text, folder and path
 * to Parse, which fills in the world and validates it last. The small readers below share one
 * rule: a missing property gives the fallback, while a property of the wrong kind, JSON null
 * included, throws. Their messages name at most the field, so Parse catches them and puts the
 * source in front. No state is kept between calls.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Zelvo.Platform.Imaging;
using Zelvo.Platform.Objects;

namespace Zelvo.Platform.Capture;

/// <summary>
/// Reads a synthetic world from JSON. Picture paths are relative to the file's folder. Every field is optional:
/// <code>
/// { "width": 640, "height": 480, "fov": 60, "fps": 30,
///   "background": "#5A6068", "backgroundPicture": "room.jpg",
///   "noise": 6, "blur": 1, "seed": 3, "sampling": "bilinear" | "nearest",
///   "camera": { "position": [0, 0, 0], "yaw": 0, "pitch": 0 },
///   "path": { "loop": true, "poses": [ { "time": 0, "position": [0, 0, 0], "yaw": 0, "pitch": 0 }, … ] },
///   "posters": [ { "name": "target", "picture": "target.png", "position": [0, 0, 1], "rotation": [0, 0, 0],
///                  "width": 0.2, "height": 0.15 } ],
///   "planes": [ { "name": "floor", "position": [0, -1.4, 0], "rotation": [90, 0, 0], "width": 8, "height": 8, "color": "#6B5B4B" } ] }
/// </code>
/// Rotations are the engine's Euler degrees. A poster without a height takes its picture's aspect.
/// </summary>
public static class SyntheticWorldFile
{
    /// <summary>Reads the world in <paramref name="path"/>. Throws <see cref="FormatException"/> naming the file and the field for bad content.</summary>
    public static SyntheticWorld Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        string json;
        try
        {
            json = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FormatException($"{path}: cannot read the camera world ({e.Message})", e);
        }

        // GetFullPath comes first because a bare file name has no directory part; this way
        // "world.json" resolves to the current directory. GetDirectoryName gives null for a root,
        // hence the "." fallback.
        return Parse(json, Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".", path);
    }

    /// <summary>Reads a world from <paramref name="json"/>; pictures are found under <paramref name="folder"/>; errors name <paramref name="source"/>.</summary>
    public static SyntheticWorld Parse(string json, string folder, string source)
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            // Every JsonElement below reads from this document, so all values must be copied into
            // the world before it is disposed on return. Comments and trailing commas are
            // accepted.
            using var document = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException("the world is not a JSON object");
            }

            // The initializer assigns these properties even when the JSON omits them, so the
            // fallbacks here override SyntheticWorld's own defaults. Change a default in both
            // places.
            var world = new SyntheticWorld
            {
                Width = Int(root, "width", 640),
                Height = Int(root, "height", 480),
                FieldOfView = Float(root, "fov", 60f),
                FramesPerSecond = Float(root, "fps", 30f),
                Noise = Float(root, "noise", 0f),
                Blur = Int(root, "blur", 0),
                Seed = Int(root, "seed", 1),
            };
            if (root.TryGetProperty("background", out var background))
            {
                world.Background = ColorOf(background, "background");
            }

            if (Text(root, "backgroundPicture") is { } picture)
            {
                world.BackgroundPicture = ImageDecoder.DecodeFile(Path.Combine(folder, picture));
            }

            // A missing "sampling" leaves the world's own default in place. The match is
            // case-sensitive, so "Nearest" is rejected.
            if (Text(root, "sampling") is { } sampling)
            {
                world.Bilinear = sampling switch
                {
                    "bilinear" => true,
                    "nearest" => false,
                    _ => throw new FormatException($"sampling is \"bilinear\" or \"nearest\", not \"{sampling}\""),
                };
            }

            if (root.TryGetProperty("camera", out var camera))
            {
                world.Camera = Pose(camera, "camera");
            }

            // A "path" without "poses" passes an empty list to CameraPath. Poses are handed over
            // in file order, and a pose without a time gets 0.
            if (root.TryGetProperty("path", out var path))
            {
                var poses = new List<(float, SyntheticCameraPose)>();
                foreach (var pose in Array(path, "poses"))
                {
                    poses.Add((Float(pose, "time", 0f), Pose(pose, "path pose")));
                }

                // The route loops only if "loop" is present and true. A value that is not a
                // boolean makes GetBoolean throw InvalidOperationException, which the catch below
                // converts.
                world.Path = new CameraPath(poses, path.TryGetProperty("loop", out var loop) && loop.GetBoolean());
            }

            // Posters are added before planes, so SyntheticWorld.Find returns the poster when a
            // poster and a plane share a name.
            foreach (var poster in Array(root, "posters"))
            {
                var quad = Quad(poster);
                var file = Text(poster, "picture") ?? throw new FormatException($"poster '{quad.Name}' has no picture");
                quad.Picture = ImageDecoder.DecodeFile(Path.Combine(folder, file));
                // Quad has already set a missing height to 1, so the value cannot show whether one
                // was given; the JSON has to be asked again.
                if (!poster.TryGetProperty("height", out _))
                {
                    // Keeps the picture's proportions: width 0.2 with a 400 × 300 picture gives
                    // 0.2 * 300 / 400 = 0.15. Multiplying by the float width first keeps the
                    // division in floating point.
                    quad.Height = quad.Width * quad.Picture.Height / quad.Picture.Width;
                }

                world.Quads.Add(quad);
            }

            foreach (var plane in Array(root, "planes"))
            {
                var quad = Quad(plane);
                if (plane.TryGetProperty("color", out var color))
                {
                    quad.Color = ColorOf(color, $"plane '{quad.Name}' color");
                }

                world.Quads.Add(quad);
            }

            // Runs after the quads are added because it checks their count and final sizes,
            // including heights derived from pictures. Its ArgumentException is converted below
            // like the others.
            world.Validate();
            return world;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException or ImageDecodeException or IOException or UnauthorizedAccessException)
        {
            // InvalidOperationException is in the filter because JsonElement throws it when a
            // value has the wrong kind, for example when an entry of "posters" is a number. The
            // first failure ends the read, and the cause is kept as the inner exception.
            throw new FormatException($"{source}: {e.Message}", e);
        }
    }

    /// <summary>
    /// Shared by posters and planes. Width and height fall back to 1, which Parse replaces for a
    /// poster that gives no height.
    /// </summary>
    private static SyntheticQuad Quad(JsonElement element) => new()
    {
        Name = Text(element, "name") ?? string.Empty,
        Position = Vector(element, "position", Vector3.Zero),
        Rotation = EulerMath.FromEuler(Vector(element, "rotation", Vector3.Zero)),
        Width = Float(element, "width", 1f),
        Height = Float(element, "height", 1f),
    };

    /// <summary>
    /// Checks the kind first so that the error can say which pose is wrong; the property readers
    /// would otherwise fail with JsonElement's general message.
    /// </summary>
    private static SyntheticCameraPose Pose(JsonElement element, string what)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException($"{what} is not an object");
        }

        return new SyntheticCameraPose(Vector(element, "position", Vector3.Zero), Float(element, "yaw", 0f), Float(element, "pitch", 0f));
    }

    /// <summary>
    /// A missing list counts as empty, so callers can loop without a check. The returned elements
    /// still depend on the open JsonDocument.
    /// </summary>
    private static IEnumerable<JsonElement> Array(JsonElement element, string name)
    {
        if (!element.TryGetProperty(name, out var array))
        {
            return [];
        }

        if (array.ValueKind != JsonValueKind.Array)
        {
            throw new FormatException($"\"{name}\" is not a list");
        }

        return array.EnumerateArray().ToArray();
    }

    private static string? Text(JsonElement element, string name) =>
        element.TryGetProperty(name, out var value) ? value.ValueKind == JsonValueKind.String ? value.GetString() : throw new FormatException($"\"{name}\" is not a text") : null;

    /// <summary>
    /// A number such as 640.5, or one beyond the int range, makes TryGetInt32 return false and
    /// gives this message. For a value that is not a number it throws InvalidOperationException
    /// instead, which Parse also converts.
    /// </summary>
    private static int Int(JsonElement element, string name, int fallback) =>
        element.TryGetProperty(name, out var value) ? value.TryGetInt32(out var i) ? i : throw new FormatException($"\"{name}\" is not a whole number") : fallback;

    private static float Float(JsonElement element, string name, float fallback)
    {
        if (!element.TryGetProperty(name, out var value))
        {
            return fallback;
        }

        // The kind is tested first because GetSingle throws on anything but a number. The finite
        // test rejects numbers too large for a float, such as 1e99, which are read as infinity.
        if (value.ValueKind != JsonValueKind.Number || !float.IsFinite(value.GetSingle()))
        {
            throw new FormatException($"\"{name}\" is not a number");
        }

        return value.GetSingle();
    }

    private static Vector3 Vector(JsonElement element, string name, Vector3 fallback)
    {
        if (!element.TryGetProperty(name, out var value))
        {
            return fallback;
        }

        // The order matters: GetArrayLength and EnumerateArray throw on a value that is not an
        // array, so the kind test must short-circuit them.
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != 3 || value.EnumerateArray().Any(v => v.ValueKind != JsonValueKind.Number))
        {
            throw new FormatException($"\"{name}\" is not a list of three numbers");
        }

        return new Vector3(value[0].GetSingle(), value[1].GetSingle(), value[2].GetSingle());
    }

    /// <summary>
    /// The kind test rules out JSON null, so GetString cannot return null here. The argument what
    /// becomes the start of the error message.
    /// </summary>
    private static Color ColorOf(JsonElement value, string what) =>
        value.ValueKind == JsonValueKind.String && Color.TryParseHex(value.GetString()!, out var color)
            ? color
            : throw new FormatException(string.Create(CultureInfo.InvariantCulture, $"{what} is not a colour like \"#RRGGBB\""));
}
