/*
 * Drives the menu scene through the startIE routine, started on the first frame, and rebuilds its
 * list on demand through refreshZcloudsListIE. Both put the pictures bundle in place when one is
 * used, then call createZclouds, which rereads the catalogue and fills zcloudsList, the list that
 * the filters and QR handling search. Bundles and session flags are kept on AppController rather
 * than here, so a later menu finds them again. Startup schedules loadMenuStatus after the cards
 * exist, because it filters and scrolls them.
 */
using System.Collections;
using Zelvo.Platform.Events;
using Zelvo.Platform.Objects;
using Zelvo.Platform.Rendering;
using Zelvo.Platform.Routines;
using Zelvo.Platform.Scenes;
using Zelvo.Platform.Settings;
using Zelvo.Platform.UI;
using ZelvoApp;
using ZelvoScripts;

namespace ZelvoAR;

/// <summary>
/// Runs the catalogue menu scene: shows the message scene when due, loads the catalogue pictures, builds one card
/// per entry, restores the list state left when an experience opened and re-applies the master options. Owns what the
/// cards share: the message panel, the transfers, the bundle loader and the loading panel.
/// </summary>
public partial class ZelvoARMenu : Behaviour
{
    public SceneObject? btnRefer;
    public ScrollView? listZclouds;
    public ZelvoARUI? appUI;
    public AppHTTP? appHTTP;
    public Button? btnList;
    public Button? btnScanner;
    public Button? btnClearFinder;
    public Button? btnLowInfo;
    public Button? btnRefresh;
    public SceneObject? msgError;
    public InputField? finder;
    public AppUIMsg? msgSubmenu;
    public InputValueCompare? inputMaster;
    public Button? btnShowInstalled;
    public Button? btnShowAll;
    public Button? btnShowHiddenOn;
    public Button? btnShowHiddenOff;
    public Button? btnShowConsoleOn;
    public Button? btnShowConsoleOff;
    public Button? btnShowMonitorOn;
    public Button? btnShowMonitorOff;
    public Button? btnSaveMasterOn;
    public Button? btnSaveMasterOff;
    public AppUIMsg? msgLoading;
    public Image? fillProgress;
    public AppBundleLoader? bundleLoader;

    /// <summary>The QR scanner; messages about a scanned or typed QR text go into its <see cref="QRScanner.textResult"/>.</summary>
    public QRScanner? qRScanner;

    /// <summary>
    /// Fired while the controller's firstRun is set, which is then cleared: early in startIE, or at
    /// the end of a refresh.
    /// </summary>
    public EventList onFirtsRun = new();
    /// <summary>
    /// Fired once startIE has got past createZclouds. An empty catalogue still reaches it, whereas
    /// a missing catalogue file ends the routine before.
    /// </summary>
    public EventList onRun = new();
    /// <summary>
    /// Null until startIE has found the controller; createZclouds then treats the catalogue as
    /// empty, and a refresh stops with msgError.
    /// </summary>
    public ZelvoARDataController? dataController;
    public AppSettings? appSettings;
    public AppController? appController;
    public List<ZelvoARZcloud> zcloudsList = [];
    /// <summary>
    /// 0 while the list is chosen, 1 while the scanner is; loadMenuStatus clicks btnScanner for any
    /// value above 0.
    /// </summary>
    public int scannerActive;
    public bool onlyInstalled;

    /// <summary>
    /// Pause after each card removed by a refresh, so clearing 100 cards takes at least one second.
    /// </summary>
    private static readonly Wait RemoveStep = Wait.Seconds(0.01f);

    private StoredSettings Stored => Engine.Services.Get<StoredSettings>();

    public ZelvoARDataController? getDataController() => dataController;

    /// <summary>
    /// Loads on first use, so a caller need not wait for startIE, which later replaces the instance
    /// with a fresh load.
    /// </summary>
    public AppSettings getAppSettings() => appSettings ??= AppSettings.Load(Engine);

    public AppController? getAppController() => appController;

    public bool getIsOnlyInstalled() => onlyInstalled;

    protected override void OnFirstFrame()
    {
        Zelvo.Platform.Hosting.Screen.Of(Engine).TargetFrameRate = 60;
        StartRoutine(startIE());
    }

