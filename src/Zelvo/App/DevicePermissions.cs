using Zelvo.Platform;
using Zelvo.Platform.Device;

namespace ZelvoApp;

/// <summary>Where the permission components find the platform and the device's permission store.</summary>
internal static class DevicePermissions
{
    public static RuntimePlatformKind RunningPlatform(Engine engine) => (engine.Services.Find<AppPaths>() ?? AppPaths.Register(engine)).Platform;

    public static bool IsEditor(Engine engine) => engine.Services.Find<AppPaths>()?.IsEditor ?? false;

    public static Permissions Of(Engine engine) => engine.Services.Find<Permissions>() ?? Permissions.Register(engine);
}
