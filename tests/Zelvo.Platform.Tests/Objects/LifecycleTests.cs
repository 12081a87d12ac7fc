/*
 * Checks when the engine calls a behaviour's callbacks and when objects leave the scene.
 * LifecycleProbe components write "label:event" lines to one static journal, and the tests build
 * objects in a TestEngine, run frames and compare the journal with the expected sequence. Tests
 * often clear the journal midway, so that a comparison covers just the step under test. Two small
 * behaviours at the end destroy another object or throw from inside a frame.
 */
using Zelvo.Platform.Objects;
using Zelvo.Platform.Tests.Support;

namespace Zelvo.Platform.Tests.Objects;

public class LifecycleTests
{
    /// <summary>
    /// The journal is static and outlives a test. xUnit constructs the class anew for each test, so
    /// clearing here keeps lines of an earlier test out of the comparison.
    /// </summary>
    public LifecycleTests() => LifecycleProbe.Journal.Clear();

    // Physics steps come every 0.02 s, not every frame; the tests that do not pin them leave them out.
    private static List<string> Journal => LifecycleProbe.Journal;

    private static List<string> WithoutPhysics => LifecycleProbe.Journal.Where(j => !j.EndsWith(":physics", StringComparison.Ordinal)).ToList();

    [Fact]
    public void A_frame_runs_first_frames_physics_frame_and_after_frame_in_that_order()
    {
        var test = new TestEngine();
        var probe = test.Engine.CreateObject("a").AddComponent<LifecycleProbe>();

        Assert.Equal(["probe:created", "probe:enabled"], Journal);
        Journal.Clear();
        // A step of 0.02 s is just long enough for one physics step. The following 0.01 s is not,
        // so that frame has no physics line, and "first" does not come a second time.
        test.Engine.Step(0.02f);
        Assert.Equal(["probe:first", "probe:physics", "probe:frame", "probe:after"], Journal);

        Journal.Clear();
        test.Engine.Step(0.01f);
        Assert.Equal(["probe:frame", "probe:after"], Journal);
        Assert.True(probe.IsActiveAndEnabled);
    }

    [Fact]
    public void Every_created_of_a_load_comes_before_any_first_frame()
    {
        var test = new TestEngine();
        // C sits below B, which has no probe of its own, so the order also covers nested objects.
        // Created and enabled run as a pair per object, and "first" starts after the whole tree
        // has been through that.
        test.Engine.Scenes.LoadText("""
            { "objects": [
              { "id": 1, "name": "A", "components": [ { "type": "LifecycleProbe", "fields": { "label": "a" } } ] },
              { "id": 2, "name": "B", "children": [
                { "id": 3, "name": "C", "components": [ { "type": "LifecycleProbe", "fields": { "label": "c" } } ] } ] } ] }
            """, "order");
        test.Frames(1);

        Assert.Equal(["a:created", "a:enabled", "c:created", "c:enabled", "a:first", "c:first"], Journal.Where(j => !j.EndsWith(":frame") && !j.EndsWith(":after") && !j.EndsWith(":physics")));
    }

