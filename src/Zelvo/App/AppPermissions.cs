using Zelvo.Platform.Device;
using Zelvo.Platform.Events;
using Zelvo.Platform.Objects;

namespace ZelvoApp;

/// <summary>
/// Checks and requests one device permission and reports the answer through event lists. On Android and iOS it
/// asks the device's permission store; elsewhere <see cref="editorTestPermission"/> stands in for the answer.
/// </summary>
public class AppPermissions : Behaviour
{
    public enum Permission
    {
        None = 0,
        Camera = 1,
        Microphone = 2,
        CoarseLocation = 3,
        FineLocation = 4,
    }

    public enum TestPermission
    {
        None = 0,
        HasPermission = 1,
        DontHasPermission = 2,
    }

    public Permission permission = Permission.None;
    public bool checkOnStart;
    public TestPermission editorTestPermission = TestPermission.None;
    public RuntimePlatformKind platform;
    public EventList onHasPermisson = new();
    public EventList onDontHasPermisson = new();
    public EventList onAuthorized = new();

    /// <summary>Set in scenes; never invoked: a request always ends in <see cref="onAuthorized"/>.</summary>
    public EventList onUnauthorized = new();
    public bool hasPermission;

    /// <summary>The Android runtime permission of a kind, or null for <see cref="Permission.None"/>.</summary>
    public static string? AndroidName(Permission permission) => permission switch
    {
        Permission.Camera => "android.permission.CAMERA",
        Permission.Microphone => "android.permission.RECORD_AUDIO",
        Permission.CoarseLocation => "android.permission.ACCESS_COARSE_LOCATION",
        Permission.FineLocation => "android.permission.ACCESS_FINE_LOCATION",
        _ => null,
    };

    protected override void OnCreated() => platform = DevicePermissions.RunningPlatform(Engine);

    protected override void OnFirstFrame()
    {
        if (checkOnStart && permission != Permission.None)
        {
            checkPermission(false);
        }
    }

    public void checkPermission() => checkPermission(false);

    public void checkPermissionAfter() => checkPermission(true);

    public void checkPermission(bool afterRequest)
    {
        Log.Info($"[AppPermissions]-[Comprobanddo permisos despues de solicitar ({(afterRequest ? "True" : "False")})]", this);
        hasPermission = false;
        bool granted;
        switch (platform)
        {
            case RuntimePlatformKind.IOS:
                granted = IOSKind() is { } iosKind && Store.IsGranted(iosKind);
                break;
            case RuntimePlatformKind.Android:
                granted = AndroidKind() is { } androidKind && Store.IsGranted(androidKind);
                break;
            default:
                switch (editorTestPermission)
                {
                    case TestPermission.HasPermission:
                        granted = true;
                        break;
                    case TestPermission.DontHasPermission:
                        granted = false;
                        break;
                    default:
                        Log.Info($"[AppPermissions]-[No Soporta la plataforma ({platform})]", this);
                        return;
                }

                break;
        }

        hasPermission = granted;
        if (afterRequest)
        {
            onAuthorized.Invoke();
        }
        else
        {
            (granted ? onHasPermisson : onDontHasPermisson).Invoke();
        }
    }

    /// <summary>Requests at once for 0 or less, else once after <paramref name="delay"/> seconds.</summary>
    public void requestPermissionDelayed(float delay)
    {
        if (delay > 0f)
        {
            Schedule(nameof(requestPermission), delay);
            return;
        }

        requestPermission();
    }

    /// <summary>Shows the device's request and checks at once, without waiting for the user's answer.</summary>
    public void requestPermission()
    {
        var kind = platform switch
        {
            RuntimePlatformKind.IOS => IOSKind(),
            RuntimePlatformKind.Android => AndroidKind(),
            _ => null,
        };
        if (kind is { } asked)
        {
            Store.Request(asked);
        }

        checkPermission(true);
    }

    private Permissions Store => DevicePermissions.Of(Engine);

    private PermissionKind? AndroidKind() => permission switch
    {
        Permission.Camera => PermissionKind.Camera,
        Permission.Microphone => PermissionKind.Microphone,
        Permission.CoarseLocation => PermissionKind.CoarseLocation,
        Permission.FineLocation => PermissionKind.FineLocation,
        _ => null,
    };

    // iOS authorises only the camera and the microphone; location kinds count as not granted there.
    private PermissionKind? IOSKind() => permission switch
    {
        Permission.Camera => PermissionKind.Camera,
        Permission.Microphone => PermissionKind.Microphone,
        _ => null,
    };
}
