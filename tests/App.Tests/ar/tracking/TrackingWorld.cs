using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using KalveroLens.App.Configuration.Codes;
using KalveroLens.App.Tests.Configuration.Codes;
using KalveroLens.App.Tests.core.assets;
using KalveroLens.App.AR.Tracking;
using KalveroLens.Engine;
using KalveroLens.Platform.AR;
using KalveroLens.Platform.Tracking;
using Newtonsoft.Json;
using Zandrel.ReactiveKit;
using Zandrel.UtilityKit;

namespace KalveroLens.App.Tests.AR.Tracking;

/// <summary>
/// A headless world whose URL placeholders point at a content server holding the sample tracking files, the code
/// service's table and two small car bundles; it records every log line and the model socket's notifications.
/// </summary>
internal sealed class TrackingWorld : AppTestWorld
{
    public TrackingWorld(ContentServerFixture server) : base("kl-tracking-")
    {
        Server = server;
        Publish(server);
        ComponentRegistry.RegisterAssembly(typeof(Socket).Assembly);
        KalveroCodeHooks.Reset();
        KalveroCodeHooks.Configuration = Configuration;
        KalveroCodeHooks.Screens = Screens;
        ITTrackableModelCodeEvaluation.InternetReachable = static () => true;
        World.Step(1f / 60);
        // The settings service sets the placeholders when it is created; image recognition asks for it.
        _ = SettingsService.Instance;
        World.Step(1f / 60);
        SettingsService.SetUrlExpansion(SettingsService.UrlVersionIndex, "v1.0.0");
        SettingsService.SetUrlExpansion(SettingsService.UrlPlatformIndex, "android/high");
        SettingsService.SetUrlExpansion(SettingsService.UrlServerIndex, server.Server.BaseUri.AbsoluteUri.TrimEnd('/'));
        KalveroCodeGetXMLSoap.Instance!.SetupService(new KalveroCodeServiceXMLSoap { UrlEndPoint = server.Url("soap/KalveroCodeService") });
    }

    public ContentServerFixture Server { get; }
    public List<string> Lines { get; } = new();
    public RecordingConfiguration Configuration { get; } = new();
    public RecordingScreens Screens { get; } = new();

    public static string Document => File.ReadAllText(Path.Combine(Content, "v1.0.0", "android", "settings.json"));

    public bool Logged(string fragment) => Lines.Any(l => l.Contains(fragment, StringComparison.Ordinal));

    /// <summary>The tags the model socket received, in order.</summary>
    public List<string> ModelNotifications() => Lines
        .Select(l => Regex.Match(l, @"Socket\[model\]  received (?:unknown )?message (\S+)"))
        .Where(m => m.Success).Select(m => m.Groups[1].Value).ToList();

    protected override void Record(string text, LogType type) => Lines.Add(text);

    /// <summary>The sample catalogue, published as the distributor would.</summary>
    public static IReadOnlyList<KalveroModel> PublishCatalogue()
    {
        var models = JsonConvert.DeserializeObject<KalveroSetupRoot>(Document)!.KalveroSetup!.Models!;
        AppState.availableVehicles.Value = models;
        return models;
    }

    /// <summary>Puts every model-target data set of the sample where the cache keeps them.</summary>
    public void CacheModelTargets()
    {
        foreach (var file in Directory.GetFiles(Path.Combine(Content, "v1.0.0", "tracking", "model-targets")))
        {
            var target = Path.Combine(DataDir, "v1.0.0", "tracking", "model-targets", Path.GetFileName(file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
            File.WriteAllText(target + ".meta", "1");
        }
    }

    /// <summary>An AR rig in the sample showroom with the tracking camera on it; tracking starts in its first frame.</summary>
    public ARRig TrackingRig()
    {
        var rig = ARRig.Create(VirtualRoom.Sample());
        rig.Phone.ReadsInput = false;
        rig.Camera.SceneObject.AddComponent<TrackingCamera>();
        return rig;
    }

    public static Socket ModelSocket()
    {
        var socket = new SceneObject("Socket[model]").AddComponent<Socket>();
        return socket;
    }

    protected override void BeforeWorldDispose()
    {
        KalveroCodeHooks.Reset();
        ITTrackableModelCodeEvaluation.InternetReachable = static () => AssetsService.IsInternetReachable;
    }

    protected override void AfterWorldDispose() => SettingsService.ClearUrlExpansions();

    public static string Content => ContentFolder;

    private static void Publish(ContentServerFixture server)
    {
        foreach (var file in Directory.GetFiles(Path.Combine(Content, "v1.0.0", "tracking"), "*", SearchOption.AllDirectories))
            server.Serve(Path.GetRelativePath(Content, file).Replace('\\', '/'), File.ReadAllBytes(file));
        server.Serve("soap/kalvero-codes.json", File.ReadAllBytes(Path.Combine(Content, "soap", "kalvero-codes.json")));
        server.Serve("v1.0.0/android/high/cars/q47s20.bundle", CarBundle("q47s20", "Car_Q47S20"));
        server.Serve("v1.0.0/android/high/cars/e47s40.bundle", CarBundle("e47s40", "Car_E47S40"));
    }

    // A car whose labelled events know the technical part "Battery".
    private static byte[] CarBundle(string name, string scene) => BundlePacker.Pack(
    [
        ($"scenes/{scene}.scene.json", Encoding.UTF8.GetBytes("""
        { "format": 1, "objects": [ { "name": "Socket[model]", "components": [ { "type": "Socket" } ], "children": [
          { "name": "Parts", "components": [ { "type": "LabeledEventInvokation", "fields": { "_labeledEvents": [
            { "_label": "Battery", "_event": { "listeners": [ { "target": "battery", "operation": "SetActive", "argument": true } ] } } ] } } ] },
          { "id": "battery", "name": "BatteryView", "active": false } ] } ] }
        """)),
    ], name).Bytes;
}