    /// <summary>
    /// Two switches are closed at the start and opened one by one. Activating the object brings
    /// "created" even though the behaviour is disabled; enabling the behaviour then brings
    /// "enabled" and, in the next frame, "first". Disabling and enabling again repeats "enabled"
    /// but not "first".
    /// </summary>
    [Fact]
    public void First_frame_waits_until_the_behaviour_is_enabled_and_active()
    {
        var test = new TestEngine();
        var sceneObject = test.Engine.CreateObject("a");
        sceneObject.SetActive(false);
        var probe = sceneObject.AddComponent<LifecycleProbe>();
        probe.Enabled = false;
        test.Frames(2);
        Assert.Empty(Journal);

        sceneObject.SetActive(true);
        Assert.Equal(["probe:created"], Journal);
        test.Frames(2);
        Assert.Equal(["probe:created"], Journal);

        probe.Enabled = true;
        test.Frames(1);
        Assert.Equal(["probe:created", "probe:enabled", "probe:first", "probe:frame", "probe:after"], WithoutPhysics);

        Journal.Clear();
        probe.Enabled = false;
        probe.Enabled = true;
        test.Frames(1);
        Assert.Equal(["probe:disabled", "probe:enabled", "probe:frame", "probe:after"], WithoutPhysics);
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_subtree_and_reactivating_enables_it()
    {
        var test = new TestEngine();
        var parent = test.Engine.CreateObject("parent");
        var child = test.Engine.CreateObject("child", parent.Transform);
        child.AddComponent<LifecycleProbe>().label = "child";
        test.Frames(1);
        Journal.Clear();

        parent.SetActive(false);
        // The child's own flag stays true; it is inactive through its parent, which is why
        // reactivating the parent is enough to bring it back.
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        test.Frames(1);
        Assert.Equal(["child:disabled"], Journal);

        parent.SetActive(true);
        test.Frames(1);
        Assert.Equal(["child:disabled", "child:enabled", "child:frame", "child:after"], WithoutPhysics);
    }

    [Fact]
    public void A_destroyed_object_gets_nothing_more_and_leaves_at_the_end_of_the_frame()
    {
        var test = new TestEngine();
        var a = test.Engine.CreateObject("a");
        a.AddComponent<LifecycleProbe>().label = "a";
        // The killer is created after its victim, so in the armed frame "a" has had its frame
        // callback before it is destroyed. The missing "a:after" shows that callbacks stop within
        // that same frame.
        var killer = test.Engine.CreateObject("killer").AddComponent<DestroyOnFrame>();
        killer.victim = a;
        test.Frames(1);
        Journal.Clear();

        killer.armed = true;
        test.Frames(1);
        Assert.True(a.IsDestroyed);
        Assert.DoesNotContain(a, test.Engine.Scenes.ActiveScene!.RootObjects);
        Assert.Equal(["a:frame", "a:disabled", "a:destroyed"], WithoutPhysics);
        Assert.True(killer.stillInSceneWhenDestroyed);

        test.Frames(2);
        Assert.Equal(["a:frame", "a:disabled", "a:destroyed"], WithoutPhysics);
    }

    /// <summary>
    /// At 60 frames per second 0.5 s is 30 frames: after 29 about 0.483 s have passed and the
    /// object still lives, and the 30th removes it.
    /// </summary>
    [Fact]
    public void Destroy_after_a_delay_waits_that_much_scaled_time()
    {
        var test = new TestEngine();
        var a = test.Engine.CreateObject("a");
        test.Engine.Destroy(a, 0.5f);
        test.Frames(29);
        Assert.False(a.IsDestroyed);
        test.Frames(1);
        Assert.True(a.IsDestroyed);
        Assert.Null(a.Scene);
    }

    /// <summary>
    /// "b" is disabled but was created on an active object, so it still hears these notices. "c"
    /// was added to an inactive object, was not created and hears none. Each notice reaches both
    /// behaviours before the next one is sent.
    /// </summary>
    [Fact]
    public void Focus_pause_and_quit_reach_every_created_behaviour_on_an_active_object()
    {
        var test = new TestEngine();
        test.Engine.CreateObject("a").AddComponent<LifecycleProbe>().label = "a";
        var disabled = test.Engine.CreateObject("b").AddComponent<LifecycleProbe>();
        disabled.label = "b";
        disabled.Enabled = false;
        var hidden = test.Engine.CreateObject("c");
        hidden.SetActive(false);
        hidden.AddComponent<LifecycleProbe>().label = "c";
        test.Frames(1);
        Journal.Clear();

        test.Engine.SetFocus(false);
        test.Engine.SetPaused(true);
        test.Engine.Shutdown();

        Assert.Equal(["a:focus False", "b:focus False", "a:pause True", "b:pause True", "a:quit", "b:quit"], Journal);
    }

    [Fact]
    public void Components_added_and_removed_at_run_time()
    {
        var test = new TestEngine();
        var a = test.Engine.CreateObject("a");
        var probe = a.AddComponent<LifecycleProbe>();
        Assert.Same(probe, a.GetComponent<LifecycleProbe>());

        // Destroying a component hides it from GetComponent at once, but it stays in its object
        // until the end of the frame. No "first" appears because the probe goes before it has had
        // a frame.
        test.Engine.Destroy(probe);
        Assert.Null(a.GetComponent<LifecycleProbe>());
        test.Frames(1);
        Assert.Empty(a.Components);
        Assert.Equal(["probe:created", "probe:enabled", "probe:disabled", "probe:destroyed"], Journal);
    }

    [Fact]
    public void An_exception_in_a_callback_is_logged_and_the_frame_goes_on()
    {
        var test = new TestEngine();
        // The throwing object is created ahead of the probe, so the probe's line shows that the
        // frame went on past the exception.
        test.Engine.CreateObject("bad").AddComponent<ThrowsOnFrame>();
        test.Engine.CreateObject("good").AddComponent<LifecycleProbe>();
        test.Frames(1);

        Assert.Contains("probe:frame", Journal);
        Assert.Contains(test.Logged.LinesAt(Logging.LogLevel.Error), l => l.StartsWith("InvalidOperationException: frame", StringComparison.Ordinal));
    }
}

/// <summary>
/// Destroys its victim from inside a frame and notes whether the victim still had a scene right
/// after the call. The IsDestroyed check keeps later frames from overwriting that note once the
/// victim has left. The armed flag lets a test run ordinary frames first.
/// </summary>
public class DestroyOnFrame : Behaviour
{
    public SceneObject? victim;
    public bool armed;
    public bool stillInSceneWhenDestroyed;

    protected override void OnFrame()
    {
        if (armed && victim is not null && !victim.IsDestroyed)
        {
            Engine.Destroy(victim);
            stillInSceneWhenDestroyed = victim.Scene is not null;
        }
    }
}

public class ThrowsOnFrame : Behaviour
{
    protected override void OnFrame() => throw new InvalidOperationException("frame");
}
