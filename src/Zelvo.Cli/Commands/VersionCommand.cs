/*
 * Builds the version subcommand, which prints the version of the assembly that holds this class,
 * or "0.0.0" if it has none.
 */
using System.CommandLine;

namespace Zelvo.Cli.Commands;

internal static class VersionCommand
{
    public static Command Create()
    {
        var command = new Command("version", "Print the version of the tools");
        command.SetAction(_ =>
        {
            Console.WriteLine(typeof(VersionCommand).Assembly.GetName().Version?.ToString() ?? "0.0.0");
            return 0;
        });
        return command;
    }
}
