/*
 * Measures how long a generated scene text takes to become a running scene. Setup prepares the
 * engine and the text once, outside the measurement; LoadScene5000 then loads that same text and
 * steps one frame. MakeScene and Widget belong together: the text names the component type and its
 * fields, so a renamed field needs the same change in both.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Zelvo.Platform;
using Zelvo.Platform.Events;
using Zelvo.Platform.Objects;

namespace Zelvo.Benchmarks;

/// <summary>Loading a 5,000-object scene file (single load: reading, building, placing, lifecycle) and its first frame.</summary>
[MemoryDiagnoser]
public class SceneLoadBenchmarks
{
    private Engine engine = null!;
    private string text = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine();
        // The text refers to its component only by the name "Widget", so the type is registered
        // before any load.
        engine.Registry.Register(typeof(Widget));
        text = MakeScene(groups: 100, perGroup: 49);
    }

    [Benchmark]
    public int LoadScene5000()
    {
        var scene = engine.Scenes.LoadText(text, "big");
        // The step is part of the measured time, so work put off until the first frame counts too.
        engine.Step(1f / 60f);
        // Returning a value that depends on the load lets BenchmarkDotNet consume it, so the work
        // cannot be dropped as unused.
        return scene.RootObjects.Count;
    }

    /// <summary>Groups of objects, each object with a component, a reference and an event entry: 100 × (1 + 49) = 5,000.</summary>
    public static string MakeScene(int groups, int perGroup)
    {
        var builder = new StringBuilder("{ \"objects\": [\n");
        var id = 0;
        for (var g = 0; g < groups; g++)
        {
            // Ids run on through groups and items without gaps, starting at 1. With 49 items per
            // group, group 0 has id 1 and its items 2 to 50, and group 1 has id 51. Each item's
            // owner and tap target point back to its own group's id.
            var groupId = ++id;
            builder.Append(g == 0 ? string.Empty : ",\n").Append("{ \"id\": ").Append(groupId).Append(", \"name\": \"group").Append(g).Append("\", \"children\": [");
            for (var i = 0; i < perGroup; i++)
            {
                var itemId = ++id;
                builder.Append(i == 0 ? string.Empty : ",").Append("{ \"id\": ").Append(itemId).Append(", \"name\": \"item").Append(i)
                    .Append("\", \"position\": [").Append(i).Append(", 0, 1], \"components\": [ { \"type\": \"Widget\", \"fields\": { \"label\": \"Item ")
                    .Append(i).Append("\", \"size\": 1.5, \"owner\": { \"ref\": ").Append(groupId)
                    .Append(" }, \"onTap\": [ { \"target\": ").Append(groupId).Append(", \"component\": \"SceneObject\", \"operation\": \"SetActive\", \"bool\": true } ] } } ] }");
            }

            builder.Append("] }");
        }

        return builder.Append("\n] }").ToString();
    }

    public sealed class Widget : Behaviour
    {
        public string label = string.Empty;
        public float size;
        public SceneObject? owner;
        public EventList onTap = new();
    }
}
