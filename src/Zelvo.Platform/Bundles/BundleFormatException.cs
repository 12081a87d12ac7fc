namespace Zelvo.Platform.Bundles;

/// <summary>A bundle that breaks the format or the limits; the message says what is wrong (and with which entry).</summary>
public sealed class BundleFormatException : Exception
{
    public BundleFormatException(string message)
        : base(message)
    {
    }

    public BundleFormatException(string message, Exception inner)
        : base(message, inner)
    {
    }

    public BundleFormatException()
    {
    }
}
