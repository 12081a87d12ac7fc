/*
 * Drives the command line's entry point in-process: packs the sample catalogue, checks source and
 * packed root together, then expects exit code 1 for bad input. All output stays under one
 * temporary folder, which Dispose deletes.
 */
namespace Zelvo.Cli.Tests;

public sealed class AuthoringCommandTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("zelvo-cli-authoring-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Pack_and_check_answer_zero_on_the_sample_content_and_check_answers_one_on_a_bad_scene()
    {
        var sample = RepositoryFolders.SampleCatalogue;
        var output = Path.Combine(folder, "root");
        var bad = Path.Combine(folder, "mal.scene.json");
        File.WriteAllText(bad, """{ "objects": [ { "id": 1 } ] }""");

        Assert.Equal(0, Program.Main(["pack", sample, "--out", output]));
        Assert.True(File.Exists(Path.Combine(output, "ZelvoApp", "ZelvoJson")));
        Assert.Equal(0, Program.Main(["check", sample, output]));
        Assert.Equal(1, Program.Main(["check", bad]));
        // The folder holds the packed root and the bad scene; packing it must fail without leaving
        // an output folder.
        Assert.Equal(1, Program.Main(["pack", folder, "--out", Path.Combine(folder, "other")]));
        Assert.False(Directory.Exists(Path.Combine(folder, "other")));
    }
}
