using System.CommandLine;

namespace Zelvo.Cli.Commands;

/// <summary>Every subcommand of the zelvo command, one file each.</summary>
internal static class CommandCatalog
{
    public static IEnumerable<Command> All()
    {
        yield return VersionCommand.Create();
        yield return ServeCommand.Create();
        yield return RunCommand.Create();
        yield return PackCommand.Create();
        yield return CheckCommand.Create();
    }
}
