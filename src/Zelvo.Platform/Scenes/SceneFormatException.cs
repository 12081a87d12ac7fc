namespace Zelvo.Platform.Scenes;

/// <summary>A scene file that cannot be read; the message names the file, the object path and the field.</summary>
public sealed class SceneFormatException : Exception
{
    public SceneFormatException(string message)
        : base(message)
    {
    }

    public SceneFormatException(string message, Exception inner)
        : base(message, inner)
    {
    }

    public SceneFormatException()
    {
    }
}
