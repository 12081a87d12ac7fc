/*
 * Checks the permission store, its simulated answers and the quality levels against a real engine
 * with an in-memory log. The constructor registers AppPaths on a temporary folder, and
 * Permissions.Register then keeps its file below that folder, where StorePath points. Tests step
 * the engine to have requests answered, and open a second Permissions on the same file to see what
 * was really saved. A new test instance, and so a new folder and engine, is made for each case.
 */
using Zelvo.Platform.Device;
using Zelvo.Platform.Logging;
using Zelvo.Platform.Tests.IO;

namespace Zelvo.Platform.Tests.Device;

public sealed class PermissionsTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly MemoryLogSink logs = new();
    private readonly Engine engine;

    public PermissionsTests()
    {
        var log = new Log();
        log.AddSink(logs);
        engine = new Engine(new EngineOptions { Log = log });
        // Must come before Permissions.Register, which takes the place of its file from these
        // paths.
        AppPaths.Register(engine, new AppPaths { PersistentDataPath = folder.Path });
    }

    public void Dispose()
    {
        // The engine stops before its data folder is deleted.
        engine.Shutdown();
        folder.Dispose();
    }

    /// <summary>
    /// Mirrors the location Permissions uses, so tests can plant a file before registering or
    /// reopen it afterwards.
    /// </summary>
    private string StorePath => Path.Combine(folder.Path, "StoredSettings", "permissions.json");

    [Theory]
    [InlineData(true, PermissionState.Granted)]
    [InlineData(false, PermissionState.Denied)]
    public void A_request_is_answered_on_the_next_frame_and_the_answer_is_remembered(bool defaultAnswer, PermissionState stored)
    {
        var permissions = Permissions.Register(engine);
        permissions.DefaultAnswer = defaultAnswer;
        var answers = new List<bool>();
        engine.Step(1f / 60f);

        // The callback must not run inside Request: until the next step the request stays pending
        // and the permission is not granted.
        permissions.Request(PermissionKind.Camera, answers.Add);
        Assert.True(permissions.IsRequestPending(PermissionKind.Camera));
        Assert.False(permissions.IsGranted(PermissionKind.Camera));
        Assert.Empty(answers);

        engine.Step(1f / 60f);
        Assert.Equal([defaultAnswer], answers);
        Assert.Equal(stored, permissions.StateOf(PermissionKind.Camera));
        Assert.False(permissions.IsRequestPending(PermissionKind.Camera));

        // The reopened store gets the opposite default, so a matching state can only have come
        // from the file.
        var reopened = new Permissions(StorePath, engine.Log) { DefaultAnswer = !defaultAnswer };
        Assert.Equal(stored, reopened.StateOf(PermissionKind.Camera));
        Assert.Equal(PermissionState.NotAsked, reopened.StateOf(PermissionKind.Microphone));
        reopened.Request(PermissionKind.Camera, answers.Add);
        // This instance is not registered with the engine, so no step will answer it and the call
        // is made by hand. The stored answer wins over the default, which adds a second copy of
        // the first answer.
        reopened.AnswerPending();
        Assert.Equal([defaultAnswer, defaultAnswer], answers);
    }

    [Fact]
    public void An_override_answers_checks_and_requests_without_being_stored()
    {
        var permissions = Permissions.Register(engine);
        permissions.Set(PermissionKind.FineLocation, PermissionState.Granted);
        // The override changes IsGranted and the answers to requests, but StateOf still reports
        // the stored grant. Passing null below removes the override and the stored state counts
        // again.
        permissions.SetOverride(PermissionKind.FineLocation, false);
        var answers = new List<bool>();

        permissions.Request(PermissionKind.FineLocation, answers.Add);
        engine.Step(1f / 60f);

        Assert.Equal([false], answers);
        Assert.False(permissions.IsGranted(PermissionKind.FineLocation));
        Assert.Equal(PermissionState.Granted, permissions.StateOf(PermissionKind.FineLocation));
        permissions.SetOverride(PermissionKind.FineLocation, null);
        Assert.True(permissions.IsGranted(PermissionKind.FineLocation));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    public void A_damaged_file_counts_as_never_asked_and_is_replaced_on_the_next_answer(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(StorePath)!);
        File.WriteAllText(StorePath, content);

        var permissions = Permissions.Register(engine);
        Assert.Equal(PermissionState.NotAsked, permissions.StateOf(PermissionKind.Camera));
        Assert.Contains(logs.LinesAt(LogLevel.Error), line => line.Contains(StorePath, StringComparison.Ordinal));

        permissions.Set(PermissionKind.Microphone, PermissionState.Denied);
        // Reading through a new instance, with no engine step between, shows that Set writes the
        // file straight away.
        Assert.Equal(PermissionState.Denied, new Permissions(StorePath, engine.Log).StateOf(PermissionKind.Microphone));
    }

    [Fact]
    public void Unknown_entries_are_skipped_and_known_ones_kept()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(StorePath)!);
        // One known entry, one unknown kind and one unknown state: the last two are skipped with
        // one warning each, which makes the 2 counted below.
        File.WriteAllText(StorePath, """{ "Camera": "granted", "Telepathy": "granted", "Microphone": "maybe" }""");

        var permissions = new Permissions(StorePath, engine.Log);

        Assert.True(permissions.IsGranted(PermissionKind.Camera));
        Assert.Equal(PermissionState.NotAsked, permissions.StateOf(PermissionKind.Microphone));
        Assert.Equal(2, logs.LinesAt(LogLevel.Warning).Count);
    }

    [Fact]
    public void Quality_levels_switch_clamped_and_tell_their_listeners()
    {
        // Starts at level 1 of 0 to 2. SetLevel(2) raises (2, true); 9 is clamped to 2, which is
        // no change and raises nothing; -1 is clamped to 0 and raises (0, true).
        var quality = QualitySettings.Register(engine, new QualitySettings(["Bajo", "Medio", "Alto"], 1));
        var changes = new List<(int, bool)>();
        quality.LevelChanged += (level, expensive) => changes.Add((level, expensive));

        quality.SetLevel(2);
        quality.SetLevel(9, applyExpensiveChanges: false);
        quality.SetLevel(-1);

        Assert.Same(quality, engine.Services.Get<QualitySettings>());
        Assert.Equal(["Bajo", "Medio", "Alto"], quality.Names);
        Assert.Equal([(2, true), (0, true)], changes);
        Assert.Equal(0, quality.Level);
        Assert.Equal(2, new QualitySettings().Level);
    }
}
