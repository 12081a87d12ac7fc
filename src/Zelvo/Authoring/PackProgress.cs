namespace Zelvo.Authoring;

/// <summary>How far a pack is: <paramref name="Done"/> of <paramref name="Total"/> steps, the current one described.</summary>
public readonly record struct PackProgress(string Step, int Done, int Total);