    public IEnumerator startIE()
    {
        appController = Engine.FindFirst<AppController>();
        dataController = appController?.GetComponent<ZelvoARDataController>();
        appSettings = AppSettings.Load(Engine);
        LockMaster();
        if (appController is null || dataController is null)
        {
            Log.Error("[ZelvoARMenu]-[AppController con ZelvoARDataController no encontrado]", this);
            msgError?.SetActive(true);
            yield break;
        }

        if (appController.firstRun)
        {
            onFirtsRun.Invoke();
            appController.firstRun = false;
        }

        var settings = appSettings;
        // With no message file on disk, showMsg stays set and the message remains due for a later
        // start.
        if (appController.showMsg && File.Exists(settings.getMsgPath()) && bundleLoader is not null)
        {
            if (appController.msgBundle is { IsLoaded: true } old)
            {
                bundleLoader.unloadBundle(old);
            }

            bundleLoader.loadBundle(settings.getMsgPath());
            yield return Wait.Until(() => bundleLoader.taskCompleted);
            // The bundle passes from the loader to the controller, and the loader's reference is
            // cleared so that only one owner remains to unload it. unloadMsgBundle does that
            // later.
            appController.msgBundle = bundleLoader.loadedBundle;
            bundleLoader.loadedBundle = null;
            if (appController.msgBundle is { } msg)
            {
                if (msg.ScenePaths.Count > 0)
                {
                    // Only the first scene of the bundle is opened, additively, so the menu stays
                    // loaded beneath it.
                    Engine.Scenes.LoadAsync(msg.ScenePaths[0], SceneLoadMode.Additive);
                }
                else
                {
                    Log.Error($"[ZelvoARMenu]-[El paquete de mensajes ({settings.getMsgPath()}) no tiene escenas]", this);
                }
            }

            // Cleared whether or not the load succeeded, so a broken message package is not
            // retried at each return to the menu.
            appController.showMsg = false;
        }

        // A pictures bundle still loaded from an earlier visit is reused; only a refresh replaces
        // it.
        if (settings.imagesType == ImagesType.Bundle && File.Exists(settings.getImagesPath()) && appController.imagesBundle is not { IsLoaded: true } && bundleLoader is not null)
        {
            yield return LoadImages();
        }

        if (!File.Exists(settings.getJsonPath(false)))
        {
            msgError?.SetActive(true);
            // Raises firstRun again, although it may just have been cleared above, so that the
            // refresh which finally builds the list fires onFirtsRun.
            appController.firstRun = true;
            yield break;
        }

        createZclouds();

        if (btnList is not null)
        {
            btnList.OnClick.RemoveAllListeners();
            btnList.OnClick.AddListener(() =>
            {
                scannerActive = 0;
                saveMenuStatus();
            });
        }

        if (btnScanner is not null)
        {
            btnScanner.OnClick.RemoveAllListeners();
            // loadMenuStatus also clicks this button. The handler stores the current scroll offset
            // over the saved one, which is why loadMenuStatus reads the saved offset before
            // clicking.
            btnScanner.OnClick.AddListener(() =>
            {
                scannerActive = 1;
                saveMenuStatus();
            });
        }

        // Runs after the rest of this routine, which has no further waits, so the master options
        // below are applied before the filters are restored.
        Schedule(nameof(loadMenuStatus), 0.2f);
        onRun.Invoke();

        if (appController.masterActive)
        {
            // Fires the event directly, without comparing a typed code, because masterActive on
            // the controller already records the choice.
            inputMaster?.onValid.Invoke();
        }

        if (appController.showHidden)
        {
            btnShowHiddenOn?.OnClick.Invoke();
        }

        if (appController.showConsole)
        {
            RestoreTool(Engine.FindFirst<LogConsole>()?.SceneObject, btnShowConsoleOn, btnShowConsoleOff);
        }

        if (appController.showMonitor)
        {
            RestoreTool(Engine.FindFirst<FrameRateMonitor>()?.SceneObject, btnShowMonitorOn, btnShowMonitorOff);
        }
    }

