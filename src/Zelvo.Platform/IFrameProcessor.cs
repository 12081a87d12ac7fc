namespace Zelvo.Platform;

/// <summary>Where a processor runs within a frame.</summary>
public enum FramePhase
{
    /// <summary>Before anything else: input, finished background loads.</summary>
    Input = 0,

    /// <summary>After the behaviours' physics step, once per fixed step: simulation and contacts.</summary>
    PhysicsStep = 1,

    /// <summary>After the after-frame callbacks.</summary>
    Animators = 2,

    /// <summary>After the destroy queue: layout of user interfaces.</summary>
    Layout = 3,

    /// <summary>Drawing.</summary>
    Render = 4,

    /// <summary>After the end-of-frame routines.</summary>
    EndOfFrame = 5,
}

/// <summary>Per-kind work the engine loop runs at a fixed phase of every frame (physics, animators, layout, rendering).</summary>
public interface IFrameProcessor
{
    void Process(Engine engine);
}
