/*
 * Hooks PlaceMarker to the world's BeforeRender event while enabled, so placement happens just
 * before drawing. Each call casts a ray through the screen centre: a hit within MaxRange puts the
 * marker on the ground, anything else leaves it floating ahead of the camera. Ranges are compared
 * with distances divided by the AR scale, so they hold for scaled content.
 */
using System.Numerics;
using KalveroLens.Engine;
using Zandrel.ReactiveKit;

// Serialized fields are filled by scene documents.
#pragma warning disable CS0649

/// <summary>
/// The ground marker at the screen centre that the target controller drives to. Before every render it sits where
/// the centre ray meets the ground, tilts with the distance and keeps a constant size on screen.
/// </summary>
public class DriveTargetMarker : Behaviour
{
    public const float MaxRayDistance = float.PositiveInfinity;
    public const float FloatingDistance = 100f;

    public static readonly Vector3 Center = new(0.5f, 0.5f, 0);
    public static readonly Quaternion RotationLerpMax = MathX.FromEuler(75, 180, 0);
    public static readonly Quaternion RotationLerpMin = MathX.FromEuler(0, 180, 0);
    public static readonly Quaternion RotationInnerRange = MathX.FromEuler(90, 0, 0);

    [SerializeField] private int _collisionLayerMask = Physics.DefaultRaycastLayers;
    public float MinRange = 3f;
    public float MaxRange = 8f;
    public float ScaleMarker = 0.055f;
    private float _compensatedScale = 0.055f;
    private World? _hookedWorld;

    protected override void Start() => _compensatedScale = ScaleMarker * DriveARHooks.CurrentScale();

    protected override void OnEnable()
    {
        // Kept so that OnDisable unhooks from the same world, even if World.Current has changed by
        // then.
        _hookedWorld = World.Current;
        _hookedWorld.BeforeRender += PlaceMarker;
    }

    protected override void OnDisable()
    {
        if (_hookedWorld is not null) _hookedWorld.BeforeRender -= PlaceMarker;
        _hookedWorld = null;
    }

    /// <summary>One placement, as before every render.</summary>
    public void PlaceMarker()
    {
        if (IsDestroyed) return;
        var camera = Camera.Main;
        if (camera is null) return;
        var s = DriveARHooks.CurrentScale();
        _compensatedScale = ScaleMarker * s;
        if (s <= 0) return;
        var cameraXf = camera.Transform;
        var cameraPosition = cameraXf.Position;
        var child = Transform.ChildCount > 0 ? Transform.GetChild(0) : null;
        float b;
        var ray = camera.ViewportPointToRay(Center);
        if (Physics.Raycast(ray, out var hit, MaxRayDistance, _collisionLayerMask)
            && Vector3.Dot(cameraXf.Forward, hit.Point - cameraPosition) / s is var d && d <= MaxRange)
        {
            Transform.Position = hit.Point;
            // Straight-line distance for the size, whereas d is the depth along the view direction
            // and decides range and tilt.
            b = Vector3.Distance(hit.Point, cameraPosition) / s;
            if (d < MinRange)
            {
                Transform.LocalRotation = Quaternion.Identity;
                if (child is not null) child.LocalRotation = RotationInnerRange;
            }
            else
            {
                Transform.LookAt(cameraPosition);
                // The tilt eases from 75 degrees at MinRange to 0 at MaxRange: with 3 and 8, a
                // depth of 5.5 gives 0.5, halfway.
                if (child is not null) child.LocalRotation = Quaternion.Slerp(RotationLerpMax, RotationLerpMin, (d - MinRange) / (MaxRange - MinRange));
            }
        }
        else
        {
            Transform.Position = cameraPosition + cameraXf.Forward * FloatingDistance;
            Transform.LookAt(cameraPosition);
            b = FloatingDistance / s;
            if (child is not null) child.LocalRotation = RotationLerpMin;
        }
        // The AR scale cancels out, leaving distance times ScaleMarker: at 4 units and scale 2, b
        // is 2 and _compensatedScale 0.11, giving 0.22, or 4 * 0.055.
        Transform.LocalScale = new Vector3(b * _compensatedScale);
    }
}
