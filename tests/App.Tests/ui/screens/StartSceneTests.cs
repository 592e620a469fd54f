/*
 * Exercises StartScene.Load inside a ScreenTestWorld and checks two effects: the move from the
 * Loading screen to Home, and the stack trace mode set for the log types. The first test moves
 * time on with Step and Wait, and makes the start scene proceed by issuing a real asset request.
 * Both tests change state that outlives the world, the default localisation store and the Log
 * settings, so they also reset or restore it.
 */
using KalveroLens.App.Scenes;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using KalveroLens.Platform;
using R3;
using Zandrel.ReactiveKit;

namespace KalveroLens.App.Tests.UI.Screens;

public sealed class StartSceneTests
{
    [Fact]
    public void Start_scene_waits_for_pending_requests_then_a_second_then_shows_home()
    {
        using var t = new ScreenTestWorld();
        LocalisationStore.ResetDefault();
        var source = new LanguageSource();
        source.AddLanguage("English", "en");
        // The title bar shows this text at the end, so the term and the current language must be
        // in the default store before the scene loads. Index 0 is English, the one language added.
        source.AddTerm("Home/Title").SetText(0, "Kalvero Lens");
        LocalisationStore.Default.AddSource(source);
        LocalisationStore.Default.SetCurrentLanguageCode("en");
        StartScene.Load();
        t.Step(60);
        var controller = UIScreenController.Existing!;
        Assert.True(controller.IsCurrentScreen("Loading"));
        Assert.False(controller.TitleScreen!.SceneObject.ActiveSelf);
        Assert.NotNull(controller.DialogOverlay);
        Assert.NotNull(controller.RestartDialogOverlay);
        // Nothing pending means no progress yet, so it waits.
        t.Wait(2f);
        Assert.True(controller.IsCurrentScreen("Loading"));

        File.WriteAllText(Path.Combine(Application.PersistentDataPath, "hello.txt"), "hi");
        string? text = null;
        AssetsService.Instance!.LoadTextAsset("persistent://hello.txt", 0, false).Subscribe(v => text = v);
        // The file is read on a worker, so frames go on until it arrives; the ceiling is wall-clock time, not frames.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (text is null && DateTime.UtcNow < deadline)
        {
            t.Step();
            Thread.Sleep(1);
        }
        Assert.NotNull(text);
        // The checks at 0.9 and then 1.4 seconds after the text arrived bracket the one-second
        // delay.
        t.Wait(0.9f);
        Assert.True(controller.IsCurrentScreen("Loading"));
        t.Wait(0.5f);
        Assert.True(controller.IsCurrentScreen("Home"));
        t.Wait(0.5f);
        Assert.True(controller.TitleScreen.SceneObject.ActiveSelf);
        Assert.Equal("Kalvero Lens", controller.TitleScreen.TitleLabel!.Text);
        Assert.Equal(0f, AssetsService.Instance.PendingRequestsProgress());
        LocalisationStore.ResetDefault();
    }

    [Fact]
    public void Start_scene_sets_the_stack_trace_mode_of_each_log_type_and_leaves_assertions_alone()
    {
        LogType[] types = [LogType.Log, LogType.Warning, LogType.Error, LogType.Exception, LogType.Assert];
        var before = types.ToDictionary(t => t, Log.GetStackTraceMode);
        try
        {
            // Starting from Full makes a change visible, and shows that Assert keeps the mode it
            // had.
            foreach (var type in types) Log.SetStackTraceMode(type, StackTraceMode.Full);
            using var t = new ScreenTestWorld();
            StartScene.Load();

            Assert.Equal(
                [StackTraceMode.None, StackTraceMode.None, StackTraceMode.ScriptOnly, StackTraceMode.ScriptOnly, StackTraceMode.Full],
                types.Select(Log.GetStackTraceMode));
        }
        finally
        {
            foreach (var (type, mode) in before) Log.SetStackTraceMode(type, mode);
        }
    }
}
