/*
 * Damages a JSON sample in two stages. Mutate parses it into a node tree and takes one to three
 * random steps, some editing the tree and others only choosing a text-level damage. That damage is
 * applied after the tree is written out, because a tree cannot hold bare NaN or a repeated key.
 * Samples that do not parse, or that are a plain null, go to ByteMutator instead. Choices come
 * from the caller's Random, so the same state and inputs repeat the same tree and text mutations.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zelvo.Tests.Reliability.Fuzzing;

/// <summary>
/// Mutations that keep a JSON file looking like the format: a value replaced by one of the wrong kind, a huge or
/// special number, deep nesting, a long text, a duplicated key, bare NaN/Infinity, hostile names in texts.
/// </summary>
public static class JsonMutator
{
    /// <summary>
    /// Kept as text because some fit no common type: 2147483648 is one above the largest int,
    /// 9223372036854775808 one above the largest long, and 1e400 exceeds a double.
    /// </summary>
    private static readonly string[] Numbers =
    [
        "0", "-1", "2147483647", "2147483648", "-2147483649", "9223372036854775808", "1e308", "1e400", "-1e400", "1.5",
        "-0", "4.9e-324", "123456789012345678901234567890",
    ];

    /// <summary>
    /// The first three are not valid JSON, so they can be placed only in the written text. The
    /// quoted ones are ordinary strings.
    /// </summary>
    private static readonly string[] Specials = ["NaN", "Infinity", "-Infinity", "\"NaN\"", "\"Infinity\"", "\"-Infinity\"", "\"1e400\""];

    /// <summary>A mutated copy of the JSON text <paramref name="sample"/> (UTF-8); falls back to byte mutations when it does not parse.</summary>
    public static byte[] Mutate(Random random, byte[] sample, IReadOnlyList<byte[]> others)
    {
        JsonNode? root;
        try
        {
            // Comments and trailing commas are accepted but are not written back. The limit of 512
            // replaces the default of 64; deeper samples throw and take the byte path.
            root = JsonNode.Parse(sample, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 512 });
        }
        catch (JsonException)
        {
            return ByteMutator.Mutate(random, sample, others);
        }

        if (root is null)
        {
            return ByteMutator.Mutate(random, sample, others);
        }

        // Collected once, before the steps. A later step may pick a node that an earlier one cut
        // off, and then its edit does not show in the output.
        var nodes = new List<JsonNode>();
        Collect(root, nodes);
        var steps = 1 + random.Next(3);
        string? textLevel = null;
        for (var step = 0; step < steps; step++)
        {
            var node = nodes[random.Next(nodes.Count)];
            // Draws 0 to 5 edit the tree and the rest set a text level, where the last one set
            // wins. When 4 or 5 meets a node of the wrong type, its guard fails and the draw falls
            // through to deep nesting.
            switch (random.Next(9))
            {
                case 0:
                    Replace(ref root, node, WrongKind(random));
                    break;
                case 1:
                    Replace(ref root, node, JsonNode.Parse(Numbers[random.Next(Numbers.Length)]));
                    break;
                case 2:
                    Replace(ref root, node, JsonValue.Create(HostileTexts.All[random.Next(HostileTexts.All.Count)]));
                    break;
                case 3:
                    // The length is a power of two from 1,024 to 524,288 characters.
                    Replace(ref root, node, JsonValue.Create(new string((char)('a' + random.Next(26)), 1 << (10 + random.Next(10)))));
                    break;
                case 4 when node is JsonObject obj && obj.Count > 0:
                    obj.Remove(obj.ElementAt(random.Next(obj.Count)).Key);
                    break;
                case 5 when node is JsonArray array:
                    var copies = random.Next(2) == 0 ? 2 : 200;
                    // An empty array receives empty objects, and a null element is copied as null.
                    var item = array.Count > 0 ? array[random.Next(array.Count)]?.ToJsonString() : "{}";
                    for (var i = 0; i < copies; i++)
                    {
                        // The item is parsed anew for each copy because a JsonNode can have only
                        // one parent.
                        array.Add(JsonNode.Parse(item ?? "null"));
                    }

                    break;
                case 6:
                    textLevel = "special";
                    break;
                case 7:
                    textLevel = "duplicate";
                    break;
                default:
                    textLevel = "deep";
                    break;
            }
        }

        // The root is null here when a step replaced the whole document with null.
        var text = root?.ToJsonString() ?? "null";
        text = textLevel switch
        {
            "special" => ReplaceAScalar(random, text, Specials[random.Next(Specials.Length)]),
            "duplicate" => DuplicateAKey(random, text),
            "deep" => Nest(random, text),
            _ => text,
        };
        return Encoding.UTF8.GetBytes(text);
    }

    /// <summary>
    /// The draw ignores the node's current kind, so a string can be swapped for another string. The
    /// null case becomes a JSON null.
    /// </summary>
    private static JsonNode? WrongKind(Random random) => random.Next(6) switch
    {
        0 => JsonValue.Create("text"),
        1 => JsonValue.Create(7),
        2 => JsonValue.Create(true),
        3 => null,
        4 => new JsonArray(JsonValue.Create(1), JsonValue.Create("x")),
        _ => new JsonObject { ["name"] = "x" },
    };

    /// <summary>
    /// Adds the node before its children, so the list holds at least the root. Null children have
    /// no node and cannot be picked.
    /// </summary>
    private static void Collect(JsonNode node, List<JsonNode> into)
    {
        into.Add(node);
        switch (node)
        {
            case JsonObject obj:
                foreach (var (_, child) in obj.ToArray())
                {
                    if (child is not null)
                    {
                        Collect(child, into);
                    }
                }

                break;
            case JsonArray array:
                foreach (var child in array.ToArray())
                {
                    if (child is not null)
                    {
                        Collect(child, into);
                    }
                }

                break;
        }
    }

    /// <summary>
    /// The root has no parent to edit, so it is replaced through the ref parameter. A node without
    /// a parent that is not the root was detached by an earlier step and is ignored.
    /// </summary>
    private static void Replace(ref JsonNode? root, JsonNode node, JsonNode? with)
    {
        var parent = node.Parent;
        if (parent is null)
        {
            if (ReferenceEquals(node, root))
            {
                root = with;
            }

            return;
        }

        switch (parent)
        {
            case JsonObject obj:
                // Compares references, not values, because two members may hold equal values.
                var key = obj.First(p => ReferenceEquals(p.Value, node)).Key;
                obj[key] = with;
                break;
            case JsonArray array:
                var index = array.IndexOf(node);
                if (index >= 0)
                {
                    array[index] = with;
                }

                break;
        }
    }

    /// <summary>Writes a bare token in place of a number, true, false or null of the text.</summary>
    private static string ReplaceAScalar(Random random, string text, string token)
    {
        var places = new List<(int Start, int Length)>();
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] == '"')
            {
                // Jumps to the closing quote so that digits or words inside strings are not taken
                // for scalars.
                i = SkipString(text, i);
                continue;
            }

            // Records start and length up to the next delimiter: {"a":12,"b":true} gives (5, 2)
            // and (12, 4). With NaN drawn for the first place, the result is {"a":NaN,"b":true}.
            if (char.IsDigit(text[i]) || text[i] == '-' || text.AsSpan(i).StartsWith("true") || text.AsSpan(i).StartsWith("false") || text.AsSpan(i).StartsWith("null"))
            {
                var end = i;
                while (end < text.Length && !",]} \n".Contains(text[end], StringComparison.Ordinal))
                {
                    end++;
                }

                places.Add((i, end - i));
                i = end;
            }
        }

        if (places.Count == 0)
        {
            return text;
        }

        var (start, length) = places[random.Next(places.Count)];
        return string.Concat(text.AsSpan(0, start), token, text.AsSpan(start + length));
    }

    /// <summary>Repeats the first member of a random object with a value of another kind: {"a":1} becomes {"a":1,"a":"x"}.</summary>
    private static string DuplicateAKey(Random random, string text)
    {
        var starts = new List<int>();
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] == '"')
            {
                i = SkipString(text, i);
            }
            else if (text[i] == '{' && i + 1 < text.Length && text[i + 1] == '"')
            {
                starts.Add(i);
            }
        }

        if (starts.Count == 0)
        {
            return text;
        }

        var open = starts[random.Next(starts.Count)];
        var keyEnd = SkipString(text, open + 1);
        var key = text[(open + 1)..(keyEnd + 1)];
        // The key keeps its quotes, and the new member goes in front of the existing one: {"a":1}
        // can become {"a":"duplicate","a":1}, so a reader that keeps the last value still sees 1.
        var duplicate = key + ":" + (random.Next(2) == 0 ? "\"duplicate\"" : "12345") + ",";
        return text.Insert(open + 1, duplicate);
    }

    /// <summary>Wraps the text, or a value in it, in thousands of arrays.</summary>
    private static string Nest(Random random, string text)
    {
        // Half the cases go 20 to 69 levels deep, around the System.Text.Json default limit of 64;
        // the others go 1,000 to 20,999 deep.
        var depth = random.Next(2) == 0 ? 20 + random.Next(50) : 1000 + random.Next(20_000);
        var open = random.Next(2) == 0 ? "[" : "{\"a\":";
        var close = open == "[" ? "]" : "}";
        // One level adds at most six characters: five to open an object with its key and one to
        // close it.
        var builder = new StringBuilder(text.Length + (depth * 6));
        var at = text.IndexOf(':', StringComparison.Ordinal);
        if (at < 0 || random.Next(3) == 0)
        {
            for (var i = 0; i < depth; i++)
            {
                builder.Append(open);
            }

            builder.Append(text);
            for (var i = 0; i < depth; i++)
            {
                builder.Append(close);
            }

            return builder.ToString();
        }

        // Puts the nested value after the first colon and moves the old value to a new key. With
        // arrays at depth 2, {"a":5} becomes {"a":[[1]],"_nested":5}.
        builder.Append(text, 0, at + 1);
        for (var i = 0; i < depth; i++)
        {
            builder.Append(open);
        }

        builder.Append('1');
        for (var i = 0; i < depth; i++)
        {
            builder.Append(close);
        }

        builder.Append(',');
        var rest = text[(at + 1)..];
        builder.Append("\"_nested\":").Append(rest);
        return builder.ToString();
    }

    /// <summary>
    /// Returns the index of the closing quote. A backslash skips the character after it, so an
    /// escaped quote does not end the string. An unclosed string gives the last index, which lets
    /// the callers' loops finish.
    /// </summary>
    private static int SkipString(string text, int quote)
    {
        for (var i = quote + 1; i < text.Length; i++)
        {
            if (text[i] == '\\')
            {
                i++;
            }
            else if (text[i] == '"')
            {
                return i;
            }
        }

        return text.Length - 1;
    }
}
