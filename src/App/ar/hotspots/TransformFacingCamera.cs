/*
 * Lays out hotspot markers against the camera in LateUpdate. Enabled instances register in a
 * static list, and each one reads the others' screen origins and radii from it to compute its own
 * push. The global size and evasion speed are static as well and arrive through the app settings
 * receivers. The order within a frame matters: the distance offset moves the origin that evasion
 * starts from, evasion places the visuals, and the scale is then taken from the depth they ended
 * up at.
 */
using System.Numerics;
using KalveroLens.Engine;
using Zandrel.UtilityKit;

namespace Zandrel.ReactiveKit;

/// <summary>
/// Billboard of a hotspot marker: late each frame it pushes the marker outwards with camera distance, moves it
/// aside on screen so nearby markers do not overlap, holds its on-screen size and turns it to the camera.
/// Child 0 is the distance offsetter (its child 0 the avoidance offsetter with the visuals), child 1 the
/// maximum-distance marker.
/// </summary>
public class TransformFacingCamera : Behaviour
{
    [Flags]
    public enum HotspotType
    {
        Default = 0,
        FixedSize = 1,
        FacingCamera = 2,
        /// <summary>
        /// Equals FixedSize and FacingCamera combined; the code tests each flag separately with
        /// HasFlag.
        /// </summary>
        FixedSizeAndFacingCamera = 3,
    }

    public static float GlobalScaleMultiplier = 0.12f;
    public static float EvasionSpeedScale = 1f;
    /// <summary>Set by the model-scale feature to 1 / model scale.</summary>
    public static float ScaleAdjustment = 1f;
    public static readonly List<TransformFacingCamera> evaidingTransforms = new();

    [SerializeField] private float _scale = 1f;
    [SerializeField] private HotspotType _type = HotspotType.FixedSizeAndFacingCamera;
    /// <summary>
    /// Depth limits for the fixed size. Between them the scale grows with depth, which holds the
    /// on-screen size; past the far limit it stops growing and the marker looks smaller with
    /// distance.
    /// </summary>
    [SerializeField] private Vector2 _scaleDistanceRange = new(0, 5);
    [SerializeField] private bool _relevantForEvation = true;
    [SerializeField] private bool _evadeOthers = true;
    [SerializeField] private float _evasionRadius = 1f;
    [SerializeField] private float _evasionSpeed = 1f;
    [SerializeField] private bool _offsetByDistance = true;
    /// <summary>
    /// Depths at which the outward offset is zero (X) and complete (Y).
    /// </summary>
    [SerializeField] private Vector2 _offsetDistanceRange = new(0, 5);
    [SerializeField] private float _distanceOffsetSpeed = 1f;
    [SerializeField] private Vector3 _smoothEvationOffset = Vector3.Zero;
    [SerializeField] private Vector3 _smoothDistanceOffset = Vector3.Zero;

    /// <summary>
    /// Runs before the class is first used, so settings applied earlier are picked up.
    /// </summary>
    static TransformFacingCamera() => ConnectSettings();

    /// <summary>
    /// Takes the hotspot size and evasion speed from the app settings: those already applied, and every later
    /// push. Values of 0 or less never reach here.
    /// </summary>
    public static void ConnectSettings()
    {
        if (AppSettingsReceivers.Last.HotspotGlobalScale is > 0 and var scale) GlobalScaleMultiplier = scale;
        if (AppSettingsReceivers.Last.HotspotEvasionSpeed is > 0 and var speed) EvasionSpeedScale = speed;
        AppSettingsReceivers.HotspotGlobalScale = ReceiveGlobalScale;
        AppSettingsReceivers.HotspotEvasionSpeed = ReceiveEvasionSpeed;
    }

    private static void ReceiveGlobalScale(float value)
    {
        if (value > 0) GlobalScaleMultiplier = value;
    }

    private static void ReceiveEvasionSpeed(float value)
    {
        if (value > 0) EvasionSpeedScale = value;
    }

