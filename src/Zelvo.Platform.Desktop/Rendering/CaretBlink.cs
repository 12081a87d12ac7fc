namespace Zelvo.Platform.Desktop.Rendering;

/// <summary>Text carets blink at 1 Hz: shown for the first half of every second since the last edit or move.</summary>
internal static class CaretBlink
{
    public static bool IsOn(float secondsSinceChange) => secondsSinceChange < 0f || secondsSinceChange % 1f < 0.5f;
}
