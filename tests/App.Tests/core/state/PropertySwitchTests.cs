/*
 * Checks how scene objects are shown or hidden by the switch maps in AppState. A map reaches a
 * switch in two ways: an activator on a parent applies each published map to the switches below
 * it, and a switch reads the current map itself when enabled. Language switches use a separate
 * collection of disabled names.
 */
using KalveroLens.App.Tests.core.settings;
using KalveroLens.Engine;
using Zandrel.ReactiveKit;

namespace KalveroLens.App.Tests.core.state;

public class PropertySwitchTests
{
    private static SceneObject Switch(Transform parent, string name, bool active = true)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent);
        // Kept inactive until the private name is set, because enabling makes the switch look its
        // name up at once. The returned object may therefore already be hidden.
        obj.SetActive(false);
        var component = obj.AddComponent<AppStatePropertySwitch>();
        typeof(AppStatePropertySwitch).GetField("_propertySwitchName", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(component, name);
        obj.SetActive(active);
        return obj;
    }

    [Fact]
    public void ActivatorAppliesPublishedMapsToSwitchesBelowIt()
    {
        using var world = new SettingsTestWorld();
        var root = new SceneObject("root");
        root.AddComponent<AppStatePropertySwitchActivator>();
        var drive = Switch(root.Transform, "Drive");
        var quiz = Switch(root.Transform, "quiz", active: false);
        var other = Switch(root.Transform, "splashvideo");
        world.World.Step(1f / 60);

        // An empty map names no switch, so both objects keep the state they had.
        AppState.propertySwitches.Value = new Dictionary<string, bool>();
        Assert.True(drive.ActiveSelf);
        Assert.False(quiz.ActiveSelf);

        // "Drive" matches the key "drive", so case is ignored. The inactive "quiz" is reached and
        // shown, while "splashvideo" has no entry and stays as it was.
        AppState.propertySwitches.Value = new Dictionary<string, bool> { ["drive"] = false, ["quiz"] = true };
        Assert.False(drive.ActiveSelf);
        Assert.True(quiz.ActiveSelf);
        Assert.True(other.ActiveSelf);
    }

    [Fact]
    public void SwitchFollowsTheMapWhenEnabled()
    {
        using var world = new SettingsTestWorld();
        var root = new SceneObject("root");
        var unset = Switch(root.Transform, "drive");
        Assert.True(unset.ActiveSelf);                      // no map yet: left alone
        AppState.propertySwitches.Value = new Dictionary<string, bool> { ["drive"] = false };
        // There is no activator here, so the switch hides itself from the map published before it
        // was enabled.
        var off = Switch(root.Transform, "DRIVE");
        Assert.False(off.ActiveSelf);
    }

    [Fact]
    public void LanguageSwitchHidesWhileTheLanguageDisablesIt()
    {
        using var world = new SettingsTestWorld();
        var obj = new SceneObject("share");
        obj.SetActive(false);
        var component = obj.AddComponent<AppStateLanguagePropertySwitch>();
        typeof(AppStateLanguagePropertySwitch).GetField("_propertySwitchName", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(component, "Share");
        AppState.propertySwitchesLanguage.Add("share");
        obj.SetActive(true);
        Assert.False(obj.ActiveSelf);
        AppState.propertySwitchesLanguage.Clear();
        // Called directly on the hidden object, it reads the emptied collection and shows the
        // object again.
        component.CheckLanguageSwitch();
        Assert.True(obj.ActiveSelf);
    }
}
