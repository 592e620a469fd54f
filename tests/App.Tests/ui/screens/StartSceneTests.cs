using KalveroLens.App.Scenes;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;

namespace KalveroLens.App.Tests.UI.Screens;

public sealed class StartSceneTests
{
    [Fact]
    public void Debug_start_scene()
    {
        using var t = new ScreenTestWorld();
        StartScene.Load();
        t.Step(120);
        var controller = UIScreenController.Existing!;
        var loading = controller.CurrentScreen!;
        Assert.Equal("Loading", loading.Name);
        var content = loading.SceneObject.Transform.GetChild(0).SceneObject.GetComponent<CanvasGroup>()!;
        Assert.Equal(1f, content.Alpha);
    }
}
