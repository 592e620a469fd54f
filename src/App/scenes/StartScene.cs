using KalveroLens.Engine;

namespace KalveroLens.App.Scenes;

/// <summary>The scene the app starts with: the screen stack with its first screens, the title bar and the dialogs.</summary>
public static class StartScene
{
    public const string FileName = "Start.scene.json";

    /// <summary>Where the build puts the scene document, beside the program.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "scenes", FileName);

    /// <summary>Adds the start scene's objects to the active scene; throws <see cref="SceneDocumentException"/> or an I/O error when it cannot.</summary>
    public static IReadOnlyList<SceneObject> Load(string? path = null)
    {
        RegisterComponentTypes();
        var json = File.ReadAllText(path ?? DefaultPath);
        return SceneDocument.Populate(SceneManager.GetActiveScene(), SceneDocument.Parse(json));
    }

    /// <summary>Lets scene documents name the app's components.</summary>
    public static void RegisterComponentTypes() => ComponentRegistry.RegisterAssembly(typeof(UIScreenController).Assembly);
}
