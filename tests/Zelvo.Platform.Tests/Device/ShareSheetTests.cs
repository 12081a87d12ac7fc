/*
 * Checks that ShareSheet copies files into a new folder per share, writes a manifest and passes
 * the folder to an opener program. Requests are built with chained calls and take effect at Share,
 * which returns the folder's path. A fixed clock makes folder names predictable, and real files
 * and a small shell script stand in for the user's content and the opener.
 */
using System.Text.Json;
using Zelvo.Platform.Device;
using Zelvo.Platform.Logging;
using Zelvo.Platform.Tests.IO;

namespace Zelvo.Platform.Tests.Device;

public sealed class ShareSheetTests
{
    /// <summary>
    /// Both shares in the first test fall within this same second, so the folder name
    /// 20260304-123015 is taken the second time and gets "-2".
    /// </summary>
    private static readonly DateTimeOffset Noon = new(2026, 3, 4, 12, 30, 15, TimeSpan.Zero);

    [Fact]
    public void Each_share_gets_its_own_folder_with_copies_and_a_manifest()
    {
        using var temp = new TempFolder();
        var picture = temp.File("ScreenShoot.png");
        File.WriteAllBytes(picture, [1, 2, 3]);
        var other = Directory.CreateDirectory(temp.File("other")).FullName;
        // Same file name but different content, so the copies show whether the second file was
        // renamed or overwrote the first.
        File.WriteAllBytes(Path.Combine(other, "ScreenShoot.png"), [4]);
        var sheet = new ShareSheet(temp.File("shared"), new Log(), new FixedClock(Noon));

        // Quotes, a line break and a non-ASCII letter check that the text survives being written
        // to JSON and read back.
        var first = sheet.NewRequest().AddFile(picture).AddFile(Path.Combine(other, "ScreenShoot.png")).SetSubject("Asunto").SetText("Mira \"esto\"\nñ").Share();
        var second = sheet.NewRequest().AddFile(picture).Share();

        Assert.Equal(temp.File(Path.Combine("shared", "20260304-123015")), first);
        Assert.Equal(temp.File(Path.Combine("shared", "20260304-123015-2")), second);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(Path.Combine(first, "ScreenShoot.png")));
        Assert.Equal([4], File.ReadAllBytes(Path.Combine(first, "ScreenShoot-2.png")));
        using var manifest = JsonDocument.Parse(File.ReadAllText(Path.Combine(first, ShareSheet.ManifestName)));
        Assert.Equal("Asunto", manifest.RootElement.GetProperty("subject").GetString());
        Assert.Equal("Mira \"esto\"\nñ", manifest.RootElement.GetProperty("text").GetString());
        Assert.Equal(["ScreenShoot.png", "ScreenShoot-2.png"], manifest.RootElement.GetProperty("files").EnumerateArray().Select(f => f.GetString()));
        Assert.Equal("2026-03-04T12:30:15.0000000+00:00", manifest.RootElement.GetProperty("created").GetString());
    }

    [Fact]
    public void The_folder_is_handed_to_the_opener_as_one_argument_without_a_shell()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        using var temp = new TempFolder();
        var picture = temp.File("a.png");
        File.WriteAllBytes(picture, [1]);
        var received = temp.File("received.txt");
        var opener = temp.File("opener.sh");
        // The script writes its argument count and then each argument, each followed by a bar,
        // because printf repeats its format for every value. One argument therefore gives
        // "1|folder|", and a path split in two would begin with "2|".
        File.WriteAllText(opener, $"#!/bin/sh\nprintf '%s|' \"$#\" \"$@\" > '{received}'\n");
        File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.UserWrite);
        // The folder name holds a space, a semicolon and a command substitution, which a shell
        // would split or run; passed directly, it must reach the opener unchanged.
        var sheet = new ShareSheet(temp.File("my shares; $(touch pwned)"), new Log(), new FixedClock(Noon)) { OpenWith = opener };

        var folder = sheet.NewRequest().AddFile(picture).Share();

        // The opener is a separate process and the redirection creates the file before anything is
        // written, so the test waits for a closing bar and not just for the file.
        Assert.True(SpinWait.SpinUntil(() => File.Exists(received) && File.ReadAllText(received).EndsWith('|'), TimeSpan.FromSeconds(20)));
        Assert.Equal($"1|{folder}|", File.ReadAllText(received));
        Assert.False(File.Exists(temp.File("pwned")));
    }

    [Fact]
    public void A_missing_file_or_an_unwritable_folder_fails_with_the_place_named_and_a_missing_opener_only_warns()
    {
        using var temp = new TempFolder();
        var log = new Log();
        var logged = new MemoryLogSink();
        log.AddSink(logged);
        var missing = temp.File("gone.png");
        var blocker = temp.File("blocker");
        // An ordinary file at the folder's path makes creating the folder fail whatever rights the
        // user running the test has.
        File.WriteAllText(blocker, "a file where the share folder should be");
        var picture = temp.File("a.png");
        File.WriteAllBytes(picture, [1]);

        var noFile = Assert.Throws<ShareException>(() => new ShareSheet(temp.File("shared"), log).NewRequest().AddFile(missing).Share());
        Assert.Contains(missing, noFile.Message, StringComparison.Ordinal);
        var noFolder = Assert.Throws<ShareException>(() => new ShareSheet(blocker, log).NewRequest().AddFile(picture).Share());
        Assert.Contains(blocker, noFolder.Message, StringComparison.Ordinal);

        // Share has to return normally here: the files are already in place, so failing to show
        // them is only worth a warning.
        new ShareSheet(temp.File("shared"), log) { OpenWith = temp.File("no-such-opener") }.NewRequest().AddFile(picture).Share();
        Assert.Contains(logged.LinesAt(LogLevel.Warning), l => l.StartsWith($"Share: {temp.File("no-such-opener")} could not show ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_share_folder_is_the_environments_or_beside_the_apps_data()
    {
        var paths = new AppPaths(_ => null) { PersistentDataPath = "/data/zelvo" };
        Assert.Equal("/data/zelvo/Shared", ShareSheet.DefaultFolder(paths, _ => null));
        // A value in ZELVO_SHARE_DIR is used as it stands; without it the folder is "Shared" below
        // the data path.
        Assert.Equal("/tmp/s", ShareSheet.DefaultFolder(paths, name => name == "ZELVO_SHARE_DIR" ? "/tmp/s" : null));
    }

    /// <summary>
    /// Gives ShareSheet a constant UTC time, which fixes both the folder name and the manifest's
    /// "created" value.
    /// </summary>
    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}
