namespace Zelvo.Server.Analytics;

/// <summary>The actions the app reports.</summary>
public static class ActivityActions
{
    public const string Download = "registerDownload";
    public const string Opened = "registerOpened";
    public const string Uninstalled = "registerUninstalled";

    /// <summary>Sent by scene forms, which may post to the analytics address as well.</summary>
    public const string Form = "registerForm";

    public static IReadOnlyList<string> Reported { get; } = [Download, Opened, Uninstalled];

    /// <summary>The stored spelling of a reported action, or null for an unknown one.</summary>
    public static string? Known(string action) => action switch
    {
        Download => Download,
        Opened => Opened,
        Uninstalled => Uninstalled,
        _ => null,
    };
}