    public float Scale { get => _scale; set => _scale = value; }
    public HotspotType Type { get => _type; set => _type = value; }
    public Vector2 ScaleDistanceRange { get => _scaleDistanceRange; set => _scaleDistanceRange = value; }
    public bool RelevantForEvation { get => _relevantForEvation; set => _relevantForEvation = value; }
    public bool EvadeOthers { get => _evadeOthers; set => _evadeOthers = value; }
    public float EvasionRadius { get => _evasionRadius; set => _evasionRadius = value; }
    public float EvasionSpeed { get => _evasionSpeed; set => _evasionSpeed = value; }
    public bool OffsetByDistance { get => _offsetByDistance; set => _offsetByDistance = value; }
    public Vector2 OffsetDistanceRange { get => _offsetDistanceRange; set => _offsetDistanceRange = value; }
    public float DistanceOffsetSpeed { get => _distanceOffsetSpeed; set => _distanceOffsetSpeed = value; }
    public Vector3 SmoothEvationOffset => _smoothEvationOffset;
    public Vector3 SmoothDistanceOffset => _smoothDistanceOffset;

    /// <summary>
    /// These three rely on the child layout, so LateUpdate checks the child counts of this marker
    /// and of each other marker before using them.
    /// </summary>
    private Transform DistanceOffsetter => Transform.GetChild(0);
    private Transform MaxDistanceMarker => Transform.GetChild(1);
    private Transform AvoidanceOffsetter => DistanceOffsetter.GetChild(0);

    protected override void OnEnable()
    {
        // The receivers may have been replaced since the class was first used.
        if (AppSettingsReceivers.HotspotGlobalScale != ReceiveGlobalScale || AppSettingsReceivers.HotspotEvasionSpeed != ReceiveEvasionSpeed)
            ConnectSettings();
        // One entry per marker: a second one would make the others count its push twice.
        if (!evaidingTransforms.Contains(this)) evaidingTransforms.Add(this);
    }

    protected override void OnDisable() => evaidingTransforms.Remove(this);

    protected override void LateUpdate()
    {
        var camera = CameraExt.mainOrSceneview;
        if (camera is null || Transform.ChildCount < 2 || DistanceOffsetter.ChildCount < 1) return;
        var dt = Time.DeltaTime;

        var markerLocal = MaxDistanceMarker.LocalPosition;
        // A maximum-distance marker at zero gives no direction to move in, so the offsetter is
        // then left where it is.
        if (_offsetByDistance && markerLocal != Vector3.Zero)
        {
            var depth = camera.WorldToViewportPoint(Transform.Position).Z;
            // With a range of 0 to 5 and a depth of 2.5, t is 0.5 and the offset heads for half of
            // the marker's local position.
            var t = MathX.Clamp01(MathX.InverseLerp(_offsetDistanceRange.X, _offsetDistanceRange.Y, depth));
            // Each frame covers a share of the remaining gap, 2 percent at a speed of 1 and 0.02
            // seconds. The clamp stops a long frame from overshooting.
            _smoothDistanceOffset = Vector3.Lerp(_smoothDistanceOffset, markerLocal * t, MathX.Clamp01(dt * _distanceOffsetSpeed));
            DistanceOffsetter.LocalPosition = _smoothDistanceOffset;
        }

        // Measured at the parent of the avoidance offsetter, so this marker's own evasion offset
        // does not feed back into the origin. It has to follow the distance offset above, which
        // moves that parent.
        var origin = OriginScreenPosition(camera);
        var target = Vector3.Zero;
        if (_evadeOthers)
        {
            var ownRadius = ScaledRadius(camera);
            // Loops over a copy, so a change to the shared list during the loop cannot break the
            // enumeration.
            foreach (var other in evaidingTransforms.ToArray())
            {
                if (ReferenceEquals(other, this) || !IsAlive(other) || !other._relevantForEvation) continue;
                if (other.Transform.ChildCount < 2 || other.DistanceOffsetter.ChildCount < 1) continue;
                var otherOrigin = other.OriginScreenPosition(camera);
                var d = new Vector2(otherOrigin.X - origin.X, otherOrigin.Y - origin.Y);
                var radii = ownRadius + other.ScaledRadius(camera);
                var length = d.Length();
                if (length >= radii) continue;
                // Two markers on the same spot have no direction to part in.
                var direction = length > 0 ? d / length : Vector2.Zero;
                // The push points away from the other marker and is as long as the overlap: with d
                // at (0.1, 0) and radii summing to 0.3 it is (-0.2, 0).
                var push = d - direction * radii;
                // If the other marker also gives way to this one, each takes half, so the (-0.2,
                // 0) above becomes (-0.1, 0).
                if (other._evadeOthers && _relevantForEvation) push *= 0.5f;
                target += new Vector3(push, 0);
            }
        }
        // Without overlaps the target is zero, so the marker glides back to its origin.
        _smoothEvationOffset = Vector3.Lerp(_smoothEvationOffset, target, MathX.Clamp01(dt * _evasionSpeed * EvasionSpeedScale));
        SetScreenPosition(camera, origin + _smoothEvationOffset);

        var avoidance = AvoidanceOffsetter;
        float c;
        if (_type.HasFlag(HotspotType.FixedSize))
        {
            var depth = camera.WorldToViewportPoint(avoidance.Position).Z;
            var scaleY = DistanceOffsetter.LossyScale.Y;
            // At depth 3, a global multiplier of 0.12 and the other factors at 1, c is 0.36; at
            // depth 8 the default range caps the depth at 5 and c is 0.6. Dividing by the parent's
            // scale cancels what the marker would inherit. The Max keeps a reversed range from
            // making Math.Clamp throw.
            c = Math.Clamp(depth, _scaleDistanceRange.X, Math.Max(_scaleDistanceRange.X, _scaleDistanceRange.Y))
                * GlobalScaleMultiplier * ScaleAdjustment * _scale / (scaleY != 0 ? scaleY : 1f);
        }
        else
        {
            // Depth plays no part here, so the marker shrinks with distance like any other object
            // and inherits its parents' scale.
            c = GlobalScaleMultiplier * ScaleAdjustment * _scale;
        }
        avoidance.LocalScale = new Vector3(c);

        // Uses the camera's view direction, not the line to its position, so markers stand
        // parallel to the screen wherever they are.
        if (_type.HasFlag(HotspotType.FacingCamera))
            avoidance.Rotation = MathX.LookRotation(-camera.Transform.Forward, Vector3.UnitY);
    }

