using KalveroLens.Engine;
using R3;
using Zandrel.UtilityKit;

namespace KalveroLens.App.AR;

/// <summary>
/// The AR state other subsystems read: the user's origin scale and the plane-mode flag, which is true while neither
/// the model-target nor the image-target root is active.
/// </summary>
public class ARState : SingletonBehaviour<ARState>
{
    public const string ModelTargetSocket = "Socket[ModelTarget]";
    public const string ImageTargetSocket = "Socket[ImageTarget]";

    /// <summary>Origin scale chosen by the user; 0 until the scale component applies its start value.</summary>
    public ReactiveProperty<float> scale { get; } = new(0f);

    /// <summary>1 at the largest car, 0 at the smallest.</summary>
    public ReactiveProperty<float> normalizedScale { get; } = new(0f);

    /// <summary>Plane mode; false until the first frame has looked at the target roots.</summary>
    // One flag for the whole app: the option lists and tool menu subscribe to the same property.
    public ReactiveProperty<bool> isARNativeActive => Wexmoor.Kalvero.Configuration.OptionsHooks.isARNativeActive;

    [SceneCallable]
    public void OnScaleValueChanged(float value) => scale.Value = value;

    /// <summary>The AR state of the running scene, without creating one.</summary>
    public static ARState? Existing => PeekInstance();

    protected override void Update()
    {
        var active = ComputePlaneMode();
        if (active != isARNativeActive.Value) isARNativeActive.Value = active;
    }

    private static bool ComputePlaneMode()
    {
        if (SocketRegistry.FindSocket(ModelTargetSocket) is { } model && IsAlive(model) && model.SceneObject.ActiveInHierarchy) return false;
        if (SocketRegistry.FindSocket(ImageTargetSocket) is { } image && IsAlive(image) && image.SceneObject.ActiveInHierarchy) return false;
        return true;
    }

    protected override void OnDestroy()
    {
        scale.Dispose();
        normalizedScale.Dispose();
        // The plane-mode flag is shared with the option lists and outlives this state.
    }
}
