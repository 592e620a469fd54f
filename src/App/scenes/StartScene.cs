using KalveroLens.Engine;
using Newtonsoft.Json.Linq;

namespace KalveroLens.App.Scenes;

/// <summary>The scene the app starts with: the screen stack with its first screens, the title bar and the dialogs.</summary>
public static class StartScene
{
    public const string FileName = "Start.scene.json";

    /// <summary>Where the build puts the scene document, beside the program.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "scenes", FileName);

    /// <summary>Adds the start scene's objects to the active scene; throws <see cref="SceneDocumentException"/> or an I/O error when it cannot.</summary>
    public static IReadOnlyList<SceneObject> Load(string? path = null, string? server = null)
    {
        RegisterComponentTypes();
        var document = SceneDocument.Parse(File.ReadAllText(path ?? DefaultPath));
        if (server is not null) SetServer(document, server);
        return SceneDocument.Populate(SceneManager.GetActiveScene(), document);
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
    }
}
