using System.Numerics;
using KalveroLens.Engine;
using KalveroLens.Platform.AR;

namespace KalveroLens.Platform.Tracking;

/// <summary>The 3D outline of the model target that the guide view shows; content may be hung below it.</summary>
public sealed class GuideView3D : Component;

/// <summary>
/// Shows where to hold the camera: while a model target of an active data set is not tracked, its
/// <see cref="GuideView3D"/> child is placed in front of the AR camera as the target would look from the guide view.
/// </summary>
public sealed class GuideViewRenderer : Behaviour
{
    private GuideView3D? _view;
    private SceneObject? _outline;
    private TrackingCamera? _camera;

    public GuideView3D View => _view ??= GetComponentInChildren<GuideView3D>(includeInactive: true) ?? CreateView();

    protected override void LateUpdate()
    {
        // Kept between frames; looked up again only when it is gone or switched off.
        if (!IsAlive(_camera) || !_camera!.IsActiveAndEnabled) _camera = EngineObject.FindObjectOfType<TrackingCamera>();
        var camera = _camera;
        var target = camera is null ? null : FirstUntracked();
        var view = View;
        view.SceneObject.SetActive(target is not null);
        if (target is null || camera is null) return;

        var origin = camera.GetComponentInParent<ARSessionOrigin>(includeInactive: true);
        var guide = target.GuideViews[0];
        var scale = WithinClipRange(origin?.Scale ?? 1f, guide.Position.Length() + target.Size.Length(), camera.GetComponent<Camera>());
        var cam = camera.Transform;
        var rotation = Quaternion.Normalize(cam.Rotation * Quaternion.Inverse(guide.Rotation));
        view.Transform.SetPositionAndRotation(cam.Position - Vector3.Transform(guide.Position * scale, rotation), rotation);
        // The renderer may hang under the scaled session itself: the outline's own scale makes up the rest.
        var parentScale = view.Transform.Parent?.LossyScale.X ?? 1f;
        view.Transform.LocalScale = new Vector3(scale / (parentScale > 0 ? parentScale : 1f));
        if (_outline is not null)
        {
            _outline.Transform.LocalPosition = new Vector3(0, target.Size.Y / 2, 0);
            _outline.Transform.LocalScale = target.Size;
        }
    }

    // Scaled about the camera the outline looks the same, so a large session scale that would push a full-size
    // car's outline past the far plane shrinks it towards the camera instead.
    private static float WithinClipRange(float scale, float reach, Camera? lens)
    {
        if (lens is null || reach <= 0) return scale;
        return MathF.Min(scale, 0.9f * lens.FarClipPlane / reach);
    }

    private static ModelTarget? FirstUntracked()
    {
        if (TrackingSystem.ObjectTracker is not { IsActive: true } tracker) return null;
        foreach (var dataSet in tracker.GetActiveDataSets())
            foreach (var trackable in dataSet.Trackables)
                if (trackable is ModelTarget { GuideViews.Count: > 0 } model
                    && TrackingSystem.StateManager.ComponentsOf(model).All(static c => c.Status == TrackingStatus.NoPose))
                    return model;
        return null;
    }

    private GuideView3D CreateView()
    {
        var viewObject = new SceneObject("Guide View 3D");
        viewObject.Transform.SetParent(Transform, worldPositionStays: false);
        _outline = new SceneObject("Outline");
        _outline.Transform.SetParent(viewObject.Transform, worldPositionStays: false);
        _outline.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.Cube();
        _outline.AddComponent<MeshRenderer>().SharedMaterial = new Material("Unlit/Color")
        {
            Name = "Guide View Outline",
            Color = new Color(1, 1, 1, 0.25f),
            RenderQueue = 3000
        };
        return viewObject.AddComponent<GuideView3D>();
    }
}
