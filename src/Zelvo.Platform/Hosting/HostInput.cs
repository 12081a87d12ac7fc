namespace Zelvo.Platform.Hosting;

/// <summary>
/// Where the host puts each frame's input (a service of the engine). Hosts fill <see cref="Frame"/> in the input
/// phase before anything reads it; scripts add taps and typed text to <see cref="Pending"/>, which the host merges
/// into the next frame it fills, so scripted input looks like the user's in windowed and headless runs alike.
/// </summary>
public sealed class HostInput
{
    private static readonly HostKey[] Keys = Enum.GetValues<HostKey>();

    private InputTableFeed? feed;
    private ScreenKeyboardPanel? keyboardPanel;

    public HostInputFrame Frame { get; } = new();

    /// <summary>Synthetic input waiting for the next frame.</summary>
    public HostInputFrame Pending { get; } = new();

    /// <summary>Raised after the host filled <see cref="Frame"/>, once per frame.</summary>
    public event Action<HostInputFrame>? FrameFilled;

    /// <summary>
    /// Moves pending synthetic events into the frame, clears them, lets the on-screen keyboard take what is meant for
    /// it while it is open (typed text, backspace, return, escape, presses on its panel) and hands the rest to the engine's input table;
    /// the host calls this after its own polling, from a processor that runs first in the input phase.
    /// </summary>
    public void MergePending()
    {
        foreach (var key in Keys)
        {
            var pressed = Pending.WasPressed(key);
            var released = Pending.WasReleased(key);
            if (pressed && released)
            {
                Frame.Tap(key);
            }
            else if (pressed || released)
            {
                Frame.SetKey(key, isDown: pressed, wasDown: released);
            }
        }

        if (Pending.TypedText.Length > 0)
        {
            Frame.TypedText.Append(Pending.TypedText);
        }

        foreach (var touch in Pending.Touches)
        {
            Frame.AddTouch(touch);
        }

        Pending.BeginFrame();
        keyboardPanel?.Route(Frame);
        feed?.Feed(Frame);
        FrameFilled?.Invoke(Frame);
    }

    /// <summary>The engine's host input, created on first use.</summary>
    public static HostInput Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var input = engine.Services.Find<HostInput>();
        if (input is null)
        {
            input = new HostInput { feed = new InputTableFeed(engine), keyboardPanel = ScreenKeyboardPanel.Of(engine) };
            engine.Services.Set(input);
        }

        return input;
    }
}
