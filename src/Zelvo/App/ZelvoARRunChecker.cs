using Zelvo.Platform.Device;
using Zelvo.Platform.Events;
using Zelvo.Platform.Objects;
using Zelvo.Platform.Settings;

namespace ZelvoApp;

/// <summary>
/// Runs once at start, before the first frame: tells a first start (no marker, no local directory or no catalogue)
/// from a later one, prepares an empty local directory on a first start, removes an older app's folder, forgets the
/// menu state of the previous run, deletes what an interrupted run left half written, sends the install and opening reports and hands over through its event lists.
/// </summary>
public class ZelvoARRunChecker : Behaviour
{
    /// <summary>The stored-settings key (and value) marking that the app has started before.</summary>
    public const string FirstRunKey = "ZelvoAR2020";

    private static readonly string[] MenuStateKeys = ["ScrollY", "ScannerActive", "FinderText", "OnlyInstalled"];

    public string oldDirectory = string.Empty;
    public bool forceFirtsRun;
    public EventList onFirstRun = new();
    public EventList onRun = new();
    public AppController? appController;
    public AppSettings? appSettings;

    private StoredSettings Stored => Engine.Services.Get<StoredSettings>();

    protected override void OnFirstFrame()
    {
        appController = Engine.FindFirst<AppController>();
        appSettings = AppSettings.Load(Engine);
        deleteLeftovers();
        checkFirstRun();
        deleteOldDirectory();
        foreach (var key in MenuStateKeys)
        {
            Stored.DeleteKey(key);
        }
    }

    /// <summary>Decides whether this is a first start, prepares the local directory then, and sends the reports.</summary>
    public void checkFirstRun()
    {
        if (!Enabled)
        {
            return;
        }

        var settings = appSettings ??= AppSettings.Load(Engine);
        var dataController = appController?.GetComponent<ZelvoARDataController>();
        if (dataController is null)
        {
            Log.Error("[RunChecker]-[AppController con ZelvoARDataController no encontrado]", this);
        }

        var local = settings.getLocalDirectory();
        if (forceFirtsRun && Stored.HasKey(FirstRunKey))
        {
            Stored.DeleteKey(FirstRunKey);
        }

        if (Stored.HasKey(FirstRunKey) && Directory.Exists(local) && File.Exists(settings.getJsonPath(false)))
        {
            if (appController is not null)
            {
                appController.firstRun = false;
            }
        }
        else
        {
            dataController?.registerActivity(-1, "app", "registerDownload", "Descarga Registrada (Aplicación)");
            Stored.SetString(FirstRunKey, FirstRunKey);
            PrepareLocalDirectory(settings, local);
            if (appController is not null)
            {
                appController.firstRun = true;
            }

            Log.Info("[RunChecker]-[Primer Inicio de la aplicación]", this);
            onFirstRun.Invoke();
        }

        dataController?.registerActivity(-1, "app", "registerOpened", "Ejecución Registrada (Aplicación)");
        onRun.Invoke();
    }

    /// <summary>Removes the temporary files an interrupted earlier run left, before anything of this run writes.</summary>
    public void deleteLeftovers()
    {
        if (!Enabled)
        {
            return;
        }

        var settings = appSettings ??= AppSettings.Load(Engine);
        var stored = Path.GetDirectoryName(Engine.Services.Get<AppPaths>().StoredSettingsPath);
        AppLeftovers.Delete(settings.getLocalDirectory(), Log, stored is null ? [] : [stored]);
    }

    /// <summary>Removes the folder <see cref="oldDirectory"/> of the persistent data directory, when set.</summary>
    public void deleteOldDirectory()
    {
        if (!Enabled || string.IsNullOrEmpty(oldDirectory))
        {
            return;
        }

        var settings = appSettings ??= AppSettings.Load(Engine);
        if (!IsFolderName(oldDirectory) || oldDirectory == settings.appDirectory)
        {
            Log.Error($"[RunChecker]-[Antiguo directorio no válido ({oldDirectory})]", this);
            return;
        }

        var path = PersistentDataPath + "/" + oldDirectory;
        if (!Directory.Exists(path))
        {
            Log.Info($"[RunChecker]-[Antiguo directorio no encontrado ({path})]", this);
            return;
        }

        try
        {
            Directory.Delete(path, recursive: true);
            Log.Info($"[RunChecker]-[Antiguo directorio eliminado ({path})]", this);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[RunChecker]-[No se pudo eliminar ({path}) error ({e.Message})]", this);
        }
    }

    private string PersistentDataPath => Engine.Services.Get<AppPaths>().PersistentDataPath;

    private void PrepareLocalDirectory(AppSettings settings, string local)
    {
        // The wipe takes the whole folder: it must be the app's own folder, never the data directory or above it.
        if (!IsFolderName(settings.appDirectory))
        {
            Log.Error($"[RunChecker]-[Directorio de aplicación no válido ({settings.appDirectory})]", this);
            return;
        }

        try
        {
            if (Directory.Exists(local))
            {
                Directory.Delete(local, recursive: true);
            }

            Directory.CreateDirectory(local);
            Log.Info($"[RunChecker]-[Directorio de aplicación creado ({local})]", this);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[RunChecker]-[No se pudo preparar ({local}) error ({e.Message})]", this);
        }
    }

    private static bool IsFolderName(string name) =>
        name.Length > 0 && name is not "." and not ".." && name.IndexOfAny(['/', '\\']) < 0 && !name.Any(char.IsControl) && name.Trim() == name;
}
