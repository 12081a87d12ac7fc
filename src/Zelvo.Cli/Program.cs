/*
 * Assembles the root command from the subcommands in CommandCatalog, parses the arguments and
 * returns the invoked action's exit code to the shell.
 */
using System.CommandLine;
using Zelvo.Cli.Commands;

namespace Zelvo.Cli;

public static class Program
{
    public static int Main(string[] args)
    {
        var root = new RootCommand("Zelvo AR: the catalogue app, its content server and authoring tools");
        foreach (var command in CommandCatalog.All())
        {
            root.Subcommands.Add(command);
        }

        return root.Parse(args).Invoke();
    }
}
