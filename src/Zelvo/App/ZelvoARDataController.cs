using System.Globalization;
using Zelvo.Platform.IO;
using Zelvo.Platform.Net;
using Zelvo.Platform.Objects;

namespace ZelvoApp;

/// <summary>
/// The local catalogue store: the catalogue file as last downloaded and its state copy, which holds the versions
/// actually installed on the device. Also sends the activity reports. Lives on the persistent object of
/// <see cref="AppController"/>. Every file it writes is replaced atomically.
/// </summary>
public class ZelvoARDataController : Behaviour
{
    public ZelvoARData data = new();
    public AppSettings? appSettings;
    public ZelvoARZcloudData? activeZcloud;

    private AppSettings Settings => appSettings ??= AppSettings.Load(Engine);

    protected override void OnCreated() => appSettings = AppSettings.Load(Engine);

    /// <summary>Makes <see cref="data"/> the content of the catalogue file when it exists and reads as a catalogue.</summary>
    public void loadData()
    {
        var path = Settings.getJsonPath(false);
        if (!File.Exists(path))
        {
            return;
        }

        if (TryRead(path, out var loaded))
        {
            data = loaded;
            LogUnsafeNames(loaded, path);
        }
    }

    /// <summary>Writes <paramref name="data"/> as the catalogue file, or as the state copy with <paramref name="inBackUp"/>.</summary>
    public void saveData(ZelvoARData data, bool inBackUp)
    {
        ArgumentNullException.ThrowIfNull(data);
        var path = Settings.getJsonPath(inBackUp);
        try
        {
            AtomicFile.WriteAllText(path, CatalogueJson.Write(data));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[ZelvoARDataController]-[No se pudo guardar ({path}) error ({e.Message})]", this);
        }
    }

    /// <summary>
    /// A fresh read of the catalogue file, or of the state copy with <paramref name="fromBackUp"/>. A missing or
    /// unreadable file gives an empty catalogue (an unreadable one is logged).
    /// </summary>
    public ZelvoARData getData(bool fromBackUp)
    {
        var path = Settings.getJsonPath(fromBackUp);
        return File.Exists(path) && TryRead(path, out var read) ? read : new ZelvoARData();
    }

    /// <summary>The first entry with <paramref name="id"/> in a fresh read of the chosen file, or none.</summary>
    public ZelvoARZcloudData? getZcloudDataById(int id, bool fromBackUp) =>
        getData(fromBackUp).experiences.Find(e => e.id == id);

    /// <summary>
    /// Rebuilds the state copy after a new catalogue was loaded: the catalogue's entries and order, with the installed
    /// package and entry versions carried over by id; new entries start with the server's version.
    /// </summary>
    public void syncData()
    {
        var backUp = Settings.getJsonPath(true);
        if (!File.Exists(backUp))
        {
            saveData(data, true);
            Log.Info("[ZelvoAppUpdater]-[ZelvoARDAta_BackUp Creado]", this);
            return;
        }

        // Built in memory and written once: the state copy never holds the server's versions, even for a moment.
        var old = getData(true);
        var fresh = CatalogueJson.Parse(CatalogueJson.Write(data), Settings.getJsonPath(false));
        fresh.msgVersion = old.msgVersion;
        fresh.imagesVersion = old.imagesVersion;
        foreach (var installed in old.experiences)
        {
            foreach (var entry in fresh.experiences)
            {
                if (entry.id == installed.id)
                {
                    entry.version = installed.version;
                }
            }
        }

        saveData(fresh, true);
        Log.Info("[ZelvoAppUpdater]-[ZelvoARData Sincronizado]", this);
    }

    /// <summary>Records in the state copy that the images package of <see cref="data"/> is installed.</summary>
    public void syncImagesVersion()
    {
        loadData();
        var local = getData(true);
        local.imagesVersion = data.imagesVersion;
        saveData(local, true);
    }

    /// <summary>Records in the state copy that the message package of <see cref="data"/> is installed.</summary>
    public void syncMsgVersion()
    {
        loadData();
        var local = getData(true);
        local.msgVersion = data.msgVersion;
        saveData(local, true);
    }

    /// <summary>Records in the state copy the installed version of the entry with the id of <paramref name="zcloudData"/>.</summary>
    public void syncZcloudVersion(ZelvoARZcloudData zcloudData)
    {
        ArgumentNullException.ThrowIfNull(zcloudData);
        loadData();
        var local = getData(true);
        var entry = local.experiences.Find(e => e.id == zcloudData.id);
        if (entry is not null)
        {
            entry.version = zcloudData.version;
        }

        saveData(local, true);
    }

    /// <summary>
    /// Posts one activity report ("app", "id", "name", "action", "date" as dd/MM/yyyy) to the analytics address through
    /// the first <see cref="AppHTTP"/> of the loaded scenes; nothing is sent without one or without an address.
    /// </summary>
    public void registerActivity(int id, string name, string action, string debugSuscces)
    {
        var form = new WebForm();
        form.AddField("app", "app");
        form.AddField("id", id);
        form.AddField("name", name);
        form.AddField("action", action);
        form.AddField("date", Today().ToString("dd/MM/yyyy", CultureInfo.InvariantCulture));

        var http = Engine.FindFirst<AppHTTP>();
        if (http is not null && !string.IsNullOrEmpty(Settings.analyticsController))
        {
            http.sendPost(Settings.analyticsController, form, debugSuscces);
        }
    }

    private DateTime Today() => (Engine.Services.Find<TimeProvider>() ?? TimeProvider.System).GetLocalNow().DateTime;

    private bool TryRead(string path, out ZelvoARData read)
    {
        try
        {
            read = CatalogueJson.ReadFile(path);
            return true;
        }
        catch (Exception e) when (e is CatalogueFormatException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"[ZelvoARDataController]-[No se pudo leer ({path}) error ({e.Message})]", this);
            read = null!;
            return false;
        }
    }

    private void LogUnsafeNames(ZelvoARData catalogue, string path)
    {
        foreach (var entry in catalogue.experiences)
        {
            if (!entry.hasSafeName())
            {
                Log.Error($"[ZelvoARDataController]-[Nombre no válido ({entry.name}) de la experiencia ({entry.id}) en ({path}); no se puede instalar]", this);
            }
        }
    }
}
