/*
 * Checks how a button or input field tints its image as its state changes. Build prepares a button
 * with a distinct colour for each tested state and stops scaled time, so a fade can progress just
 * on unscaled time. The tests then change the state by pointer input or by properties and step the
 * engine by exact amounts, comparing the tint partway through and at the end of a fade.
 */
using System.Numerics;
using Zelvo.Platform.UI;

namespace Zelvo.Platform.Tests.UI;

public class SelectableFadeTests
{
    /// <summary>
    /// The fixture's first frame runs before time is stopped, so each test starts with the button
    /// laid out and in its normal, white state.
    /// </summary>
    private static (UiFixture Ui, Button Button, Image Image, Vector2 At) Build(float fadeDuration)
    {
        var ui = new UiFixture();
        ui.Input.MousePresent = true;
        var image = ui.Box("Btn", Vector2.Zero, new Vector2(300f, 120f));
        var button = image.SceneObject.AddComponent<Button>();
        button.FadeDuration = fadeDuration;
        button.HighlightedColor = new Color(0.5f, 0.5f, 0.5f);
        button.PressedColor = new Color(0.2f, 0.2f, 0.2f);
        button.DisabledColor = new Color(0.4f, 0.4f, 0.4f, 0.5f);
        ui.Frame();
        var at = ui.ScreenCenter(image.SceneObject.GetComponent<LayoutRect>()!);
        // Unscaled time: a paused game still shows its buttons react.
        ui.Engine.Time.TimeScale = 0f;
        return (ui, button, image, at);
    }

    [Fact]
    public void A_tint_fades_over_unscaled_time_and_a_new_state_fades_on_from_where_it_is()
    {
        var (ui, button, image, at) = Build(0.1f);
        Assert.Equal(Color.White, image.StateTint);

        ui.Input.MoveMouse(at);
        // Half of the 0.1 second fade has passed, so red is halfway from 1 to 0.5, at 0.75.
        ui.Engine.Step(0.05f);
        Assert.Equal(SelectionState.Highlighted, button.CurrentState);
        Assert.Equal(0.75f, image.StateTint.R, 3);

        // The press interrupts the fade. The new one starts at the current 0.75, not at the full
        // highlight colour, and is at 0.475 halfway to 0.2.
        ui.Input.PressFinger(0, at);
        ui.Engine.Step(0.05f);
        Assert.Equal(SelectionState.Pressed, button.CurrentState);
        Assert.Equal(0.475f, image.StateTint.R, 3);
        ui.Engine.Step(0.05f);
        Assert.Equal(0.2f, image.StateTint.R, 3);
        // A step beyond the end of the fade must not overshoot the target.
        ui.Engine.Step(0.05f);
        Assert.Equal(0.2f, image.StateTint.R, 3);

        ui.Input.ReleaseFinger(0, at);
        button.Interactable = false;
        // One step as long as the whole fade reaches the disabled colour exactly, and the tint,
        // alpha included, carries through to the colour drawn.
        ui.Engine.Step(0.1f);
        Assert.Equal(new Color(0.4f, 0.4f, 0.4f, 0.5f), image.StateTint);
        Assert.Equal(new Color(0.4f, 0.4f, 0.4f, 0.5f), image.DrawColor);
    }

    [Fact]
    public void A_zero_duration_changes_the_tint_at_once_and_enabling_shows_the_state_at_once()
    {
        var (ui, button, image, at) = Build(0f);
        ui.Input.MoveMouse(at);
        ui.Engine.Step(0.01f);
        Assert.Equal(0.5f, image.StateTint.R);

        button.FadeDuration = 1f;
        button.Interactable = false;
        // The new state starts a one second fade, and since no time has passed the tint has not
        // moved yet.
        Assert.Equal(0.5f, image.StateTint.R);
        // Disabling the component does not wait for that fade: the tint jumps to the disabled
        // colour.
        button.Enabled = false;
        Assert.Equal(new Color(0.4f, 0.4f, 0.4f, 0.5f), image.StateTint);
        button.Interactable = true;
        // Enabling shows white at once although the mouse was not moved away, and half a second
        // later no leftover fade has altered it.
        button.Enabled = true;
        Assert.Equal(Color.White, image.StateTint);
        ui.Engine.Step(0.5f);
        Assert.Equal(Color.White, image.StateTint);
    }

    [Fact]
    public void A_focused_input_field_shows_its_selected_colour()
    {
        var ui = new UiFixture();
        var image = ui.Box("Field", Vector2.Zero, new Vector2(600f, 120f));
        var field = image.SceneObject.AddComponent<InputField>();
        field.UseScreenKeyboard = false;
        // With no fade, the colours can be checked straight after each call, without stepping the
        // engine.
        field.FadeDuration = 0f;
        field.SelectedColor = new Color(0.9f, 0.8f, 0.7f);
        ui.Frame();
        field.ActivateInputField();
        Assert.Equal(SelectionState.Selected, field.CurrentState);
        Assert.Equal(new Color(0.9f, 0.8f, 0.7f), image.StateTint);
        field.DeactivateInputField();
        Assert.Equal(Color.White, image.StateTint);
    }
}
