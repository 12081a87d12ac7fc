using Zelvo.Platform.Device;
using Zelvo.Platform.Events;
using Zelvo.Platform.Objects;

namespace ZelvoApp;

/// <summary>Selects one variant of a scene by name: the app state's <see cref="AppController.version"/>, or a test name in the editor.</summary>
public class AppSceneVersion : Behaviour
{
    /// <summary>One variant: its name and what selecting it does.</summary>
    public class Version
    {
        public string name = string.Empty;
        public EventList onSelect = new();
    }

    public string testVersion = string.Empty;
    public List<Version> versions = [];

    protected override void OnCreated()
    {
        var controller = Engine.FindFirst<AppController>();
        if (controller is not null)
        {
            if (!string.IsNullOrEmpty(controller.version))
            {
                applyVersion(controller.version);
            }
        }
        else if (Engine.Services.Find<AppPaths>()?.IsEditor == true && !string.IsNullOrEmpty(testVersion))
        {
            applyVersion(testVersion);
        }
    }

    /// <summary>Invokes <c>onSelect</c> of the first variant named exactly <paramref name="name"/>; nothing when none is.</summary>
    public void applyVersion(string name)
    {
        foreach (var version in versions)
        {
            if (version is not null && string.Equals(version.name, name, StringComparison.Ordinal))
            {
                version.onSelect.Invoke();
                return;
            }
        }
    }

    /// <summary>Removes the object carrying this selector (the argument is kept for the scenes that pass one).</summary>
    public void destroy(SceneObject? target) => Engine.Destroy(SceneObject);
}
