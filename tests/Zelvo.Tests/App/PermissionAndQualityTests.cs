/*
 * Drives the permission components `AppPermissions` and `AppPermision` and the quality list on an
 * engine built by hand, with a temporary data folder and an in-memory log. Platform and editor
 * flag are changed through `paths`, and device answers through `store`. Event listeners append a
 * word to `fired`, so comparing that list checks which events ran, how often and in what order.
 * The platform is set before a component is added, and listeners are attached before the check or
 * request under test runs.
 */
using Zelvo.Platform;
using Zelvo.Platform.Device;
using Zelvo.Platform.Logging;
using Zelvo.Platform.UI;
using ZelvoApp;
using static ZelvoApp.AppPermissions;

namespace Zelvo.Tests.App;

/// <summary>
/// xUnit builds a new instance for each test case, including each data row, so `fired`, the log and
/// the permission store start fresh and rows can't affect one another.
/// </summary>
public sealed class PermissionAndQualityTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly string folder = Directory.CreateTempSubdirectory("zelvo-permissions-").FullName;
    private readonly MemoryLogSink logs = new();
    private readonly Engine engine;
    private readonly AppPaths paths;
    private readonly Permissions store;
    private readonly List<string> fired = [];

    /// <summary>
    /// Keeps the `AppPaths` and `Permissions` instances that registration returns, because tests
    /// alter them after the engine exists. Linux is the starting platform, which is neither of the
    /// two phones the permission checks support.
    /// </summary>
    public PermissionAndQualityTests()
    {
        var log = new Log();
        log.AddSink(logs);
        engine = new Engine(new EngineOptions { Log = log });
        engine.Registry.RegisterAssembly(typeof(AppPermissions).Assembly);
        paths = AppPaths.Register(engine, new AppPaths { PersistentDataPath = folder, Platform = RuntimePlatformKind.Linux });
        store = Permissions.Register(engine);
    }

    public void Dispose()
    {
        // Shuts the engine down before deleting the folder it was given as its persistent data
        // path.
        engine.Shutdown();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Sets the platform first, since the component can take it over as soon as it becomes active,
    /// before a frame has run. Listeners are attached after `AddComponent`, so an event raised
    /// during the add itself would not reach `fired`.
    /// </summary>
    private AppPermissions Component(RuntimePlatformKind platform, Permission permission, TestPermission test = TestPermission.None)
    {
        paths.Platform = platform;
        var component = engine.CreateObject("Permissions").AddComponent<AppPermissions>();
        component.permission = permission;
        component.editorTestPermission = test;
        component.onHasPermisson.AddListener(() => fired.Add("has"));
        component.onDontHasPermisson.AddListener(() => fired.Add("dont"));
        component.onAuthorized.AddListener(() => fired.Add("authorized"));
        component.onUnauthorized.AddListener(() => fired.Add("unauthorized"));
        return component;
    }

    /// <summary>
    /// Fine and coarse location on iOS answer "dont" although the device has granted them, while
    /// fine location on Android answers "has". `Permission.None` answers "dont" even with
    /// everything granted. `NotAsked` counts as not having the permission, just as `Denied` does.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatformKind.IOS, Permission.Camera, PermissionState.Granted, "has")]
    [InlineData(RuntimePlatformKind.IOS, Permission.Microphone, PermissionState.Denied, "dont")]
    [InlineData(RuntimePlatformKind.IOS, Permission.FineLocation, PermissionState.Granted, "dont")]
    [InlineData(RuntimePlatformKind.IOS, Permission.CoarseLocation, PermissionState.Granted, "dont")]
    [InlineData(RuntimePlatformKind.Android, Permission.FineLocation, PermissionState.Granted, "has")]
    [InlineData(RuntimePlatformKind.Android, Permission.Microphone, PermissionState.NotAsked, "dont")]
    [InlineData(RuntimePlatformKind.Android, Permission.None, PermissionState.Granted, "dont")]
    public void A_check_on_a_phone_asks_the_device(RuntimePlatformKind platform, Permission permission, PermissionState state, string expected)
    {
        // Gives each permission kind the same state, so a "dont" in a `Granted` row must come from
        // how platform and permission are matched and not from a kind left unset.
        foreach (var kind in Enum.GetValues<PermissionKind>())
        {
            store.Set(kind, state);
        }

        var component = Component(platform, permission);
        component.checkPermission();

        Assert.Equal([expected], fired);
        Assert.Equal(expected == "has", component.hasPermission);
        // The flag in this line is not the outcome: in the first row `hasPermission` ends true
        // while the line still prints False, the value from before the check.
        Assert.Equal(["[AppPermissions]-[Comprobanddo permisos despues de solicitar (False)]"], logs.Lines);
    }

    /// <summary>
    /// `authorized` here means that an answer was available, not that it was yes: the
    /// `DontHasPermission` row raises it too and leaves `hasPermission` false. With `None` on Linux
    /// no event is raised, the flag is cleared and a second line reports the unsupported platform.
    /// </summary>
    [Theory]
    [InlineData(TestPermission.HasPermission, "has")]
    [InlineData(TestPermission.DontHasPermission, "dont")]
    [InlineData(TestPermission.None, null)]
    public void A_check_elsewhere_uses_the_test_answer_or_reports_no_support(TestPermission test, string? expected)
    {
        // The device grants the camera, yet two of the three rows end with `hasPermission` false,
        // which shows that the store is not consulted on Linux.
        store.Set(PermissionKind.Camera, PermissionState.Granted);
        var component = Component(RuntimePlatformKind.Linux, Permission.Camera, test);
        // Starts from true so that a false afterwards proves the check wrote the flag; the log
        // line prints this earlier value.
        component.hasPermission = true;

        component.checkPermissionAfter();

        Assert.Equal(expected is null ? [] : ["authorized"], fired);
        Assert.Equal(expected == "has", component.hasPermission);
        Assert.Equal(
            expected is null
                ? ["[AppPermissions]-[Comprobanddo permisos despues de solicitar (True)]", "[AppPermissions]-[No Soporta la plataforma (Linux)]"]
                : ["[AppPermissions]-[Comprobanddo permisos despues de solicitar (True)]"],
            logs.Lines);
    }

    /// <summary>
    /// Fixes the order of a phone request: `authorized` is raised inside `requestPermission` while
    /// the question is still pending, so a listener can't take it as the user's consent. The real
    /// answer needs a later frame and a new check.
    /// </summary>
    [Fact]
    public void A_request_on_a_phone_shows_the_question_and_reports_authorized_before_the_answer()
    {
        var component = Component(RuntimePlatformKind.Android, Permission.Camera);
        engine.Step(Frame);

        component.requestPermission();

        Assert.True(store.IsRequestPending(PermissionKind.Camera));
        Assert.Equal(["authorized"], fired);
        Assert.False(component.hasPermission);

        // One frame settles the pending question, here as `Granted`. Checking before it would
        // still find no permission.
        engine.Step(Frame);
        component.checkPermission();
        Assert.Equal(["authorized", "has"], fired);
        Assert.Equal(PermissionState.Granted, store.StateOf(PermissionKind.Camera));
    }

    [Fact]
    public void Check_on_start_runs_before_the_first_frame_and_a_delayed_request_waits()
    {
        store.SetOverride(PermissionKind.Microphone, false);
        paths.Platform = RuntimePlatformKind.IOS;
        var holder = engine.CreateObject("Holder");
        // Keeps the holder inactive while fields and listeners are set. Activating it first could
        // start the component with `checkOnStart` still unset or without a listener to record the
        // event.
        holder.SetActive(false);
        var component = holder.AddComponent<AppPermissions>();
        component.permission = Permission.Microphone;
        component.checkOnStart = true;
        component.onDontHasPermisson.AddListener(() => fired.Add("dont"));
        component.onAuthorized.AddListener(() => fired.Add("authorized"));
        holder.SetActive(true);
        // No frame has run yet, so the component must have taken the platform over on activation.
        Assert.Equal(RuntimePlatformKind.IOS, component.platform);

        engine.Step(Frame);
        Assert.Equal(["dont"], fired);

        // With a delay of 0.5 s, nothing has happened after 0.4 s, and `authorized` appears by 0.6
        // s in total. It is raised even though the override above answers no for the microphone.
        component.requestPermissionDelayed(0.5f);
        engine.Advance(0.4f, Frame);
        Assert.Equal(["dont"], fired);
        engine.Advance(0.2f, Frame);
        Assert.Equal(["dont", "authorized"], fired);
    }

    /// <summary>
    /// In the editor the test flag wins: the Android row has the camera granted and still reports
    /// `unauthorized`. Outside the editor that flag is ignored and a phone's stored state decides;
    /// Linux raises neither event.
    /// </summary>
    [Theory]
    [InlineData(true, RuntimePlatformKind.Linux, false, "unauthorized")]
    [InlineData(true, RuntimePlatformKind.Android, true, "unauthorized")]
    [InlineData(false, RuntimePlatformKind.Android, true, "authorized")]
    [InlineData(false, RuntimePlatformKind.IOS, false, "unauthorized")]
    [InlineData(false, RuntimePlatformKind.Linux, true, null)]
    public void The_older_camera_check_answers_from_the_editor_flag_or_the_phone(bool editor, RuntimePlatformKind platform, bool granted, string? expected)
    {
        paths.IsEditor = editor;
        paths.Platform = platform;
        store.Set(PermissionKind.Camera, granted ? PermissionState.Granted : PermissionState.Denied);
        var camera = engine.CreateObject("Camera").AddComponent<AppPermision>();
        camera.testUnautorizedCamera = true;
        camera.onAutorizedCamera.AddListener(() => fired.Add("authorized"));
        camera.onUnautorizedCamera.AddListener(() => fired.Add("unauthorized"));

        // The check runs by itself in this first frame, with no call from the test, so the
        // listeners have to be attached before it.
        engine.Step(Frame);

        Assert.Equal(expected is null ? [] : [expected], fired);
    }

    /// <summary>
    /// A phone is asked when the state is `Denied` as well as `NotAsked`, so an earlier refusal
    /// doesn't block a new question. A granted phone and Linux leave nothing pending.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatformKind.Android, PermissionState.Denied, true)]
    [InlineData(RuntimePlatformKind.IOS, PermissionState.NotAsked, true)]
    [InlineData(RuntimePlatformKind.Android, PermissionState.Granted, false)]
    [InlineData(RuntimePlatformKind.Linux, PermissionState.NotAsked, false)]
    public void The_older_camera_request_asks_only_a_phone_without_the_permission(RuntimePlatformKind platform, PermissionState state, bool asks)
    {
        paths.Platform = platform;
        store.Set(PermissionKind.Camera, state);
        var camera = engine.CreateObject("Camera").AddComponent<AppPermision>();
        engine.Step(Frame);

        camera.requestCameraPermission();

        // Read straight after the request, because stepping a frame could answer the question and
        // clear the pending state.
        Assert.Equal(asks, store.IsRequestPending(PermissionKind.Camera));
    }

    [Fact]
    public void The_quality_list_shows_the_current_level_and_lists_and_switches_levels()
    {
        var quality = QualitySettings.Register(engine, new QualitySettings(["Bajo", "Medio", "Alto"], 1));
        var root = engine.CreateObject("Canvas");
        root.AddComponent<Canvas>();
        var dropdown = engine.CreateObject("Dropdown", root.Transform).AddComponent<Dropdown>();
        dropdown.AddOptions(["Bajo", "Medio", "Alto"]);
        var component = root.AddComponent<AppQuality>();
        component.dropdown = dropdown;
        // An entry that matches no level; it must be gone after `getQualitys`, which shows that
        // the list is rebuilt rather than added to.
        component.qualitys.Add(new AppQuality.Quality { name = "stale", avaliable = true, index = 9 });

        // The dropdown is assigned before this first frame, in which the component copies the
        // current level 1 ("Medio") into it.
        engine.Step(Frame);
        Assert.Equal(1, dropdown.Value);

        component.getQualitys();
        Assert.Equal([("Bajo", 0), ("Medio", 1), ("Alto", 2)], component.qualitys.Select(q => (q.name, q.index)));

        component.setQuality(2);
        Assert.Equal(2, quality.Level);
        // Switching a level must also request the costly changes, not just move the level number.
        Assert.True(quality.LastChangeAppliedExpensiveChanges);
    }
}
