using KalveroLens.Engine;
using Newtonsoft.Json.Linq;

namespace KalveroLens.App.Scenes;

/// <summary>The scene the app starts with: the screen stack with its first screens, the title bar and the dialogs.</summary>
public static class StartScene
{
    public const string FileName = "Start.scene.json";

    /// <summary>Where the build puts the scene documents, beside the program.</summary>
    public static string Directory => Path.Combine(AppContext.BaseDirectory, "scenes");

    public static string DefaultPath => Path.Combine(Directory, FileName);

    /// <summary>
    /// Adds the start scene's objects to the active scene and makes the AR scene loadable by name; throws
    /// <see cref="SceneDocumentException"/> or an I/O error when it cannot.
    /// </summary>
    public static IReadOnlyList<SceneObject> Load(string? path = null, string? server = null)
    {
        RegisterComponentTypes();
        var directory = Path.GetDirectoryName(Path.GetFullPath(path ?? DefaultPath))!;
        var assets = new SceneTextAssets(directory);
        ARScene.Register(Path.Combine(directory, ARScene.FileName), assets);
        var document = SceneDocument.Parse(File.ReadAllText(path ?? DefaultPath));
        if (server is not null) SetServer(document, server);
        return SceneDocument.Populate(SceneManager.GetActiveScene(), document, assets);
    }

    /// <summary>
    /// Points every settings service of the document at <paramref name="server"/> (the value of "%server"), as the
    /// launcher decides where content comes from before the service wakes and starts its download.
    /// </summary>
    public static void SetServer(JObject document, string server)
    {
        foreach (var component in document.Descendants().OfType<JObject>())
        {
            if (component.Value<string>("type") != nameof(Zandrel.ReactiveKit.SettingsService)) continue;
            if (component["fields"] is not JObject fields) component["fields"] = fields = new JObject();
            if (fields["_inspectorSettings"] is not JObject settings) fields["_inspectorSettings"] = settings = new JObject();
            settings["defaultServer"] = server;
        }
    }

    /// <summary>Lets scene documents name the app's components.</summary>
    public static void RegisterComponentTypes()
    {
        ComponentRegistry.RegisterAssembly(typeof(UIScreenController).Assembly);
        // Car scenes from bundles place the variant switcher.
        ComponentRegistry.RegisterAssembly(typeof(global::VariantSwitcher).Assembly);
        // The AR scene places the AR layer's session, origin, managers and camera parts.
        ComponentRegistry.RegisterAssembly(typeof(KalveroLens.Platform.AR.ARSessionOrigin).Assembly);
    }
}

/// <summary>The AR scene: the AR layer, placement, gestures and the car's content anchor, loaded beside the start scene.</summary>
public static class ARScene
{
    public const string Name = "AR";
    public const string FileName = "AR.scene.json";

    /// <summary>Makes the scene loadable by <see cref="Name"/> in the current world.</summary>
    public static void Register(string path, IAssetResolver? assets = null)
    {
        StartScene.RegisterComponentTypes();
        var build = SceneDocument.Builder(File.ReadAllText(path), assets);
        World.Current.Scenes.AddSource(new SceneBuilderSource().Add(Name, scene =>
        {
            build(scene);
            KalveroLens.App.AR.ARSceneParts.Complete(scene);
        }));
    }
}

/// <summary>Text assets named by scene documents: files beside them.</summary>
public sealed class SceneTextAssets(string directory) : IAssetResolver
{
    public EngineObject? Resolve(string name, Type type)
    {
        if (type != typeof(TextAsset)) return null;
        var path = Path.Combine(directory, name);
        // Names stay inside the scene folder.
        if (Path.GetDirectoryName(Path.GetFullPath(path)) != Path.GetFullPath(directory).TrimEnd(Path.DirectorySeparatorChar)) return null;
        return File.Exists(path) ? new TextAsset(name, File.ReadAllText(path)) : null;
    }
}
