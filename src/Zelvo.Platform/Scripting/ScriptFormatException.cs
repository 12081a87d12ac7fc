namespace Zelvo.Platform.Scripting;

/// <summary>A script that cannot run: unknown command, wrong arguments, unbalanced quotes. The message names the file and line.</summary>
public sealed class ScriptFormatException : Exception
{
    public ScriptFormatException(string message)
        : base(message)
    {
    }

    public ScriptFormatException(string message, Exception inner)
        : base(message, inner)
    {
    }

    public ScriptFormatException()
    {
    }
}
