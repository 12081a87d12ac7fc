namespace Zelvo.Platform.Desktop.Tests;

/// <summary>A test that opens a window: skipped when no display is set (./zelvo test starts Xvfb).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "no display (DISPLAY is not set)";
        }
    }
}
