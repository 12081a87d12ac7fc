namespace Zelvo.Server.Faults;

/// <summary>Test mode: injected faults per path prefix. Off unless asked for.</summary>
public sealed class FaultOptions
{
    public bool Enabled { get; set; }

    /// <summary>Rules as "prefix=mode", e.g. "/ZelvoApp/ZelvoJson=status:500".</summary>
    public List<string> Rules { get; set; } = [];
}
