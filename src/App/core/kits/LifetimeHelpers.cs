using KalveroLens.Engine;

namespace Zandrel.UtilityKit;

/// <summary>Takes the listed objects down together with its own object.</summary>
public class DestroyOnDestroy : Behaviour
{
    [SerializeField] private SceneObject?[] _destroySceneObjects = [];

    protected override void OnDestroy()
    {
        foreach (var obj in _destroySceneObjects)
            if (EngineObject.IsAlive(obj)) Destroy(obj);
    }
}

/// <summary>Marks its root object to survive scene loads; a child object cannot be protected and says so.</summary>
public class DontDestroyOnLoad : Behaviour
{
    protected override void Awake() => Protect();

    private void Protect()
    {
        if (Transform.Parent is null) EngineObject.DontDestroyOnLoad(SceneObject);
        else DebugZDL.LogWarning(SceneObject, "game object is not a root object, dont destroy will not work! (" + SceneObject + ")");
    }
}

/// <summary>Re-parents objects under this one and back, keeping their world pose; a target for scene events.</summary>
public class ParentUnparentSceneObject : Behaviour
{
    [SceneCallable]
    public void ParentSceneObject(SceneObject sceneObject) => sceneObject.Transform.SetParent(Transform, true);

    [SceneCallable]
    public void UnparentSceneObject(SceneObject sceneObject) => sceneObject.Transform.SetParent(null, true);
}

public static class DeviceUtility
{
    /// <summary>Longer over shorter screen side, measured once at the first call that lowers the resolution; -1 until then.</summary>
    public static float screenLandscapeAspectRatio = -1f;

    /// <summary>Lowers the shorter screen side to the target, keeping the aspect ratio; never raises it.</summary>
    public static void ChangeResolutionForPerformance(int targetResolutionWidth)
    {
        var screen = World.Current.Screen;
        int width = screen.Width, height = screen.Height;
        if (targetResolutionWidth >= Math.Min(width, height)) return;
        if (screenLandscapeAspectRatio < 0)
            screenLandscapeAspectRatio = (float)Math.Max(width, height) / Math.Min(width, height);
        var longSide = (int)MathF.Round(screenLandscapeAspectRatio * targetResolutionWidth, MidpointRounding.ToEven);
        if (width > height)
        {
            screen.Width = longSide;
            screen.Height = targetResolutionWidth;
        }
        else
        {
            screen.Width = targetResolutionWidth;
            screen.Height = longSide;
        }
    }
}
