/*
 * Exercises loading, adding, unloading and replacing scenes, and cloning object trees, against
 * scene files written to a temporary folder. The constructor registers four built-in scenes, and
 * tests load them by name or by index, then step frames so that pending destruction and background
 * work can take effect. StepUntil drives loads that finish at an unpredictable time.
 * SingleInstance at the end is a component the start scene uses to show an object outliving a
 * scene change.
 */
using Zelvo.Platform.Objects;
using Zelvo.Platform.Scenes;
using Zelvo.Platform.Tests.Support;

namespace Zelvo.Platform.Tests.Scenes;

public sealed class SceneManagerTests : IDisposable
{
    private readonly TestEngine test = new();
    /// <summary>
    /// Created once per test case, as xUnit builds a new instance for each, so cases running side
    /// by side do not share files.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("zelvo-scenes-").FullName;

    /// <summary>
    /// Registration order gives the build indices: start is 0 and menu is 1, which the tests rely
    /// on. The broken scene is well-formed JSON with an unknown component type, so it can be
    /// registered and fails when loaded.
    /// </summary>
    public SceneManagerTests()
    {
        AddScene("start", """
            { "objects": [ { "id": 1, "name": "App", "components": [ { "type": "SingleInstance" } ] },
                           { "id": 2, "name": "Camera" } ] }
            """);
        AddScene("menu", """{ "objects": [ { "id": 1, "name": "Menu", "components": [ { "type": "Recorder" } ] } ] }""");
        AddScene("extra", """{ "objects": [ { "id": 1, "name": "Extra" } ] }""");
        AddScene("broken", """{ "objects": [ { "id": 1, "name": "Broken", "components": [ { "type": "Missing" } ] } ] }""");
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private void AddScene(string name, string text)
    {
        var path = Path.Combine(folder, name + ".scene.json");
        File.WriteAllText(path, text);
        test.Engine.Scenes.AddBuiltInScene(name, path);
    }

    private SceneManager Scenes => test.Engine.Scenes;

    /// <summary>Frames until the background read is over; the thread pool may be busy with other tests.</summary>
    private void StepUntil(Func<bool> condition)
    {
        // Wall-clock time limits the wait, because app time advances with the frames stepped here.
        // Running into the 20 second limit does not throw; the assertions after the call are what
        // report it.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition() && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            test.Frames(1);
            // Gives the background read a chance to run between frames instead of spinning through
            // them.
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void A_single_load_replaces_everything_but_surviving_objects_and_a_second_copy_destroys_itself()
    {
        var start = Scenes.Load("start")!;
        test.Frames(1);
        var app = test.Engine.FindFirst<SingleInstance>()!;
        Assert.Equal("start", start.Name);
        Assert.Equal(0, start.BuildIndex);

        // Loads by build index; 1 is the menu scene from the constructor.
        var menu = Scenes.Load(1)!;
        test.Frames(1);
        Assert.Equal(["menu"], Scenes.Loaded.Select(s => s.Name));
        Assert.Same(menu, Scenes.ActiveScene);
        Assert.Null(test.Engine.FindObject("Camera"));
        Assert.Same(app, test.Engine.FindFirst<SingleInstance>());
        Assert.NotNull(test.Engine.FindObject("Menu"));
        // The kept object no longer belongs to the start scene but to the engine's survivor scene,
        // which is absent from the Loaded names checked above.
        Assert.True(app.SceneObject.Scene!.IsSurvivorScene);

        // The file creates a second App whose component finds the first one alive and destroys its
        // own object. After a frame one instance is left, and it must be the earlier one, while
        // Camera comes back as usual.
        Scenes.Load("start");
        test.Frames(1);
        Assert.Single(test.Engine.FindAll<SingleInstance>());
        Assert.Same(app, test.Engine.FindFirst<SingleInstance>());
        Assert.NotNull(test.Engine.FindObject("Camera"));
    }

    [Fact]
    public void Added_loads_keep_the_others_and_unload_by_name_removes_one()
    {
        Scenes.Load("menu");
        var extra = Scenes.Load("extra", SceneLoadMode.Additive)!;
        Assert.Equal(["menu", "extra"], Scenes.Loaded.Select(s => s.Name));
        Assert.Equal("menu", Scenes.ActiveScene!.Name);
        Assert.Same(extra, test.Engine.FindObject("Extra")!.Scene);

        var unload = Scenes.UnloadAsync("extra")!;
        // The unload is still pending right after the call, so frames have to run before the scene
        // and its objects are gone.
        Assert.False(unload.IsDone);
        test.Frames(2);
        Assert.True(unload.IsDone);
        Assert.Equal(["menu"], Scenes.Loaded.Select(s => s.Name));
        Assert.Null(test.Engine.FindObject("Extra"));
    }

    [Fact]
    public void A_background_load_with_held_activation_stops_at_0_9_until_allowed()
    {
        Scenes.Load("start");
        var operation = Scenes.LoadAsync("menu");
        operation.AllowSceneActivation = false;
        StepUntil(() => operation.Progress >= 0.9f);

        // Further frames show that progress rests at 0.9 instead of merely passing through it,
        // with the old scene's Camera still present.
        test.Frames(5);
        Assert.Equal(0.9f, operation.Progress);
        Assert.False(operation.IsDone);
        Assert.NotNull(test.Engine.FindObject("Camera"));

        // One frame is enough from here because the reading is over and just the activation
        // remains.
        operation.AllowSceneActivation = true;
        test.Frames(1);
        Assert.True(operation.IsDone);
        Assert.Equal(1f, operation.Progress);
        Assert.Equal("menu", operation.Scene!.Name);
        Assert.NotNull(test.Engine.FindObject("Menu"));
        Assert.Null(test.Engine.FindObject("Camera"));
    }

    [Theory]
    [InlineData("nowhere", "Scene 'nowhere' couldn't be loaded because it is neither a built-in scene nor in a loaded bundle")]
    [InlineData("broken", "Scene 'broken' couldn't be loaded: ")]
    public void A_failed_load_logs_an_error_and_keeps_the_current_scene(string name, string error)
    {
        Scenes.Load("menu");
        Assert.Null(Scenes.Load(name));
        var operation = Scenes.LoadAsync(name);
        StepUntil(() => operation.IsDone);

        Assert.True(operation.IsDone);
        Assert.Null(operation.Scene);
        Assert.Equal(["menu"], Scenes.Loaded.Select(s => s.Name));
        // Two errors are expected because the name is tried twice, once with Load and once with
        // LoadAsync. Neither attempt may unload the menu scene.
        Assert.Equal(2, test.Logged.LinesAt(Logging.LogLevel.Error).Count(l => l.StartsWith(error, StringComparison.Ordinal)));
    }

    [Fact]
    public void Cloning_a_template_copies_components_and_remaps_references_inside_it()
    {
        var outside = test.Engine.CreateObject("outside");
        var list = test.Engine.CreateObject("list");
        var template = test.Engine.CreateObject("card");
        var label = test.Engine.CreateObject("label", template.Transform);
        var recorder = template.AddComponent<Recorder>();
        var labelRecorder = label.AddComponent<Recorder>();
        recorder.text = "template";
        recorder.other = label;
        recorder.peer = labelRecorder;
        // This target lies outside the template, so the clone has to keep the same reference,
        // whereas references to label must move to the cloned label.
        recorder.otherTransform = outside.Transform;
        recorder.rows.Add(new Recorder.Row { key = "k", target = label, values = [1f] });
        recorder.onDone.Entries.Add(new Zelvo.Platform.Events.EventEntry(label, "Recorder", "ping"));
        // A listener added in code is not carried over to the clone, but the entry added above is:
        // the clone's ListenerCount is 0 and its Invoke still reaches ping.
        recorder.onDone.AddListener(() => { });
        // The clone takes over the inactive flag, so it has to be activated before use.
        template.SetActive(false);

        var clone = test.Engine.Instantiate(template, list.Transform);
        var cloneRecorder = clone.GetComponent<Recorder>()!;
        var cloneLabel = clone.Transform.GetChild(0).SceneObject;

        Assert.False(clone.ActiveSelf);
        Assert.Same(list.Transform, clone.Transform.Parent);
        Assert.Equal("template", cloneRecorder.text);
        Assert.Same(cloneLabel, cloneRecorder.other);
        Assert.Same(cloneLabel.GetComponent<Recorder>(), cloneRecorder.peer);
        Assert.Same(outside.Transform, cloneRecorder.otherTransform);
        Assert.NotSame(recorder.rows, cloneRecorder.rows);
        Assert.Same(cloneLabel, cloneRecorder.rows[0].target);
        Assert.NotSame(recorder.rows[0].values, cloneRecorder.rows[0].values);
        Assert.Equal(0, cloneRecorder.onDone.ListenerCount);

        clone.SetActive(true);
        cloneRecorder.onDone.Invoke();
        Assert.Equal(["ping()"], cloneLabel.GetComponent<Recorder>()!.calls);
        // The template's own label must stay untouched, which proves that the entry's target was
        // remapped and not shared.
        Assert.Empty(labelRecorder.calls);
    }
}

/// <summary>The persistent-state pattern: the first instance survives scene changes, a later copy destroys itself.</summary>
public class SingleInstance : Behaviour
{
    /// <summary>
    /// Keyed by engine so that tests with their own engines do not see each other's instance. The
    /// table holds its keys weakly and thus does not keep a finished test's engine alive.
    /// </summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Engine, SingleInstance> Instances = [];

    protected override void OnCreated()
    {
        // An instance that was destroyed does not count, so a later one can take its place.
        if (Instances.TryGetValue(Engine, out var existing) && !existing.IsDestroyed)
        {
            Engine.Destroy(SceneObject);
            return;
        }

        // The key may still map to a destroyed instance, in which case Add would throw on the
        // duplicate key.
        Instances.AddOrUpdate(Engine, this);
        Engine.KeepOnSceneChange(SceneObject);
    }
}