    /// <summary>Viewport position of the distance offsetter, x scaled by the aspect ratio; z is the depth.</summary>
    public Vector3 OriginScreenPosition(Camera camera) => Scaled(camera.WorldToViewportPoint(DistanceOffsetter.Position), camera.Aspect);

    /// <summary>
    /// Unlike OriginScreenPosition, this includes the evasion offset.
    /// </summary>
    public Vector3 ScreenPosition(Camera camera) => Scaled(camera.WorldToViewportPoint(AvoidanceOffsetter.Position), camera.Aspect);

    /// <summary>
    /// Takes the aspect-scaled form that the position getters return and divides x back to plain
    /// viewport units before converting to a world point.
    /// </summary>
    public void SetScreenPosition(Camera camera, Vector3 screenPosition)
    {
        var aspect = camera.Aspect != 0 ? camera.Aspect : 1f;
        AvoidanceOffsetter.Position = camera.ViewportToWorldPoint(new Vector3(screenPosition.X / aspect, screenPosition.Y, screenPosition.Z));
    }

    /// <summary>
    /// Gives the radius in the same screen units as the origins, shrinking with depth: radius 1,
    /// scale 0.36 and depth 3 give 0.12. The scale read is the one last written, since LateUpdate
    /// sets the new one after evasion. Depth 0 gives 0, which avoids the division.
    /// </summary>
    public float ScaledRadius(Camera camera)
    {
        var avoidance = AvoidanceOffsetter;
        var depth = camera.WorldToViewportPoint(avoidance.Position).Z;
        return depth != 0 ? _evasionRadius * avoidance.LossyScale.Y / depth : 0f;
    }

    /// <summary>
    /// Multiplying x by the aspect ratio makes a unit equally long on both axes, so the distances
    /// compared with the radii are true in every direction.
    /// </summary>
    private static Vector3 Scaled(Vector3 viewport, float aspect) => new(viewport.X * aspect, viewport.Y, viewport.Z);
}
