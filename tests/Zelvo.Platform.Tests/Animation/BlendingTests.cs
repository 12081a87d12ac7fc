/*
 * Checks how the Animator mixes values: between two states during a transition, and between layers
 * by weight. Each test gives one of three JSON controllers to Build, which sets up a Panel with a
 * CanvasGroup and a Gauge, and a Logo child with an Image. Most curves in the first two
 * controllers have a single key, so a clip holds a constant and the expected result is plain
 * interpolation between two numbers. The last test covers the kinds of fields a curve can reach
 * and checks that playing them allocates no memory.
 */
using System.Numerics;
using Zelvo.Platform.Animation;
using Zelvo.Platform.Binding;
using Zelvo.Platform.Objects;
using Zelvo.Platform.UI;

namespace Zelvo.Platform.Tests.Animation;

public class BlendingTests
{
    /// <summary>
    /// A and B hold opposite constants, such as x 0 and 10 or alpha 1 and 0, so a blended value
    /// shows directly how far the fade has come. Scale is in A alone, to test a value that one side
    /// lacks. The way to B takes 1 second, the way back 0.5.
    /// </summary>
    private const string Fade = """
        {
          "parameters": [ { "name": "go", "type": "trigger" }, { "name": "back", "type": "trigger" } ],
          "clips": [
            { "name": "A", "length": 1, "loop": true, "curves": [
                { "property": "position.x", "keys": [[0, 0]] },
                { "property": "rotation.y", "keys": [[0, 0]] },
                { "property": "scale.x", "keys": [[0, 3]] },
                { "property": "CanvasGroup.alpha", "keys": [[0, 1]] },
                { "path": "Logo", "property": "active", "keys": [[0, 0]] } ] },
            { "name": "B", "length": 1, "loop": true, "curves": [
                { "property": "position.x", "keys": [[0, 10]] },
                { "property": "rotation.y", "keys": [[0, 90]] },
                { "property": "CanvasGroup.alpha", "keys": [[0, 0]] },
                { "path": "Logo", "property": "active", "keys": [[0, 1]] } ] }
          ],
          "layers": [ {
            "states": [ { "name": "A", "clip": "A" }, { "name": "B", "clip": "B" } ],
            "transitions": [
              { "from": "A", "to": "B", "conditions": [ { "parameter": "go", "mode": "if" } ], "duration": 1 },
              { "from": "B", "to": "A", "conditions": [ { "parameter": "back", "mode": "if" } ], "duration": 0.5 }
            ] } ]
        }
        """;

    private static (Engine Engine, Animator Animator, SceneObject Logo) Build(string json)
    {
        var engine = new Engine();
        engine.Registry.Register<Gauge>();
        var panel = engine.CreateObject("Panel");
        panel.AddComponent<CanvasGroup>();
        panel.AddComponent<Gauge>();
        var logo = engine.CreateObject("Logo", panel.Transform);
        logo.AddComponent<Image>();
        var animator = panel.AddComponent<Animator>();
        animator.Controller = AnimatorController.Parse(json, "fade.controller.json");
        return (engine, animator, logo);
    }

