namespace Zelvo.Platform.Desktop.Tests;

/// <summary>A table of cases that open a window: skipped when no display is set (./zelvo test starts Xvfb).</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "no display (DISPLAY is not set)";
        }
    }
}
