using Zelvo.Platform;
using Zelvo.Platform.Settings;

namespace Zelvo.Tests.App.Support;

/// <summary>A content server with the packed sample catalogue, a data directory, and app runs started on them.</summary>
public abstract class MenuTestBase : IDisposable
{
    private readonly List<MenuApp> apps = [];

    protected MenuTestBase()
    {
        MenuApp.Serve(Server);
    }

    protected CatalogueServer Server { get; } = new();

    protected string Data { get; } = Directory.CreateTempSubdirectory("zelvo-menu-").FullName;

    /// <summary>Starts the app (a new run on the same data directory) and waits for its menu.</summary>
    protected MenuApp Start(Action<SettingsOverrides>? overrides = null, Action<Engine>? configure = null, bool waitForMenu = true)
    {
        foreach (var running in apps)
        {
            running.Dispose();
        }

        apps.Clear();
        var app = new MenuApp(Server, Data, overrides, configure);
        apps.Add(app);
        return waitForMenu ? app.WaitForMenu() : app;
    }

    /// <summary>Serves a catalogue where <paramref name="edit"/> changed the packed one.</summary>
    protected void EditCatalogue(Action<ZelvoApp.ZelvoARData> edit)
    {
        var path = Path.Combine(Server.Root, "ZelvoApp", "ZelvoJson");
        var data = ZelvoApp.CatalogueJson.ReadFile(path);
        edit(data);
        Server.Write("ZelvoApp/ZelvoJson", ZelvoApp.CatalogueJson.Write(data));
    }

    protected byte[] Served(string relative) => File.ReadAllBytes(Path.Combine(Server.Root, relative));

    public void Dispose()
    {
        foreach (var app in apps)
        {
            app.Dispose();
        }

        Server.Dispose();
        try
        {
            Directory.Delete(Data, recursive: true);
        }
        catch (IOException e)
        {
            Console.Error.WriteLine($"could not delete {Data}: {e.Message}");
        }

        GC.SuppressFinalize(this);
    }
}
