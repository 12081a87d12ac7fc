/*
 * Drives an Animator through a small controller written as JSON and checks its states, triggers,
 * exit times, speed and events. Build makes a fresh engine with a Panel and its Logo child for
 * each test that plays something, so the tests share no more than the constant text. Time moves
 * when a test calls Step, Advance or Update, which makes the expected values exact sums of the
 * steps. The Theory needs no engine: it passes broken JSON to the parser and reads the error.
 */
using Zelvo.Platform.Animation;
using Zelvo.Platform.Objects;
using Zelvo.Platform.UI;

namespace Zelvo.Platform.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// Show gives no length, so its last key, at 1 second, sets it. Its alpha is full at 0.5 while
    /// the logo's fill runs to 1, and the logo switches on at 0.25. Show can be entered from any
    /// state by its trigger. It leaves for Spin at exit time 1.5 if level is greater than 1, which
    /// the default of 2 already meets.
    /// </summary>
    private const string Panel = """
        {
          "parameters": [ { "name": "show", "type": "trigger" }, { "name": "hide", "type": "trigger" }, { "name": "level", "type": "int", "default": 2 } ],
          "clips": [
            { "name": "Hidden", "length": 0.5, "curves": [ { "property": "CanvasGroup.alpha", "keys": [[0, 0]] } ] },
            { "name": "Show", "curves": [
                { "property": "CanvasGroup.alpha", "keys": [[0, 0], [0.5, 1]] },
                { "path": "Logo", "property": "Image.fillAmount", "keys": [[0, 0], [1, 1]] },
                { "path": "Logo", "property": "active", "interpolation": "constant", "keys": [[0, 0], [0.25, 1]] } ],
              "events": [ { "time": 0.5, "function": "zelvoEvent", "string": "Mitad" }, { "time": 1, "function": "Ended" } ] },
            { "name": "Spin", "length": 1, "loop": true, "curves": [ { "property": "rotation.y", "keys": [[0, 0], [1, 360]] } ],
              "events": [ { "time": 0.5, "function": "zelvoEvent", "string": "Vuelta" } ] }
          ],
          "layers": [ {
            "defaultState": "Hidden",
            "states": [ { "name": "Hidden", "clip": "Hidden" }, { "name": "Show", "clip": "Show" }, { "name": "Spin", "clip": "Spin" } ],
            "transitions": [
              { "from": "*", "to": "Show", "conditions": [ { "parameter": "show", "mode": "if" } ] },
              { "from": "Show", "to": "Hidden", "conditions": [ { "parameter": "hide", "mode": "if" } ], "duration": 0.25 },
              { "from": "Show", "to": "Spin", "hasExitTime": true, "exitTime": 1.5, "conditions": [ { "parameter": "level", "mode": "greater", "threshold": 1 } ] }
            ] } ]
        }
        """;

    private static (Engine Engine, Animator Animator, SceneObject Logo, Listener Listener) Build()
    {
        var engine = new Engine();
        // The Listener type is registered with the engine before it is added to the panel.
        engine.Registry.Register<Listener>();
        var panel = engine.CreateObject("Panel");
        panel.AddComponent<CanvasGroup>();
        var listener = panel.AddComponent<Listener>();
        // The object's name and parent matter: the curves find it by the path "Logo" below the
        // object that holds the animator.
        var logo = engine.CreateObject("Logo", panel.Transform);
        logo.AddComponent<Image>();
        var animator = panel.AddComponent<Animator>();
        animator.Controller = AnimatorController.Parse(Panel, "panel.controller.json");
        return (engine, animator, logo, listener);
    }

    [Fact]
    public void A_trigger_plays_the_state_once_and_only_existing_parameters_are_set()
    {
        var (engine, animator, logo, _) = Build();
        var group = animator.GetComponent<CanvasGroup>()!;
        engine.Step(0.1f);
        Assert.Equal("Hidden", animator.GetCurrentStateInfo().Name);
        Assert.Equal(0f, group.Alpha);

        // Setting an unknown trigger neither throws nor creates it: the parameter list below still
        // holds the three from the file, in file order.
        animator.SetTrigger("missing");
        Assert.False(animator.HasParameter("missing"));
        Assert.Equal([("show", AnimatorParameterKind.Trigger), ("hide", AnimatorParameterKind.Trigger), ("level", AnimatorParameterKind.Int)],
            animator.Parameters.Select(p => (p.Name, p.Kind)));

        animator.SetTrigger("show");
        // Five steps of 0.05, but the first one goes into entering Show at time 0. The clip
        // therefore stands at 0.2, giving alpha 0.2 / 0.5 = 0.4, and the logo is still off.
        // Entering the state has also used up the trigger.
        engine.Advance(0.25f, 0.05f);
        Assert.Equal("Show", animator.GetCurrentStateInfo().Name);
        Assert.False(animator.IsTriggerSet("show"));
        Assert.Equal(0.4f, group.Alpha, 2);
        Assert.False(logo.ActiveSelf);
        // This step brings the clip to 0.25, exactly on the key that switches the logo on.
        engine.Step(0.05f);
        Assert.True(logo.ActiveSelf);

        animator.SetTrigger("hide");
        // The fade to Hidden lasts 0.25 seconds, so after one step it's still running. Until it
        // ends, Hidden is the next state and not the current one. The 0.3 seconds that follow
        // finish it.
        engine.Step(0.1f);
        Assert.True(animator.IsInTransition());
        Assert.Equal("Hidden", animator.GetNextStateInfo().Name);
        engine.Advance(0.3f, 0.05f);
        Assert.Equal("Hidden", animator.GetCurrentStateInfo().Name);
        Assert.Equal(0f, group.Alpha);
    }

    [Fact]
    public void Normalised_time_runs_past_one_and_exit_time_with_a_condition_moves_on()
    {
        var (engine, animator, _, _) = Build();
        // The default level of 2 would let Show leave for Spin at 1.5; zero shuts that way and
        // keeps the state in place.
        animator.SetInteger("level", 0);
        animator.Play("Show");
        engine.Advance(1.25f, 0.05f);
        var info = animator.GetCurrentStateInfo();
        Assert.Equal("Show", info.Name);
        // The clip lasts 1 second and doesn't loop, yet its normalised time isn't held at 1. An
        // exit time above 1, such as the 1.5 here, depends on that.
        Assert.Equal(1.25f, info.NormalizedTime, 2);
        Assert.False(info.Loop);
        Assert.Equal(1f, info.Length);

        animator.SetInteger("level", 3);
        // From 1.25 the clock runs to about 1.75 and passes the exit time of 1.5 while level 3
        // meets the condition "greater than 1".
        engine.Advance(0.5f, 0.05f);
        Assert.Equal("Spin", animator.GetCurrentStateInfo().Name);
        Assert.True(animator.GetCurrentStateInfo().Loop);
    }

    [Fact]
    public void Speed_zero_freezes_and_play_at_a_normalised_time_with_update_zero_shows_that_pose()
    {
        var (engine, animator, logo, _) = Build();
        animator.Speed = 0f;
        animator.Play("Show", 0, 0.75f);
        // An update of zero seconds writes the pose without moving the clock. The fill runs from 0
        // to 1 in 1 second, so three quarters of the clip shows as 0.75.
        animator.Update(0f);
        var image = logo.GetComponent<Image>()!;
        Assert.Equal(0.75f, image.FillAmount, 3);

        engine.Advance(1f);
        Assert.Equal(0.75f, image.FillAmount, 3);
        Assert.Equal(0.75f, animator.GetCurrentStateInfo().NormalizedTime, 3);

        animator.Speed = 1f;
        // Rebind drops the state that was being played, so the next step starts from the default
        // state, Hidden.
        animator.Rebind();
        engine.Step(0.1f);
        Assert.Equal("Hidden", animator.GetCurrentStateInfo().Name);
    }

    [Fact]
    public void Events_reach_the_object_components_by_name_at_their_times_on_every_pass()
    {
        var (engine, animator, _, listener) = Build();
        animator.Play("Show");
        // Stops at 0.45, just short of the first event at 0.5. The next two advances go to 0.55
        // and 1.05, each passing one event, so each event must arrive once.
        engine.Advance(0.45f, 0.05f);
        Assert.Empty(listener.Calls);
        engine.Advance(0.1f, 0.05f);
        Assert.Equal(["Mitad"], listener.Calls);
        engine.Advance(0.5f, 0.05f);
        Assert.Equal(["Mitad", "Ended"], listener.Calls);

        listener.Calls.Clear();
        animator.Play("Spin");
        // 2.6 seconds of a clip that loops every second pass the event at 0.5, 1.5 and 2.5, hence
        // three calls.
        engine.Advance(2.6f, 0.1f);
        Assert.Equal(["Vuelta", "Vuelta", "Vuelta"], listener.Calls);
    }

    /// <summary>
    /// Some rows hold two mistakes. The vector parameter and the curve with a text key come with an
    /// empty layer list, yet the expected message names the parameter or the key, so those are
    /// checked before the layers are counted.
    /// </summary>
    [Theory]
    [InlineData("""{"layers": []}""", "a controller needs at least one layer")]
    [InlineData("""{"layers": [{"states": [{"name": "A", "clip": "Nope"}]}]}""", "no clip named 'Nope'")]
    [InlineData("""{"parameters": [{"name": "x", "type": "vector"}], "layers": []}""", "unknown parameter type 'vector'")]
    [InlineData("""{"layers": [{"states": [{"name": "A"}], "transitions": [{"to": "A", "conditions": [{"parameter": "p", "mode": "if"}]}]}]}""", "no parameter named 'p'")]
    [InlineData("""{"clips": [{"name": "C", "curves": [{"property": "active", "keys": [[0, "x"]]}]}], "layers": []}""", "expected a number")]
    [InlineData("""{"layers": [{"weight": 1.5, "states": [{"name": "A"}]}]}""", "a layer weight lies between 0 and 1")]
    public void Bad_controller_files_fail_with_the_file_and_the_problem(string json, string problem)
    {
        var e = Assert.Throws<AnimationFormatException>(() => AnimatorController.Parse(json, "bad.json"));
        Assert.StartsWith("bad.json: ", e.Message, StringComparison.Ordinal);
        Assert.Contains(problem, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Swapping_the_controller_at_run_time_starts_from_its_default_state()
    {
        var (engine, animator, _, _) = Build();
        animator.Play("Spin");
        engine.Step(0.1f);
        // The new controller names no default state; its single state is where it starts. Nothing
        // of Spin may carry over.
        animator.Controller = AnimatorController.Parse("""{"layers": [{"states": [{"name": "Idle"}]}]}""", "other.json");
        engine.Step(0.1f);
        Assert.Equal("Idle", animator.GetCurrentStateInfo().Name);
        Assert.Equal(AnimatorState.Hash("Idle"), animator.GetCurrentStateInfo().NameHash);
    }

    /// <summary>
    /// Records the animation events that reach it. The animator finds these methods by the
    /// "function" text in the JSON, so renaming one means changing the controller as well. The
    /// string of the event arrives as the argument; Ended takes none.
    /// </summary>
    public sealed class Listener : Behaviour
    {
        public List<string> Calls { get; } = [];

        public void zelvoEvent(string name) => Calls.Add(name);

        public void Ended() => Calls.Add("Ended");
    }
}
