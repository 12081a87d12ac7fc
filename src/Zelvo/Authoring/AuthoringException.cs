/*
 * Pairs a message with a list of problems for whoever catches a failed pack. Built from a list, it
 * derives its message from the errors; built from a text, it carries an empty list, so the cause
 * is then only in the message.
 */
namespace Zelvo.Authoring;

/// <summary>Content that cannot be packed; <see cref="Problems"/> lists every error found before anything was written.</summary>
public sealed class AuthoringException : Exception
{
    public AuthoringException(AuthoringProblems problems)
        : base(Describe(problems)) => Problems = problems;

    public AuthoringException(string message)
        : base(message) => Problems = new AuthoringProblems();

    public AuthoringException(string message, Exception inner)
        : base(message, inner) => Problems = new AuthoringProblems();

    public AuthoringException()
        : this(new AuthoringProblems())
    {
    }

    public AuthoringProblems Problems { get; }

    private static string Describe(AuthoringProblems problems)
    {
        // Runs before the base constructor, so a null list throws here and no AuthoringException
        // is created.
        ArgumentNullException.ThrowIfNull(problems);
        return problems.Errors.Count switch
        {
            0 => "the content has errors",
            1 => problems.Errors[0],
            _ => $"{problems.Errors.Count} errors, the first: {problems.Errors[0]}",
        };
    }
}
