/*
 * Exercises file writes that go to a temporary file and are then moved over the target. Tests
 * check the target's content and also list its folder, since a leftover temporary file would show
 * there. They cover plain writes, a move that fails, the separate CreateTempPath and Replace
 * steps, and a reader running alongside the writer. Each test works in its own temporary folder,
 * removed by Dispose.
 */
using Zelvo.Platform.IO;

namespace Zelvo.Platform.Tests.IO;

public sealed class AtomicFileTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Fact]
    public void Writing_replaces_the_content_creates_missing_folders_and_leaves_no_temporary_file()
    {
        var path = temp.File("sub/state.json");
        AtomicFile.WriteAllText(path, "old");
        AtomicFile.WriteAllText(path, "nuevo contenido ñ");

        Assert.Equal("nuevo contenido ñ", File.ReadAllText(path));
        Assert.Equal([(byte)'n'], File.ReadAllBytes(path)[..1]); // no byte order mark
        Assert.Equal(["state.json"], Directory.GetFiles(temp.File("sub")).Select(Path.GetFileName));
    }

    [Fact]
    public void A_failed_write_keeps_the_old_file_and_removes_the_temporary_one()
    {
        var path = temp.File("data.bin");
        AtomicFile.WriteAllBytes(path, [1, 2, 3]);
        Directory.CreateDirectory(temp.File("blocked"));

        // The target is a folder: the rename fails after the temporary file was written.
        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllBytes(temp.File("blocked"), [9]));

        Assert.Equal([1, 2, 3], File.ReadAllBytes(path));
        // GetFiles lists files and not folders, so "blocked" does not appear, while a temporary
        // file left behind would.
        Assert.Equal(["data.bin"], Directory.GetFiles(temp.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void Replace_moves_a_finished_temporary_file_over_the_target()
    {
        var path = temp.File("package");
        File.WriteAllText(path, "old");
        var tempPath = AtomicFile.CreateTempPath(path);
        // The temporary file must sit in the target's own folder: Replace rejects any other, as
        // the next test shows.
        Assert.Equal(temp.Path, Path.GetDirectoryName(tempPath));
        File.WriteAllText(tempPath, "new");

        AtomicFile.Replace(tempPath, path);

        Assert.Equal("new", File.ReadAllText(path));
        Assert.False(File.Exists(tempPath));
    }

    [Fact]
    public void Replace_refuses_a_temporary_file_of_another_folder()
    {
        Directory.CreateDirectory(temp.File("other"));
        File.WriteAllText(temp.File("other/x.tmp"), "new");
        File.WriteAllText(temp.File("target"), "old");

        Assert.Throws<ArgumentException>(() => AtomicFile.Replace(temp.File("other/x.tmp"), temp.File("target")));
        Assert.Equal("old", File.ReadAllText(temp.File("target")));
    }

    [Fact]
    public async Task Readers_see_the_old_or_the_new_content_never_a_mix()
    {
        var path = temp.File("shared.txt");
        // Long enough that a write done in place would give the reader a fair chance of catching
        // it half finished.
        var a = new string('a', 200_000);
        var b = new string('b', 200_000);
        AtomicFile.WriteAllText(path, a);
        using var stop = new CancellationTokenSource();
        var seen = new HashSet<string>();
        var reader = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                var text = File.ReadAllText(path);
                lock (seen)
                {
                    // Anything that is not exactly one of the two texts counts as a mix, including
                    // an empty or cut-off read.
                    seen.Add(text == a ? "a" : text == b ? "b" : "mix");
                }
            }
        });

        for (var i = 0; i < 30; i++)
        {
            // The file starts as a, so writing b on even rounds makes each write change the
            // content.
            AtomicFile.WriteAllText(path, i % 2 == 0 ? b : a);
        }

        stop.Cancel();
        // Waiting here surfaces any exception from the reader and ends its additions before the
        // set is checked without the lock.
        await reader;
        Assert.DoesNotContain("mix", seen);
    }
}