    [Fact]
    public void A_transition_cross_fades_numbers_and_rotations_while_on_off_values_follow_the_destination()
    {
        var (engine, animator, logo) = Build(Fade);
        var t = animator.SceneObject.Transform;
        var group = animator.GetComponent<CanvasGroup>()!;
        engine.Step(0.1f);
        // A starts at full strength without any fade, since no state came before it.
        Assert.Equal(3f, t.LocalScale.X);
        Assert.False(logo.ActiveSelf);

        animator.SetTrigger("go");
        // The step that takes the trigger starts the fade at zero, so x is still A's 0. The logo's
        // flag can't be mixed and already has B's value.
        engine.Step(0.1f);
        Assert.True(animator.IsInTransition());
        Assert.True(logo.ActiveSelf);
        Assert.Equal(0f, t.LocalPosition.X, 3);

        // Half of the 1-second fade: x is 0 + 10 × 0.5 = 5, alpha falls from 1 to 0.5 and the
        // angle is 45 of 90 degrees.
        engine.Advance(0.5f, 0.05f);
        Assert.Equal(5f, t.LocalPosition.X, 3);
        Assert.Equal(0.5f, group.Alpha, 3);
        Assert.Equal(45f, t.LocalEulerAngles.Y, 1);
        // Only the source animates the scale: it fades back to the value it had before the animator started.
        Assert.Equal(2f, t.LocalScale.X, 3);

        // Three quarters of the way: 10 × 0.75 = 7.5 and 90 × 0.75 = 67.5. The larger step shows
        // that the blend follows elapsed time and not the number of steps.
        engine.Step(0.25f);
        Assert.Equal(7.5f, t.LocalPosition.X, 3);
        Assert.Equal(67.5f, t.LocalEulerAngles.Y, 1);

        // The fade reaches its full second here, so B becomes the current state and its values
        // stand unmixed. The scale, which B doesn't animate, is back at 1.
        engine.Step(0.25f);
        Assert.False(animator.IsInTransition());
        Assert.Equal("B", animator.GetCurrentStateInfo().Name);
        Assert.Equal(10f, t.LocalPosition.X, 3);
        Assert.Equal(90f, t.LocalEulerAngles.Y, 1);
        Assert.Equal(1f, t.LocalScale.X, 3);

        // Back again: the destination sets the logo's flag at once.
        animator.SetTrigger("back");
        engine.Step(0.1f);
        Assert.False(logo.ActiveSelf);
        // 0.25 of the 0.5 seconds is half again: x comes down from 10 to 5, and the scale climbs
        // from its own 1 towards A's 3, giving 2.
        engine.Step(0.25f);
        Assert.Equal(5f, t.LocalPosition.X, 3);
        Assert.Equal(2f, t.LocalScale.X, 3);
    }

    /// <summary>
    /// Both layers animate x and Gauge.on, while y belongs to the upper layer alone. The upper
    /// layer's weight of 0.5 comes from the file, and the test replaces it.
    /// </summary>
    private const string Layered = """
        {
          "clips": [
            { "name": "Base", "length": 1, "loop": true, "curves": [ { "property": "position.x", "keys": [[0, 10]] }, { "property": "Gauge.on", "keys": [[0, 0]] } ] },
            { "name": "Over", "length": 1, "loop": true, "curves": [
                { "property": "position.x", "keys": [[0, 20]] },
                { "property": "position.y", "keys": [[0, 4]] },
                { "property": "Gauge.on", "keys": [[0, 1]] } ] }
          ],
          "layers": [
            { "states": [ { "name": "Base", "clip": "Base" } ] },
            { "name": "Top", "weight": 0.5, "states": [ { "name": "Over", "clip": "Over" } ] }
          ]
        }
        """;

    /// <summary>
    /// With weight 0.25, x is 10 + (20 - 10) × 0.25 = 12.5 and y is 0 + 4 × 0.25 = 1. The flag
    /// can't be mixed: at weight 0 it keeps the lower layer's false, and at 0.25 it already takes
    /// the upper layer's true.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 0f, false)]
    [InlineData(0.25f, 12.5f, 1f, true)]
    [InlineData(0.5f, 15f, 2f, true)]
    [InlineData(1f, 20f, 4f, true)]
    public void A_layer_overrides_the_layers_below_by_its_weight(float weight, float x, float y, bool on)
    {
        var (engine, animator, _) = Build(Layered);
        // Read before the weight is changed, to show that the value in the file was taken over.
        Assert.Equal(0.5f, animator.GetLayerWeight(1));
        animator.SetLayerWeight(1, weight);
        engine.Step(0.1f);
        var t = animator.SceneObject.Transform;
        Assert.Equal(x, t.LocalPosition.X, 3);
        // Nothing below animates y: the layer mixes with the value y had before.
        Assert.Equal(y, t.LocalPosition.Y, 3);
        Assert.Equal(on, animator.GetComponent<Gauge>()!.on);
    }

