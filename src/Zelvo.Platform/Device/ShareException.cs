namespace Zelvo.Platform.Device;

/// <summary>A share could not be handed over; the message names the file or folder and what went wrong.</summary>
public sealed class ShareException : Exception
{
    public ShareException(string message)
        : base(message)
    {
    }

    public ShareException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
