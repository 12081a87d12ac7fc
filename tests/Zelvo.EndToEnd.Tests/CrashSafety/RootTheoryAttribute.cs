namespace Zelvo.EndToEnd.Tests.CrashSafety;

/// <summary>A theory that mounts file systems: skipped unless the tests run as root on Linux (as ./zelvo test and CI do here).</summary>
public sealed class RootTheoryAttribute : TheoryAttribute
{
    public RootTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux() || !Environment.IsPrivilegedProcess)
        {
            Skip = "needs root on Linux to mount a size-limited folder";
        }
    }
}
