using KalveroLens.Engine;
using KalveroLens.Platform.AR;

namespace KalveroLens.App.AR;

/// <summary>Parts of the AR scene that a scene document cannot describe: built in code once its objects exist.</summary>
public static class ARSceneParts
{
    /// <summary>The layer the detected planes are drawn on; drag-to-move casts against it.</summary>
    public const int PlaneLayer = 8;

    /// <summary>Gives the scene's plane managers the drawn plane template and keeps the loaded car below the content.</summary>
    public static void Complete(Scene scene)
    {
        foreach (var root in scene.GetRootObjects())
        {
            foreach (var manager in root.GetComponentsInChildren<ARPlaneManager>(includeInactive: true))
                manager.PlaneTemplate ??= ARPlaneVisual.CreateTemplate(PlaneLayer, manager.Transform);
            foreach (var placer in root.GetComponentsInChildren<ARPlaceContent>(includeInactive: true))
            {
                if (placer.ContentToPlace is not { } content || placer.GetComponent<ContentSocketMount>() is not null) continue;
                placer.SceneObject.AddComponent<ContentSocketMount>().Content = content;
            }
        }
    }
}
