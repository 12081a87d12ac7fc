using Zelvo.App;
using Zelvo.Authoring;
using Zelvo.Platform;
using Zelvo.Platform.Device;
using Zelvo.Platform.Hosting;
using Zelvo.Platform.Logging;
using Zelvo.Platform.Settings;
using Zelvo.Platform.UI;
using ZelvoApp;
using ZelvoAR;

namespace Zelvo.Tests.App.Support;

/// <summary>
/// The app started from its start scene as <c>zelvo run</c> starts it, against a content server serving the packed
/// sample catalogue, run headless until the menu is built. Helpers press buttons as a user would.
/// </summary>
public sealed class MenuApp : IDisposable
{
    private static readonly Lazy<string> Packed = new(PackSample);

    public MenuApp(CatalogueServer server, string dataDirectory, Action<SettingsOverrides>? overrides = null, Action<Engine>? configure = null)
    {
        var log = new Log();
        log.AddSink(Logs);
        var settings = AppBootstrap.ForServer(server.Server.BaseUrl);
        overrides?.Invoke(settings);
        Engine = AppBootstrap.Create(AppHarness.ContentDirectory, dataDirectory, settings, log);
        configure?.Invoke(Engine);
        Host = new HeadlessHost(Engine);
        Assert.NotNull(Engine.Scenes.Load(AppBootstrap.StartScene));
    }

    public Engine Engine { get; }

    public HeadlessHost Host { get; }

    public MemoryLogSink Logs { get; } = new();

    public ZelvoARMenu Menu => Engine.FindFirst<ZelvoARMenu>() ?? throw new InvalidOperationException("no menu");

    public ZelvoARUI UI => Menu.appUI!;

    public AppController Controller => Engine.FindFirst<AppController>()!;

    public ZelvoARDataController Store => Controller.GetComponent<ZelvoARDataController>()!;

    public AppSettings Settings => AppSettings.Load(Engine);

    public AppPaths Paths => Engine.Services.Get<AppPaths>();

    public string Local => Settings.getLocalDirectory();

    public Screen Screen => Host.Screen;

    public string? ActiveScene => Engine.Scenes.ActiveScene?.Name;

    /// <summary>Copies the packed sample catalogue into the server's content root.</summary>
    public static void Serve(CatalogueServer server)
    {
        foreach (var file in Directory.EnumerateFiles(Packed.Value, "*", SearchOption.AllDirectories))
        {
            server.Write(Path.GetRelativePath(Packed.Value, file), File.ReadAllBytes(file));
        }
    }

    public void Dispose() => Engine.Shutdown();

    /// <summary>Steps frames (with a little wall time for real transfers) until the condition holds; fails the test otherwise.</summary>
    public void RunUntil(Func<bool> condition, float seconds = 30f, string? what = null) =>
        Assert.True(Host.RunUntil(condition, seconds, TimeSpan.FromMilliseconds(1)), (what ?? "condition") + " did not hold in time:\n" + string.Join("\n", Logs.Lines.TakeLast(30)));

    public void Seconds(float seconds) => Host.AdvanceSeconds(seconds);

    /// <summary>Runs until the menu is built and its list state restored.</summary>
    public MenuApp WaitForMenu()
    {
        var loaded = Logs.Lines.Count(l => l.StartsWith("[ZelvoARMenu]-[Status Loaded", StringComparison.Ordinal));
        RunUntil(() => ActiveScene == AppBootstrap.MenuScene && Logs.Lines.Count(l => l.StartsWith("[ZelvoARMenu]-[Status Loaded", StringComparison.Ordinal)) > loaded, 40f, "the menu");
        return this;
    }

    public ZelvoARZcloud Card(string name) => Menu.zcloudsList.Single(c => c.data.name == name);

    /// <summary>Presses <paramref name="button"/> once it accepts the user (active, interactable, its panel shown).</summary>
    public void Press(Button? button)
    {
        Assert.NotNull(button);
        RunUntil(() => button.IsInteractable() && button.SceneObject.ActiveInHierarchy && button.Enabled, 5f, $"{button.SceneObject.HierarchyPath} usable");
        button.Press();
    }

    public string Label(Button? button) => button?.Label?.Value ?? string.Empty;

    /// <summary>The panel shows once its show animation has made it opaque, and is closed once the hide animation has taken it away.</summary>
    public static bool Shown(AppUIMsg? panel) => panel?.GetComponent<CanvasGroup>() is { } group && panel.SceneObject.ActiveInHierarchy && group.Alpha > 0.99f && group.BlocksRaycasts;

    public static bool Closed(AppUIMsg? panel) => panel?.GetComponent<CanvasGroup>() is not { } group || !panel.SceneObject.ActiveInHierarchy || (group.Alpha < 0.01f && !group.BlocksRaycasts);

    public string Colour => (UI.msg!.GetComponent<Image>()!.Sprite?.Name) ?? string.Empty;

    /// <summary>Taps a card and presses the button of the download dialog labelled <paramref name="caption"/>; waits for the end.</summary>
    public void Install(string name, string caption = "Descargar")
    {
        var card = Card(name);
        Press(card.btnZcloud);
        var button = new[] { UI.btn1, UI.btn2 }.Single(b => b!.SceneObject.ActiveSelf && Label(b) == caption);
        Press(button);
        RunUntil(() => UI.textQuestion!.Value == "¡Descarga completada!" || Closed(UI.msg) || UI.textQuestion.Value == "¡Error al descargar!", 30f, $"the install of {name}");
    }

    private static string PackSample()
    {
        var root = Directory.CreateTempSubdirectory("zelvo-sample-packed-").FullName;
        CataloguePacker.Pack(Path.Combine(AppHarness.ContentDirectory, "catalogue"), root);
        return root;
    }
}
