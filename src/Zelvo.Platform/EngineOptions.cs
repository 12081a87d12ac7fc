using Zelvo.Platform.Binding;
using Zelvo.Platform.Logging;

namespace Zelvo.Platform;

/// <summary>What varies between a test engine, the headless app and the desktop app.</summary>
public sealed class EngineOptions
{
    public Log? Log { get; init; }

    public ComponentRegistry? Registry { get; init; }

    public Random? Random { get; init; }

    /// <summary>Seed of the engine's random source when none is given.</summary>
    public int RandomSeed { get; init; } = 1;
}
