/*
 * Runs the app against a local content server for tests that enter codes. StartAsync is the way
 * in: it starts server and world, loads the start scene, hooks the code loader's events and
 * returns once the catalogue and the AR scene are there. A test then moves the app on with
 * StepUntil, reads Outcomes and DialogBody, and closes dialogs with ConfirmDialog. DisposeAsync
 * undoes the set-up.
 */
using KalveroLens.App.Configuration.Codes;
using KalveroLens.App.Scenes;
using KalveroLens.ContentServer;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using Zandrel.ReactiveKit;
using Zandrel.UtilityKit;

namespace KalveroLens.Desktop.Tests.Codes;

/// <summary>
/// The app as the program starts it (start scene, code road) on the sample server with its test switches, in a
/// world of its own data folder; the code loader's outcomes are recorded as they come.
/// </summary>
internal sealed class CodeAppSession : IAsyncDisposable
{
    private readonly string _dir;
    /// <summary>
    /// A concurrent queue, so log lines can be added from whichever thread raises them.
    /// </summary>
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> _log = new();

    private CodeAppSession(string dir, ContentServerHost server, World world)
    {
        _dir = dir;
        Server = server;
        World = world;
        Log.MessageReceived += Capture;
    }

    public ContentServerHost Server { get; }
    public World World { get; }
    /// <summary>
    /// Holds "success", "fail " with the response's name, or "no server", in the order the events
    /// came.
    /// </summary>
    public List<string> Outcomes { get; } = new();
    public string DataPath => Path.Combine(_dir, "data");
    public string LogText => string.Join("\n", _log);

    public static async Task<CodeAppSession> StartAsync()
    {
        var dir = Directory.CreateTempSubdirectory("kl-codes-").FullName;
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        SampleCarBundles.BuildMissing(Path.Combine(AppContext.BaseDirectory, "content-src", "cars"), content);
        var server = await ContentServerHost.StartAsync(content, new ContentServerOptions { TestSwitches = true });
        var world = new World(new WorldOptions { DataPath = Path.Combine(dir, "data"), LogToConsole = false, LogToFile = false });
        var session = new CodeAppSession(dir, server, world);
        Preferences.SetInt(DebugZDL.SilenceLogsKey, 1);
        StartScene.Load(server: server.BaseUri.ToString().TrimEnd('/'));
        // The loader is looked up after the start scene is loaded, and the listeners go on before
        // the first frame is stepped below, so outcomes from those frames are recorded.
        var loader = KalveroCodeLoadDerivative.Instance!;
        loader.ResponseSuccessfulEvent.AddListener(() => session.Outcomes.Add("success"));
        // The event carries a number; the cast makes the entry show the enum's name, or the bare
        // number when no name matches.
        loader.ResponseFailEvent.AddListener(code => session.Outcomes.Add("fail " + (KalveroCodeGetXMLSoap.CodeResponse)code));
        loader.ResponseInternetFailEvent.AddListener(() => session.Outcomes.Add("no server"));
        Assert.True(session.StepUntil(() => AppState.availableVehicles.Value is { Count: > 0 } && world.Scenes.GetByName(ARScene.Name) is { IsLoaded: true }),
            "the catalogue or the AR scene did not arrive\n" + session.LogText);
        session.World.StepFrames(10);
        return session;
    }

    /// <summary>The open dialog's body text, or null while no dialog is up.</summary>
    public string? DialogBody
    {
        get
        {
            var overlay = UIScreenController.Existing?.DialogOverlay;
            // A dialog still fading counts as closed until its alpha reaches 0.9. The pattern does
            // not match a missing CanvasGroup, so an overlay without one counts as fully shown.
            if (overlay is null || !overlay.SceneObject.ActiveInHierarchy || overlay.GetComponent<CanvasGroup>() is { Alpha: < 0.9f }) return null;
            return overlay.GetComponent<DialogUI>()?.BodyLabel?.Text;
        }
    }

    /// <summary>Presses the open dialog's confirm button and waits until it has gone.</summary>
    public void ConfirmDialog()
    {
        // Needs an open dialog. The wait ends when DialogBody turns null, which can be during the
        // fade and not at its end.
        UIScreenController.Existing!.DialogOverlay!.GetComponent<DialogUI>()!.ConfirmButton!.Press();
        Assert.True(StepUntil(() => DialogBody is null), "the dialog did not close");
    }

    public static string Text(string term) => I18nController.GetTranslation(term);

    public static SceneObject Named(string name) =>
        EngineObject.FindObjectsOfType<Transform>(includeInactive: true).First(t => t.SceneObject.Name == name).SceneObject;

    // Downloads and the code service run on real time, so frames are spaced out while waiting.
    public bool StepUntil(Func<bool> condition, double seconds = 30)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            if (condition()) return true;
            // App time advances a sixtieth of a second per pass while the deadline follows the
            // real clock, so the app may run faster than real time.
            World.Step(1f / 60);
            Thread.Sleep(2);
        }
        // One last look, for a condition met by the final frame. A timeout returns false and does
        // not throw, so callers must assert the result.
        return condition();
    }

    public async ValueTask DisposeAsync()
    {
        Log.MessageReceived -= Capture;
        // The world goes before the server, so the app is no longer running when its server stops;
        // the folder both used is deleted last.
        World.Dispose();
        await Server.StopAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private void Capture(string text, string stack, LogType type) => _log.Enqueue($"{type}: {text}");
}
