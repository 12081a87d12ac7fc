using Zelvo.App;
using Zelvo.Platform;
using Zelvo.Platform.Logging;
using Zelvo.Platform.Settings;

namespace Zelvo.Tests.Reliability.Fuzzing;

/// <summary>An engine set up as the app sets it up, with its data directory in a case's work folder and no reachable server.</summary>
public sealed class CaseEngine : IDisposable
{
    private readonly MemoryLogSink logs = new();

    public CaseEngine(string workFolder)
    {
        var log = new Log();
        log.AddSink(logs);
        var overrides = new SettingsOverrides();
        overrides.AddField("AppSettings.serversUrls=[\"http://127.0.0.1:9\"]");
        overrides.AddField("AppSettings.analyticsController=http://127.0.0.1:9/analytics");
        Engine = AppBootstrap.Create(FuzzSamples.ContentDirectory, Path.Combine(workFolder, "data"), overrides, log);
    }

    public Engine Engine { get; }

    public IReadOnlyList<string> Errors => logs.LinesAt(LogLevel.Error);

    public void Dispose() => Engine.Shutdown();
}