    /// <summary>
    /// Low has a curve for each kind of target: float, int and bool fields, one part of a vector or
    /// colour, a property, the transform, and components of the child. High holds constants. Low
    /// goes to High on the trigger and comes back by exit time, so a single trigger plays fades in
    /// both directions.
    /// </summary>
    private const string Fields = """
        {
          "parameters": [ { "name": "go", "type": "trigger" } ],
          "clips": [
            { "name": "Low", "length": 1, "loop": true, "curves": [
                { "property": "Gauge.level", "keys": [[0, 0], [1, 1]] },
                { "property": "Gauge.count", "keys": [[0, 0], [1, 10]] },
                { "property": "Gauge.on", "interpolation": "constant", "keys": [[0, 0], [0.5, 1]] },
                { "property": "Gauge.offset.z", "keys": [[0, 0], [1, 8]] },
                { "property": "Gauge.tint.g", "keys": [[0, 0], [1, 1]] },
                { "property": "Gauge.Rate", "keys": [[0, 0], [1, 2]] },
                { "property": "position.y", "keys": [[0, 0], [1, 1]] },
                { "property": "rotation.z", "keys": [[0, 0], [1, 90]] },
                { "property": "Image.color.a", "path": "Logo", "keys": [[0, 1], [1, 0]] },
                { "property": "Image.fillAmount", "path": "Logo", "keys": [[0, 0], [1, 1]] },
                { "property": "LayoutRect.sizeDelta.x", "path": "Logo", "keys": [[0, 0], [1, 100]] },
                { "property": "active", "path": "Logo", "keys": [[0, 1]] } ] },
            { "name": "High", "length": 1, "loop": true, "curves": [ { "property": "Gauge.level", "keys": [[0, 5]] }, { "property": "position.y", "keys": [[0, 3]] } ] }
          ],
          "layers": [
            { "states": [ { "name": "Low", "clip": "Low" }, { "name": "High", "clip": "High" } ],
              "transitions": [ { "from": "*", "to": "High", "conditions": [ { "parameter": "go", "mode": "if" } ], "duration": 0.5 },
                               { "from": "High", "to": "Low", "hasExitTime": true, "exitTime": 1, "duration": 0.5 } ] },
            { "weight": 0.5, "states": [ { "name": "High", "clip": "High" } ] }
          ]
        }
        """;

    [Fact]
    public void Component_fields_are_animated_and_a_frame_allocates_nothing()
    {
        var (engine, animator, logo) = Build(Fields);
        var gauge = animator.GetComponent<Gauge>()!;
        // The upper layer plays High, whose level of 5 would mix into the values below; weight 0
        // keeps it out.
        animator.SetLayerWeight(1, 0f);
        animator.Play("Low", 0, 0.75f);
        animator.Update(0f);
        Assert.Equal(0.75f, gauge.level, 3);
        // The curve gives 10 × 0.75 = 7.5, which an int field receives rounded to 8, not cut to 7.
        Assert.Equal(8, gauge.count);
        Assert.True(gauge.on);
        // Just z has a curve, 8 × 0.75 = 6; x and y must keep the values the component started
        // with. The tint's red and blue below do the same.
        Assert.Equal(new Vector3(1f, 2f, 6f), gauge.offset);
        Assert.Equal(new Color(0.1f, 0.75f, 0.3f), gauge.tint);
        Assert.Equal(1.5f, gauge.Rate, 3);
        Assert.Equal(0.25f, logo.GetComponent<Image>()!.Color.A, 3);

        animator.SetLayerWeight(1, 0.5f);
        // An unmeasured pass first, so that work done once, such as compiling methods or filling
        // caches, doesn't count as allocation per frame. The upper layer is at 0.5 again, so
        // mixing of layers is measured too.
        Cycle(animator);
        // This counter covers the current thread alone. Nothing but the cycles may stand between
        // the two readings, because an assertion could allocate memory of its own.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Cycle(animator);
        Cycle(animator);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against an empty success: the measured updates must really have written values.
        Assert.NotEqual(0f, animator.SceneObject.Transform.LocalPosition.Y);
    }

    /// <summary>Low, a cross-fade to High and its exit-time cross-fade back.</summary>
    private static void Cycle(Animator animator)
    {
        animator.SetTrigger("go");
        // Sixty updates of 0.05 make 3 seconds, room for the 0.5-second fade, the 1-second clip
        // High and the 0.5-second fade back. Each call therefore starts from Low again.
        for (var i = 0; i < 60; i++)
        {
            animator.Update(0.05f);
        }
    }

    /// <summary>
    /// The target of the Gauge curves. Field names are part of the JSON property paths, so both
    /// must change together; the property Rate carries Bindable, the plain fields don't.
    /// </summary>
    public sealed class Gauge : Behaviour
    {
        public float level;
        public int count;
        public bool on;
        /// <summary>
        /// Three different values that aren't zero, so a write to z that disturbed x or y would
        /// show.
        /// </summary>
        public Vector3 offset = new(1f, 2f, 3f);
        public Color tint = new(0.1f, 0.2f, 0.3f);

        [Bindable]
        public float Rate { get; set; }
    }
}
