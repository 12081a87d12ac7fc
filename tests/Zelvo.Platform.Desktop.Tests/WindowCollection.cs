namespace Zelvo.Platform.Desktop.Tests;

/// <summary>Raylib has one window per process: tests that open one run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "window";
}
