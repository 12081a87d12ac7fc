namespace Zelvo.EndToEnd.Tests;

/// <summary>A test that needs a display: skipped when none is set (./zelvo test starts Xvfb).</summary>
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
