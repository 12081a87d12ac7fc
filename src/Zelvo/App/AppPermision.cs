using Zelvo.Platform.Device;
using Zelvo.Platform.Events;
using Zelvo.Platform.Objects;

namespace ZelvoApp;

/// <summary>The older camera-only permission check: reports the camera permission before the first frame.</summary>
public class AppPermision : Behaviour
{
    /// <summary>The answer used inside the scene editor: true reports the camera as not authorised.</summary>
    public bool testUnautorizedCamera;
    public EventList onAutorizedCamera = new();
    public EventList onUnautorizedCamera = new();
    public RuntimePlatformKind platform;

    protected override void OnFirstFrame()
    {
        platform = DevicePermissions.RunningPlatform(Engine);
        checkCameraPermission();
    }

    /// <summary>In the editor the test flag answers; on Android and iOS the device does; elsewhere nothing happens.</summary>
    public void checkCameraPermission()
    {
        if (DevicePermissions.IsEditor(Engine))
        {
            (testUnautorizedCamera ? onUnautorizedCamera : onAutorizedCamera).Invoke();
            return;
        }

        if (platform is RuntimePlatformKind.Android or RuntimePlatformKind.IOS)
        {
            (DevicePermissions.Of(Engine).IsGranted(PermissionKind.Camera) ? onAutorizedCamera : onUnautorizedCamera).Invoke();
        }
    }

    /// <summary>On Android and iOS, asks for the camera when it is not granted; no check follows.</summary>
    public void requestCameraPermission()
    {
        if (platform is RuntimePlatformKind.Android or RuntimePlatformKind.IOS)
        {
            var store = DevicePermissions.Of(Engine);
            if (!store.IsGranted(PermissionKind.Camera))
            {
                store.Request(PermissionKind.Camera);
            }
        }
    }
}
