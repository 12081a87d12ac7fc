namespace Zelvo.Platform.Input;

/// <summary>Turns the fed input into the frame's table before anything else of the frame runs.</summary>
internal sealed class InputFrameProcessor(InputState state) : IFrameProcessor
{
    public void Process(Engine engine) => state.BeginFrame(engine.Time.UnscaledDeltaTime);
}
