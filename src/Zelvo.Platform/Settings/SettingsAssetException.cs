namespace Zelvo.Platform.Settings;

/// <summary>A settings asset that is missing or does not fit its class; the message names the file and the field.</summary>
public sealed class SettingsAssetException : Exception
{
    public SettingsAssetException(string message)
        : base(message)
    {
    }

    public SettingsAssetException(string message, Exception inner)
        : base(message, inner)
    {
    }

    public SettingsAssetException()
    {
    }
}