    /// <summary>Builds one card per catalogue entry from the template, in catalogue order.</summary>
    public void createZclouds()
    {
        dataController?.loadData();
        // Only forgets the cards; their scene objects stay. A caller rebuilding an existing list
        // must destroy them first, as refreshZcloudsListIE does.
        zcloudsList.Clear();
        var entries = dataController?.data.experiences ?? [];
        if (entries.Count == 0)
        {
            msgError?.SetActive(true);
            return;
        }

        msgError?.SetActive(false);
        if (btnRefer is null || listZclouds?.Content is not { } content)
        {
            Log.Error("[ZelvoARMenu]-[Sin plantilla de tarjeta o lista]", this);
            return;
        }

        foreach (var entry in entries)
        {
            var clone = Engine.Instantiate(btnRefer, content.Transform);
            var card = clone.GetComponent<ZelvoARZcloud>();
            if (card is null)
            {
                Log.Error($"[ZelvoARMenu]-[La plantilla ({btnRefer.Name}) no tiene ZelvoARZcloud]", this);
                Engine.Destroy(clone);
                // Ends the whole build, since each further clone would come from the same template
                // and lack the component too.
                return;
            }

            // Menu and entry are assigned before activation and configure, so both are in place
            // when those run.
            card.setMenu(this);
            card.data = entry;
            clone.SetActive(true);
            card.configure();
            zcloudsList.Add(card);
        }
    }

    public void refreshZcloudsList() => StartRoutine(refreshZcloudsListIE());

    public IEnumerator refreshZcloudsListIE()
    {
        if (listZclouds?.Content is { } content)
        {
            // Iterates over a copy because destroying cards changes the children while the routine
            // waits between steps. Children without a ZelvoARZcloud are kept.
            foreach (var child in content.Transform.Children.ToArray())
            {
                if (child.SceneObject.GetComponent<ZelvoARZcloud>() is not null)
                {
                    Engine.Destroy(child.SceneObject);
                    yield return RemoveStep;
                }
            }
        }

        zcloudsList.Clear();
        var settings = getAppSettings();
        // The count is that of the catalogue in memory, and loadData runs only later, in
        // createZclouds. After a start without a catalogue file, data must therefore be loaded
        // before refreshing, or the routine ends here.
        if (!File.Exists(settings.getJsonPath(false)) || dataController is null || dataController.data.experiences.Count == 0)
        {
            msgError?.SetActive(true);
            yield break;
        }

        if (settings.imagesType == ImagesType.Bundle && File.Exists(settings.getImagesPath()) && bundleLoader is not null && appController is not null)
        {
            // Unlike startup, a refresh drops a loaded bundle and reads the file again, picking up
            // newly installed pictures. The old cards are already gone by now.
            if (appController.imagesBundle is { IsLoaded: true } images)
            {
                bundleLoader.unloadBundle(images);
            }

            appController.imagesBundle = null;
            yield return LoadImages();
        }

        createZclouds();
        if (appController is { firstRun: true })
        {
            onFirtsRun.Invoke();
            appController.firstRun = false;
        }

        if (appController is { showHidden: true })
        {
            btnShowHiddenOn?.OnClick.Invoke();
        }
    }

    /// <summary>Unloads the message scene <paramref name="sceneName"/> and the message bundle with its assets.</summary>
    public void unloadMsgBundle(string sceneName)
    {
        if (Engine.Scenes.GetByName(sceneName) is not null)
        {
            Engine.Scenes.UnloadAsync(sceneName);
        }

        // Falls back to a search because appController stays null until startIE has run.
        var controller = appController ?? Engine.FindFirst<AppController>();
        if (controller?.msgBundle is { } msg)
        {
            msg.Unload(true);
            controller.msgBundle = null;
        }
    }

    /// <summary>
    /// Requires bundleLoader and appController to be set, which both callers check. Whatever the
    /// loader ends with is handed to the controller, null included.
    /// </summary>
    private IEnumerator LoadImages()
    {
        var loader = bundleLoader!;
        loader.loadBundle(getAppSettings().getImagesPath());
        yield return Wait.Until(() => loader.taskCompleted);
        appController!.imagesBundle = loader.loadedBundle;
        loader.loadedBundle = null;
    }

    /// <summary>A console or monitor kept by the master mode: offer its off button, or let the on button bring it back.</summary>
    private static void RestoreTool(SceneObject? tool, Button? on, Button? off)
    {
        if (tool is null)
        {
            on?.OnClick.Invoke();
            return;
        }

        if (off is null)
        {
            return;
        }

        off.SceneObject.SetActive(true);
        // Earlier listeners are dropped so that one click destroys the tool once; the handler then
        // removes itself and hides the button.
        off.OnClick.RemoveAllListeners();
        off.OnClick.AddListener(() =>
        {
            tool.Engine.Destroy(tool);
            off.SceneObject.SetActive(false);
            off.OnClick.RemoveAllListeners();
        });
    }
}
