/*
 * Builds small scenes from inline JSON and drives the app's scene components through `AppHarness`.
 * Results are read from outside the components: which objects an event switched on, how many
 * children a list has, how the screen is turned, or what was logged. App state comes from an
 * `AppController` that a test creates before loading its scene; leaving it out is a case of its
 * own.
 */
using Zelvo.Platform.Bundles;
using Zelvo.Platform.Hosting;
using Zelvo.Platform.Logging;
using Zelvo.Platform.Scenes;
using Zelvo.Tests.App.Support;
using ZelvoApp;

namespace Zelvo.Tests.App;

/// <summary>Scene variants, the scene list of a one-scene package and the scene changer, on a headless engine.</summary>
public sealed class SceneChangeTests : IDisposable
{
    /// <summary>
    /// No content servers are configured; the scenes and the bundle come from memory.
    /// </summary>
    private readonly AppHarness app = new([]);

    public void Dispose() => app.Dispose();

    /// <summary>
    /// Both objects start inactive and each version switches one on. The name "a" occurs twice, the
    /// second time activating B, so B staying off for "a" proves that the search stops at the first
    /// match.
    /// </summary>
    private const string Variants = """
        { "scene": "variantes", "objects": [
          { "id": 1, "name": "A", "active": false }, { "id": 2, "name": "B", "active": false },
          { "id": 3, "name": "Selector", "components": [ { "type": "AppSceneVersion", "fields": { "testVersion": "a", "versions": [
            { "name": "a", "onSelect": [ { "target": 1, "component": "SceneObject", "operation": "SetActive", "bool": true } ] },
            { "name": "b", "onSelect": [ { "target": 2, "component": "SceneObject", "operation": "SetActive", "bool": true } ] },
            { "name": "a", "onSelect": [ { "target": 2, "component": "SceneObject", "operation": "SetActive", "bool": true } ] } ] } } ] } ] }
        """;

    /// <summary>
    /// The empty version selects nothing even though the scene's `testVersion` is "a" and the
    /// editor flag is on: once an `AppController` exists, its version counts. "c" has no entry and
    /// also leaves both objects off.
    /// </summary>
    [Theory]
    [InlineData("", false, false)]
    [InlineData("a", true, false)]
    [InlineData("b", false, true)]
    [InlineData("c", false, false)]
    public void A_scene_variant_is_chosen_by_the_app_version_first_match_only_and_none_when_empty(string version, bool a, bool b)
    {
        var controller = app.Engine.CreateObject("AppController").AddComponent<AppController>();
        controller.version = version;
        app.Paths.IsEditor = true;

        // The controller's version must be set before this load, since the choice is checked
        // without stepping a frame.
        var scene = app.Engine.Scenes.LoadText(Variants, "variantes", SceneLoadMode.Additive);

        Assert.Equal((a, b), (Find(scene, "A").ActiveSelf, Find(scene, "B").ActiveSelf));
    }

    /// <summary>
    /// Without an `AppController` the scene's own `testVersion` "a" decides, so A is switched on.
    /// </summary>
    [Fact]
    public void In_the_editor_without_app_state_the_test_version_applies()
    {
        app.Paths.IsEditor = true;
        var scene = app.Engine.Scenes.LoadText(Variants, "variantes");
        Assert.True(Find(scene, "A").ActiveSelf);
    }

    [Fact]
    public void A_package_with_one_scene_runs_the_invalid_list_and_makes_no_button()
    {
        var writer = new BundleWriter("uno");
        writer.AddScene("scenes/uno.scene.json", System.Text.Encoding.UTF8.GetBytes("""{ "scene": "uno", "objects": [] }"""));
        var controller = app.Engine.CreateObject("AppController").AddComponent<AppController>();
        controller.experienceBundle = BundleLoader.Of(app.Engine).LoadFromMemory(writer.ToArray(), "uno");
        var scene = app.Engine.Scenes.LoadText("""
            { "scene": "lista", "objects": [
              { "id": 1, "name": "Invalid", "active": false },
              { "id": 2, "name": "List", "children": [ { "id": 3, "name": "Template", "active": false, "components": [ { "type": "LayoutRect" }, { "type": "Button" } ] } ] },
              { "id": 4, "name": "Menu", "components": [ { "type": "AppBundleMenu", "fields": { "btnRefer": { "ref": 3 },
                "onInvalidRun": [ { "target": 1, "component": "SceneObject", "operation": "SetActive", "bool": true } ] } } ] } ] }
            """, "lista", SceneLoadMode.Additive);
        app.Step(2);

        Assert.True(Find(scene, "Invalid").ActiveSelf);
        // The one child is the inactive template itself; a button made for the scene would raise
        // the count to two.
        Assert.Equal(1, Find(scene, "List").Transform.ChildCount);
    }

    [Fact]
    public void Going_back_to_the_menu_turns_the_screen_to_portrait_before_the_menu_loads()
    {
        var screen = Screen.Of(app.Engine, 960, 540);
        screen.Orientation = ScreenOrientation.LandscapeLeft;
        var changer = app.Engine.CreateObject("Changer").AddComponent<ZelvoARSceneChanger>();
        // Lets the changer outlive the scene it was created in, as its work goes on across the
        // change to the menu.
        app.Engine.KeepOnSceneChange(changer.SceneObject);

        changer.changeScene("menu");
        // The turn comes about half a second after the call: not yet after 29 frames (0.48 s),
        // done after 31 (0.52 s). The menu must still not be active then.
        app.Step(29);
        Assert.False(screen.IsPortrait);
        app.Step(2);
        Assert.True(screen.IsPortrait);
        Assert.NotEqual("menu", app.Engine.Scenes.ActiveScene?.Name);
        app.RunUntil(() => app.Engine.Scenes.ActiveScene?.Name == "menu");
    }

    /// <summary>
    /// No `ZelvoARMenu` exists in this engine, so the call must log an error and return without
    /// throwing.
    /// </summary>
    [Fact]
    public void Closing_the_message_scene_without_a_menu_is_an_error_line()
    {
        var changer = app.Engine.CreateObject("Changer").AddComponent<ZelvoARSceneChanger>();
        changer.unloadMsgBundle();
        Assert.Contains("[ZelvoARSceneChanger]-[ZelvoARMenu no encontrado]", app.Logs.LinesAt(LogLevel.Error));
    }

    /// <summary>
    /// Searches root objects only, so a nested one such as "Template" isn't found. `Single` throws
    /// when the name is missing or occurs twice.
    /// </summary>
    private static Zelvo.Platform.Objects.SceneObject Find(Zelvo.Platform.Objects.Scene scene, string name) =>
        scene.RootObjects.Single(o => o.Name == name);
}
