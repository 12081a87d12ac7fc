/*
 * Calls the entry point in-process and expects exit code 0 from the version command.
 */
namespace Zelvo.Cli.Tests;

public class CommandCatalogTests
{
    [Fact]
    public void Version_command_answers_zero()
    {
        Assert.Equal(0, Program.Main(["version"]));
    }
}
