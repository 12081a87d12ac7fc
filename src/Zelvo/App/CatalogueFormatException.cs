namespace ZelvoApp;

/// <summary>A catalogue file that cannot be read as a catalogue; the message names the file and what is wrong.</summary>
public sealed class CatalogueFormatException : Exception
{
    public CatalogueFormatException()
    {
    }

    public CatalogueFormatException(string message)
        : base(message)
    {
    }

    public CatalogueFormatException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
