/*
 * Builds a small widget tree with UiFixture, writes it as scene text, loads that text into a
 * second engine and checks that layout, widget settings, option lists, curves and event targets
 * come back. The loaded tree is also used, not just compared: its click event is invoked and must
 * act on the loaded label. CurveHolder adds a component type of the test's own, which is
 * registered in both engines.
 */
using System.Numerics;
using Zelvo.Platform.Animation;
using Zelvo.Platform.Objects;
using Zelvo.Platform.Scenes;
using Zelvo.Platform.UI;

namespace Zelvo.Platform.Tests.UI;

public class SceneFormatTests
{
    [Fact]
    public void Widgets_and_curves_survive_a_write_and_a_read()
    {
        var ui = new UiFixture();
        ui.Engine.Registry.Register<CurveHolder>();
        var rect = ui.Rect("Panel", null, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -20f), new Vector2(-40f, 300f));
        var button = rect.SceneObject.AddComponent<Button>();
        button.Interactable = false;
        var label = ui.Engine.CreateObject("Label", rect.Transform).AddComponent<Text>();
        label.Value = "Descargar";
        label.Alignment = TextAnchor.MiddleCenter;
        // The entry holds a target object and names its method as text, so reading has to connect
        // it to the matching object of the new scene.
        button.OnClick.Entries.Add(new Zelvo.Platform.Events.EventEntry(label.SceneObject, "SceneObject", "SetActive", Zelvo.Platform.Events.EventArgument.Of(false)));
        var slider = rect.SceneObject.AddComponent<Slider>();
        // The maximum is raised before the value is set: a slider clamps to its range, and against
        // the default maximum of 1 the 4 would become 1.
        slider.MaxValue = 10f;
        slider.WholeNumbers = true;
        slider.Value = 4f;
        var dropdown = ui.Engine.CreateObject("Choice", rect.Transform).AddComponent<Dropdown>();
        dropdown.Options.Add(new Dropdown.OptionData("Uno"));
        dropdown.Options.Add(new Dropdown.OptionData("Dos"));
        dropdown.Value = 1;
        var grid = rect.SceneObject.AddComponent<GridLayoutGroup>();
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.CellSize = new Vector2(64f, 64f);
        var holder = rect.SceneObject.AddComponent<CurveHolder>();
        holder.curve = AnimationCurve.Linear(0f, 10f, 1f, 20f);
        holder.curve.postWrapMode = CurveWrapMode.PingPong;

        var text = SceneWriter.Write([ui.CanvasObject], "ui");
        // A separate engine has its own registry, so CurveHolder is registered again before the
        // text is loaded.
        var engine = new Engine();
        engine.Registry.Register<CurveHolder>();
        var scene = engine.Scenes.LoadText(text, "ui");

        var panel = scene.RootObjects[0].Transform.Find("Panel")!.SceneObject;
        var readRect = panel.GetComponent<LayoutRect>()!;
        Assert.Equal(new Vector2(0f, -20f), readRect.AnchoredPosition);
        Assert.Equal(new Vector2(-40f, 300f), readRect.SizeDelta);
        Assert.Equal(new Vector2(0.5f, 1f), readRect.Pivot);
        var readButton = panel.GetComponent<Button>()!;
        Assert.False(readButton.Interactable);
        // The label is reached through the button, so this also checks that the child came back
        // beneath it.
        Assert.Equal("Descargar", readButton.Label!.Value);
        Assert.Equal(TextAnchor.MiddleCenter, readButton.Label.Alignment);
        Assert.Single(readButton.OnClick.Entries);
        Assert.Equal(4f, panel.GetComponent<Slider>()!.Value);
        var readDropdown = panel.Transform.Find("Choice")!.SceneObject.GetComponent<Dropdown>()!;
        Assert.Equal(["Uno", "Dos"], readDropdown.Options.Select(o => o.text));
        Assert.Equal(1, readDropdown.Value);
        Assert.Equal(GridConstraint.FixedColumnCount, panel.GetComponent<GridLayoutGroup>()!.Constraint);
        var curve = panel.GetComponent<CurveHolder>()!.curve;
        // Time 0.5 is halfway from 10 to 20. Time 1.5 runs past the end and ping-pongs back to
        // 0.5, giving 15 again; a curve that held its last value would give 20.
        Assert.Equal(15f, curve.Evaluate(0.5f), 3);
        Assert.Equal(15f, curve.Evaluate(1.5f), 3);

        // The button is not interactable, but invoking the event from code runs its entry all the
        // same and switches off the loaded label.
        readButton.OnClick.Invoke();
        Assert.False(readButton.Label.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Carries its curve in a plain public field, which the writer and reader must handle like the
    /// settings of the built-in widgets.
    /// </summary>
    public sealed class CurveHolder : Behaviour
    {
        public AnimationCurve curve = new();
    }
}
