namespace Zelvo.Platform.Animation;

/// <summary>A controller or clip file that cannot be read; the message names the file and what is wrong.</summary>
public sealed class AnimationFormatException : Exception
{
    public AnimationFormatException()
    {
    }

    public AnimationFormatException(string message)
        : base(message)
    {
    }

    public AnimationFormatException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
