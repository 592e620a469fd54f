/*
 * Turns and shifts the wheel parts of a car and isolates them for the x-ray view. Awake sorts the
 * side nodes found under the root into _combines, and each OnEnable wraps the rotating parts of
 * the active ones into _actives. UpdateWheelRotation and UpdateDeltaPositions then drive those
 * parts by wheel position, and OnDisable puts them back. That reset has to come before the next
 * OnEnable, because a new ActiveTransform takes the pose it finds as its rest pose. The x-ray pair
 * keeps its own list, _activeXRay, and touches only active flags.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using KalveroLens.Engine;
using Wexmoor.Kalvero.Configuration;
using Zandrel.UtilityKit;

// Serialized fields are filled by scene documents.
#pragma warning disable CS0649

/// <summary>
/// The wheel rig of a car scene: finds the wheels, rims and brakes by their names, sorts their rotating parts into
/// the four wheel positions and turns them (front wheels steer and spin, rear wheels spin, callipers steer, disc
/// icons spin). It also hides everything but wheels, rims and brakes for the x-ray view.
/// </summary>
public class SetupWheelConfigurationWXM : Behaviour
{
    public const string GroundShadowPattern = "Groundshadow";

    /// <summary>One rotating node with its initial local pose.</summary>
    public class ActiveTransform
    {
        public enum RotationModifier
        {
            /// <summary>Steers about y and spins about z.</summary>
            RotYZ = 0,
            /// <summary>Steers only.</summary>
            RotY = 1,
            /// <summary>Spins only.</summary>
            RotZ = 2,
        }

        public readonly Transform _xf;
        public readonly RotationModifier _mod;
        public readonly Vector3 _rot;
        public readonly Vector3 _pos;
        /// <summary>
        /// Stays false for RotZ, which never uses the steering angle.
        /// </summary>
        public readonly bool _angleInverse;

        /// <summary>
        /// Takes the current local pose as the rest pose, so construct it only while the part is
        /// unturned and unshifted.
        /// </summary>
        public ActiveTransform(Transform xf, RotationModifier mod)
        {
            _xf = xf;
            _mod = mod;
            _rot = xf.LocalEulerAngles;
            _pos = xf.LocalPosition;
            if (mod != RotationModifier.RotZ)
            {
                // Mirrored geometry steers the other way.
                var scale = xf.LossyScale;
                // Differing signs of z and y scale mean mirrored: a scale of (1, 1, -1) gives
                // true, while (-1, 1, 1) gives false because x is not looked at.
                _angleInverse = MathF.Sign(scale.Z) != MathF.Sign(scale.Y);
            }
        }

        /// <summary>
        /// Sets absolute angles and does not add to the last ones. With a rest rotation of (5, 0,
        /// 0), angle 20 and rotation 90, RotYZ gives (5, 20, 90), or (5, -20, 90) when mirrored.
        /// RotY would keep the rest z and RotZ the rest y.
        /// </summary>
        public void UpdateRotation(float angle, float rotation)
        {
            var a = _angleInverse ? -angle : angle;
            _xf.LocalEulerAngles = _mod switch
            {
                RotationModifier.RotYZ => new Vector3(_rot.X, a, rotation),
                RotationModifier.RotY => new Vector3(_rot.X, a, _rot.Z),
                _ => new Vector3(_rot.X, _rot.Y, rotation),
            };
        }

        /// <summary>
        /// The offset counts from the rest position, so repeated calls do not add up: 0.1 followed
        /// by 0.2 ends at 0.2.
        /// </summary>
        public void UpdateDeltaPosition(Vector3 dp) => _xf.LocalPosition = _pos + dp;

        public void ResetTransform()
        {
            _xf.LocalEulerAngles = _rot;
            _xf.LocalPosition = _pos;
        }
    }

    [SerializeField] private Transform? _rootTransform;
    /// <summary>
    /// The wheel, rim and brake patterns are read in Awake and again on entering x-ray, the axle
    /// and side patterns only in Awake, and the rotation and icon patterns on each enable. A change
    /// at run time affects only the steps still to come.
    /// </summary>
    public string wheelRegularExpression = ".*_Ext_Wheels_.*";
    public string rimRegularExpression = ".*_Ext_Rim_.*";
    public string brakeRegularExpression = ".*_Ext_Brake_.*";
    public string brakeIconRegularExpression = ".*BrakeDisc.*Icon.*";
    public string rotationRegularExpression = "_trans[R|r]otate";
    public string frontRegularExpression = "Front";
    public string rearRegularExpression = "Rear";
    public string leftRegularExpression = "Left";
    public string rightRegularExpression = "Right";

    private Transform? _cachedRootTransform;
    /// <summary>
    /// Both arrays are indexed by the integer value of WheelPosition, so its four members must stay
    /// within 0 to 3.
    /// </summary>
    private readonly List<Transform>[] _combines = [new(), new(), new(), new()];
    private readonly List<ActiveTransform>[] _actives = [new(), new(), new(), new()];
    private readonly List<Transform> _activeXRay = new();

    public Transform? usedRootTransform
    {
        // Resolves the root once and again only if the cached one has been destroyed. The scene
        // field wins; otherwise the DirectChildrenToggler found from the parent, inactive ones
        // included, supplies its transform. The result is null if neither exists, and callers must
        // allow for that.
        get
        {
            if (IsAlive(_cachedRootTransform)) return _cachedRootTransform;
            if (IsAlive(_rootTransform)) return _cachedRootTransform = _rootTransform;
            var parent = Transform.Parent;
            var toggler = parent is null ? null : parent.GetComponentInChildren<DirectChildrenToggler>(includeInactive: true);
            return _cachedRootTransform = toggler?.Transform;
        }
    }

    /// <summary>Only a root set in the scene marks a car that can be driven; the fallback root does not count.</summary>
    public bool IsDrivingSetup => IsAlive(_rootTransform);

    public IReadOnlyList<Transform> GetPositionNodes(CarWheelPoseWXM.WheelPosition position) => _combines[(int)position];

    public IReadOnlyList<ActiveTransform> GetActiveTransforms(CarWheelPoseWXM.WheelPosition position) => _actives[(int)position];

    protected override void Awake() => ExtractWheelComponents();

    /// <summary>
    /// Runs on each enable because the set of active nodes may have changed since the last one.
    /// </summary>
    protected override void OnEnable() => ExtractActiveWheelComponents();

    protected override void OnDisable() => ResetPositionsAndRotations();

    public void UpdateWheelRotation(CarWheelPoseWXM.WheelPosition wheelPosition, float angle, float rotation)
    {
        foreach (var active in _actives[(int)wheelPosition]) active.UpdateRotation(angle, rotation);
    }

    public void UpdateDeltaPositions(CarWheelPoseWXM.WheelPosition wheelPosition, Vector3 dp)
    {
        foreach (var active in _actives[(int)wheelPosition]) active.UpdateDeltaPosition(dp);
    }

    [SceneCallable]
    public void ResetPositionsAndRotations()
    {
        // Parts destroyed in the meantime are skipped, which matters because this also runs from
        // OnDisable.
        foreach (var list in _actives)
            foreach (var active in list)
                if (IsAlive(active._xf)) active.ResetTransform();
    }

    /// <summary>
    /// Records each active child of the root before hiding it, so that leaving can restore exactly
    /// these. Leave before entering again: each entry starts a new list from what is active at that
    /// moment.
    /// </summary>
    [SceneCallable]
    public void OnEnterXRayStoreActiveXFs()
    {
        var root = usedRootTransform;
        if (root is null) return;
        _activeXRay.Clear();
        foreach (var child in root.Children.ToArray())
        {
            // Children already off are not recorded; otherwise leaving x-ray would switch on parts
            // that were hidden before.
            if (!child.SceneObject.ActiveInHierarchy) continue;
            _activeXRay.Add(child);
            var name = child.SceneObject.Name;
            var isWheel = Matches(name, wheelRegularExpression);
            if (!isWheel && !Matches(name, rimRegularExpression) && !Matches(name, brakeRegularExpression))
                child.SceneObject.SetActive(false);
            // Wheels stay visible, but the ground shadows below a wheel whose name contains
            // "Basis" are hidden and recorded one by one.
            if (!isWheel || !name.Contains("Basis", StringComparison.Ordinal)) continue;
            foreach (var shadow in child.SearchChildWithRegEx(GroundShadowPattern, false))
            {
                if (!shadow.SceneObject.ActiveInHierarchy) continue;
                _activeXRay.Add(shadow);
                shadow.SceneObject.SetActive(false);
            }
        }
    }

    [SceneCallable]
    public void OnLeaveXRayRestoreActiveXFs()
    {
        foreach (var xf in _activeXRay)
            if (IsAlive(xf)) xf.SceneObject.SetActive(true);
        _activeXRay.Clear();
    }

    /// <summary>Fills the first list with the members of the second whose objects are active in the hierarchy.</summary>
    public void GetActiveComponents(List<Transform> activeComponents, List<Transform> components)
    {
        // The target is emptied first, so the two arguments must be different lists.
        activeComponents.Clear();
        foreach (var component in components)
            if (IsAlive(component) && component.SceneObject.ActiveInHierarchy) activeComponents.Add(component);
        DebugZDL.Log(this, "GetActiveComponents: found " + activeComponents.Count + "\n");
    }

    // The patterns are scene fields: each compiles once, and one that does not is a single error line and no match.
    private readonly Dictionary<string, Regex?> _patterns = new(StringComparer.Ordinal);

    private bool Matches(string name, string pattern)
    {
        if (!_patterns.TryGetValue(pattern, out var regex)) _patterns[pattern] = regex = DataPatterns.Compile(pattern, RegexOptions.None, this);
        return regex is not null && DataPatterns.IsMatch(regex, name, this);
    }

    /// <summary>
    /// Looks only at direct children of the root. With no root the position lists stay empty, and
    /// the later steps simply find nothing to turn.
    /// </summary>
    private void ExtractWheelComponents()
    {
        foreach (var list in _combines) list.Clear();
        var root = usedRootTransform;
        if (root is null) return;
        var wheels = new List<Transform>();
        var rims = new List<Transform>();
        var brakes = new List<Transform>();
        foreach (var child in root.Children)
        {
            var name = child.SceneObject.Name;
            // The first match wins: a name that fits both the wheel and the rim pattern is filed
            // as a wheel and searched only once.
            if (Matches(name, wheelRegularExpression)) wheels.Add(child);
            else if (Matches(name, rimRegularExpression)) rims.Add(child);
            else if (Matches(name, brakeRegularExpression)) brakes.Add(child);
        }
        foreach (var group in wheels.Concat(rims).Concat(brakes))
        {
            AddSides(group, frontRegularExpression, CarWheelPoseWXM.WheelPosition.FL, CarWheelPoseWXM.WheelPosition.FR);
            AddSides(group, rearRegularExpression, CarWheelPoseWXM.WheelPosition.RL, CarWheelPoseWXM.WheelPosition.RR);
        }
    }

    /// <summary>
    /// Searches in two stages, axle first and side below it. A "Left" node under a "Front" node of
    /// a wheel group lands in the FL list; a side node with no axle node above it is not picked up.
    /// </summary>
    private void AddSides(Transform group, string axlePattern, CarWheelPoseWXM.WheelPosition left, CarWheelPoseWXM.WheelPosition right)
    {
        foreach (var axle in group.SearchChildWithRegEx(axlePattern, false))
        {
            _combines[(int)left].AddRange(axle.SearchChildWithRegEx(leftRegularExpression, false));
            _combines[(int)right].AddRange(axle.SearchChildWithRegEx(rightRegularExpression, false));
        }
    }

    private void ExtractActiveWheelComponents()
    {
        var active = new List<Transform>();
        for (var i = 0; i < 4; i++)
        {
            // A new list replaces the old one, so a list obtained earlier from GetActiveTransforms
            // no longer follows the rig; fetch it again after an enable.
            _actives[i] = new List<ActiveTransform>();
            GetActiveComponents(active, _combines[i]);
            // Relies on the enum placing both front positions before the rear ones, with FR as the
            // last front value.
            var front = i <= (int)CarWheelPoseWXM.WheelPosition.FR;
            foreach (var node in active)
            {
                var name = node.SceneObject.Name;
                // The side node's own name decides, case-sensitively. Anything without "Rim" or
                // "Wheel" in its name is handled as a brake.
                if (name.Contains("Rim", StringComparison.Ordinal) || name.Contains("Wheel", StringComparison.Ordinal))
                {
                    var mod = front ? ActiveTransform.RotationModifier.RotYZ : ActiveTransform.RotationModifier.RotZ;
                    foreach (var xf in node.SearchChildWithRegEx(rotationRegularExpression, false)) _actives[i].Add(new ActiveTransform(xf, mod));
                }
                else
                {
                    // Brake parts get RotY on the rear axle too, so they follow whatever angle the
                    // caller passes for a rear position.
                    foreach (var xf in node.SearchChildWithRegEx(rotationRegularExpression, false))
                        _actives[i].Add(new ActiveTransform(xf, ActiveTransform.RotationModifier.RotY));
                    // Icons are searched separately because they spin with the wheel while the
                    // brake parts around them only steer.
                    foreach (var xf in node.SearchChildWithRegEx(brakeIconRegularExpression, false))
                        _actives[i].Add(new ActiveTransform(xf, ActiveTransform.RotationModifier.RotZ));
                }
            }
        }
    }
}
