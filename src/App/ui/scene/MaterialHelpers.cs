/*
 * Scene components change how materials, particles, flares and lines look, mostly by polling
 * serialized fields in Update so that animations and scene events can drive them. The swapping
 * classes record renderer slots or materials at start-up and use that record to go back. The lerp
 * classes capture starting values once, then blend from them when their lerp differs from the last
 * one applied, so repeated fades do not drift. Lists captured this way run parallel to the objects
 * they describe and are matched by index. Destroyed objects are skipped, not removed, which keeps
 * those indexes valid.
 */
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using Zandrel.UtilityKit;

namespace KalveroLens.App.UI.Scene;

/// <summary>Swaps pairs of materials in every slot that uses the original of a pair; the switch key toggles too.</summary>
public class ExchangeMaterial : Behaviour
{
    public class MaterialExchange
    {
        /// <summary>
        /// Looked up among the materials found in Awake; a pair whose original was in no slot then
        /// has no effect.
        /// </summary>
        public Material? original;
        /// <summary>
        /// Put into the slots as it is, so a null here empties them.
        /// </summary>
        public Material? alternate;
    }

    public class MeshRendererMaterialIndex
    {
        public Renderer? renderer;
        /// <summary>
        /// Position in the renderer's SharedMaterials array.
        /// </summary>
        public int materialIndex;
    }

    public class MaterialSettings
    {
        public List<MeshRendererMaterialIndex> renderMaterialIndex = new();
    }

    [SerializeField] private KeyCode _switchKeyCode = KeyCode.Space;
    [SerializeField] private List<MaterialExchange> _materialExchange = new();
    [SerializeField] private List<MeshRenderer?> _additionalRenderers = new();
    [SerializeField] private bool _original = true;
    /// <summary>
    /// Slots by the material they held in Awake. It is not updated by a switch, which is how slots
    /// now showing an alternate are still found under their original.
    /// </summary>
    private readonly Dictionary<Material, MaterialSettings> _materialDict = new();

    public KeyCode SwitchKeyCode { get => _switchKeyCode; set => _switchKeyCode = value; }
    public List<MaterialExchange> Exchanges => _materialExchange;
    public List<MeshRenderer?> AdditionalRenderers => _additionalRenderers;
    public bool IsOriginal => _original;

    protected override void Awake()
    {
        _materialDict.Clear();
        // Listed renderers are added whether or not they are active; the activity test applies to
        // the children. Distinct stops a renderer that is in both groups from having its slots
        // recorded twice.
        var renderers = GetComponentsInChildren<MeshRenderer>(includeInactive: true).Where(IsActiveBelowThis).Concat(_additionalRenderers.Where(EngineObject.IsAlive).Select(r => r!));
        foreach (var renderer in renderers.Distinct())
        {
            var slots = renderer.SharedMaterials;
            for (var i = 0; i < slots.Length; i++)
            {
                if (slots[i] is not { } material || !EngineObject.IsAlive(material)) continue;
                if (!_materialDict.TryGetValue(material, out var settings)) _materialDict[material] = settings = new MaterialSettings();
                // A renderer with slots A, B, A is recorded as 0 and 2 under A and as 1 under B.
                settings.renderMaterialIndex.Add(new MeshRendererMaterialIndex { renderer = renderer, materialIndex = i });
            }
        }
    }

    // Judged up to this object only: while the hierarchy is being activated, the children are not marked active yet.
    private bool IsActiveBelowThis(Renderer renderer)
    {
        for (var t = renderer.Transform; t is not null; t = t.Parent)
        {
            // Tested before the match with this transform, so this object's own flag counts too,
            // while its parents' flags do not.
            if (!t.SceneObject.ActiveSelf) return false;
            if (t == Transform) return true;
        }
        return true;
    }

    protected override void Update()
    {
        // Reacts to the release of the key, so holding it down does not toggle repeatedly.
        if (Input.GetKeyUp(_switchKeyCode)) ToggleMaterial();
    }

    /// <summary>
    /// Goes through the slots recorded in Awake, so it has no effect on materials before that. If
    /// two pairs share an original, the later pair's alternate ends up in the slots.
    /// </summary>
    [SceneCallable]
    public void SwitchMaterial(bool original)
    {
        _original = original;
        foreach (var pair in _materialExchange)
        {
            if (pair?.original is null || !_materialDict.TryGetValue(pair.original, out var settings)) continue;
            var material = original ? pair.original : pair.alternate;
            foreach (var slot in settings.renderMaterialIndex)
            {
                if (!EngineObject.IsAlive(slot.renderer)) continue;
                var slots = slot.renderer!.SharedMaterials;
                // The renderer may have been given fewer slots since Awake.
                if (slot.materialIndex >= slots.Length) continue;
                slots[slot.materialIndex] = material;
                // The array is read afresh, changed in one place and assigned back whole, so the
                // renderer's other slots keep what they hold now.
                slot.renderer.SharedMaterials = slots;
            }
        }
    }

    [SceneCallable]
    public void ResetMaterial() => SwitchMaterial(true);

    [SceneCallable]
    public void ToggleMaterial() => SwitchMaterial(!_original);
}

/// <summary>Shared state of the two colour fades: own material instances, the colours found at the start, the last lerp applied.</summary>
public abstract class MaterialColorLerpBase : Behaviour
{
    public const string DefaultColorName = "_Color";

    [SerializeField] protected List<Material?> _materials = new();
    [SerializeField] protected float _lerp;
    [SerializeField] protected string _colorName = DefaultColorName;
    /// <summary>
    /// Value that Update compares with _lerp, so colours are written just in frames where the lerp
    /// has changed.
    /// </summary>
    [SerializeField] protected float _lastlerp;
    /// <summary>
    /// Starting colour of the material at the same index; a dead material gets a clear entry so
    /// that the indexes still match.
    /// </summary>
    [SerializeField] protected List<Color> _keyColors = new();
    /// <summary>
    /// Lets Init run once; a second run could take already faded colours for the starting ones.
    /// </summary>
    [SerializeField] protected bool _init;

    public List<Material?> Materials => _materials;
    public string ColorName { get => _colorName; set => _colorName = value; }

    /// <summary>Driven by the scene's animations between 0 and 1; applied in the next frame in which it differs from the last value applied.</summary>
    public float Lerp { get => _lerp; set => _lerp = value; }

    [SceneCallable]
    public void SetLerp(float value) => _lerp = value;

    /// <summary>
    /// The property name has to be settled first, because Init reads the starting colours through
    /// it.
    /// </summary>
    protected override void Awake()
    {
        if (string.IsNullOrEmpty(_colorName)) _colorName = DefaultColorName;
        Init();
    }

    private void Init()
    {
        if (_init) return;
        _init = true;
        // Materials listed in the scene take precedence; the renderers below, inactive ones
        // included, are searched just when the list is empty.
        if (_materials.Count == 0)
            foreach (var renderer in GetComponentsInChildren<MeshRenderer>(includeInactive: true))
                _materials.Add(renderer.Material);
        _keyColors.Clear();
        foreach (var material in _materials) _keyColors.Add(EngineObject.IsAlive(material) ? material!.GetColor(_colorName) : Color.Clear);
        // The initial lerp counts as applied: starting at 0.5, the materials keep their own
        // colours until the lerp changes.
        _lastlerp = _lerp;
    }

    /// <summary>
    /// Gives the colour for the material at this index; the lerp arrives as it was set, without a
    /// clamp here.
    /// </summary>
    protected abstract Color ColorAt(int index, float lerp);

    protected override void Update()
    {
        if (_lerp == _lastlerp) return;
        _lastlerp = _lerp;
        // Materials may be added through the exposed list after Awake; those have no starting
        // colour and are left out.
        for (var i = 0; i < _materials.Count && i < _keyColors.Count; i++)
            if (EngineObject.IsAlive(_materials[i])) _materials[i]!.SetColor(_colorName, ColorAt(i, _lerp));
    }

    protected override void OnEnable() => RestoreKeyColors();

    protected override void OnDisable() => RestoreKeyColors();

    /// <summary>
    /// Puts back the colours captured in Init, both on enable and on disable, so a fade cut short
    /// does not stay on the materials.
    /// </summary>
    private void RestoreKeyColors()
    {
        for (var i = 0; i < _materials.Count && i < _keyColors.Count; i++)
            if (EngineObject.IsAlive(_materials[i])) _materials[i]!.SetColor(_colorName, _keyColors[i]);
    }
}

/// <summary>Fades each material's colour from the one it had towards one target colour.</summary>
public class MaterialColorLerp : MaterialColorLerpBase
{
    [SerializeField] private Color _color = Color.White;

    public Color Color { get => _color; set => _color = value; }

    /// <summary>
    /// Lerp 0 gives the material's own starting colour and 1 the target.
    /// </summary>
    protected override Color ColorAt(int index, float lerp) => Color.Lerp(_keyColors[index], _color, lerp);
}

/// <summary>Fades every material's colour between two given colours.</summary>
public class MaterialTwoColorLerp : MaterialColorLerpBase
{
    [SerializeField] private Color _colorFrom = Color.White;
    [SerializeField] private Color _colorTo = Color.White;

    public Color ColorFrom { get => _colorFrom; set => _colorFrom = value; }
    public Color ColorTo { get => _colorTo; set => _colorTo = value; }

    /// <summary>
    /// The index is not used, so the materials all show the same blend; their captured colours
    /// still serve for the restore on enable and disable.
    /// </summary>
    protected override Color ColorAt(int index, float lerp) => Color.Lerp(_colorFrom, _colorTo, lerp);
}

/// <summary>Puts one of several materials on every renderer below it, keeping transparent parts and their textures.</summary>
public class MaterialSwitch : Behaviour
{
    /// <summary>
    /// Own materials with a render queue from this value on count as transparent.
    /// </summary>
    public const int TransparentQueueStart = 3000;

    [SerializeField] private List<Material?> _materials = new();
    /// <summary>
    /// Lowest index that may be applied at once; -1 means no lock.
    /// </summary>
    [SerializeField] private int _lockIndex = -1;
    /// <summary>
    /// Request that came in below the lock and waits for the unlock; -1 means none.
    /// </summary>
    [SerializeField] private int _targetIndex = -1;
    private Renderer[] _renderers = [];
    /// <summary>
    /// Material of the renderer at the same index as found in Start; the source for restores,
    /// textures and the transparency test.
    /// </summary>
    private Material?[] _sharedMaterials = [];
    /// <summary>
    /// Materials created by this component, which it must destroy itself.
    /// </summary>
    private readonly List<Material> _copies = new();

    public List<Material?> SelectableMaterials => _materials;
    public int LockIndex => _lockIndex;
    public int TargetIndex => _targetIndex;

    /// <summary>
    /// Has to run before the first switch: until then the renderer list is empty and a switch
    /// changes nothing.
    /// </summary>
    protected override void Start()
    {
        _renderers = GetComponentsInChildren<Renderer>(includeInactive: true);
        _sharedMaterials = _renderers.Select(r => r.SharedMaterial).ToArray();
    }

    /// <summary>
    /// A null or destroyed material means back to the own materials. A shader without "Standard" in
    /// its name is shared by all renderers, transparent ones included; a standard one is copied per
    /// renderer, so that each part can keep its own texture and colour.
    /// </summary>
    [SceneCallable]
    public void SwitchToMaterial(Material? material)
    {
        ReleaseCopies();
        if (!EngineObject.IsAlive(material))
        {
            RestoreOwnMaterials();
            return;
        }
        var standard = material!.ShaderName.Contains("Standard", StringComparison.Ordinal);
        for (var i = 0; i < _renderers.Length; i++)
        {
            var renderer = _renderers[i];
            if (!EngineObject.IsAlive(renderer)) continue;
            if (!standard)
            {
                renderer.SharedMaterial = material;
                continue;
            }
            var own = _sharedMaterials[i];
            // Judged by the material found in Start, not by one that an earlier switch put there.
            if (EngineObject.IsAlive(own) && own!.RenderQueue >= TransparentQueueStart) continue;
            var copy = new Material(material);
            if (EngineObject.IsAlive(own))
            {
                copy.MainTexture = own!.MainTexture;
                // The own colour is taken over just when the new material has a colour property to
                // receive it.
                if (copy.HasProperty("color")) copy.Color = own.Color;
            }
            _copies.Add(copy);
            renderer.SharedMaterial = copy;
        }
    }

    /// <summary>
    /// With a lock at 2, index 3 is applied at once, while index 1 is just remembered and shows up
    /// after UnlockIndexedMaterial. Without a lock, index 0 and up pass straight through.
    /// </summary>
    [SceneCallable]
    public void SwitchToIndexedMaterial(int index)
    {
        if (index >= _lockIndex) SwitchToMaterial(MaterialAt(index));
        else _targetIndex = index;
    }

    /// <summary>
    /// Applies the material regardless of any present lock, then moves the lock to this index. A
    /// waiting request is kept for the unlock.
    /// </summary>
    [SceneCallable]
    public void SwitchToAndLockIndexedMaterial(int index)
    {
        SwitchToMaterial(MaterialAt(index));
        _lockIndex = index;
    }

    /// <summary>
    /// Shows the request that waited behind the lock, or the own materials if there was none, and
    /// then forgets it so that a later unlock does not repeat it.
    /// </summary>
    [SceneCallable]
    public void UnlockIndexedMaterial()
    {
        _lockIndex = -1;
        if (_targetIndex >= 0) SwitchToMaterial(MaterialAt(_targetIndex));
        else SwitchToMaterial(null);
        _targetIndex = -1;
    }

    /// <summary>
    /// Under a lock the shown material stays, but the waiting request is dropped, so the unlock
    /// will lead back to the own materials.
    /// </summary>
    [SceneCallable]
    public void SwitchToDefaultMaterial()
    {
        _targetIndex = -1;
        if (_lockIndex < 0) SwitchToMaterial(null);
    }

    /// <summary>
    /// An index out of range is logged and gives null, which SwitchToMaterial turns into a restore
    /// of the own materials.
    /// </summary>
    private Material? MaterialAt(int index)
    {
        if (index >= 0 && index < _materials.Count) return _materials[index];
        DebugZDL.LogWarning(this, "material index " + index + " is out of range");
        return null;
    }

    private void RestoreOwnMaterials()
    {
        for (var i = 0; i < _renderers.Length; i++)
            if (EngineObject.IsAlive(_renderers[i])) _renderers[i].SharedMaterial = _sharedMaterials[i];
    }

    // Copies of the previous switch are no longer used by anyone once the next switch replaces them.
    private void ReleaseCopies()
    {
        foreach (var copy in _copies) Destroy(copy);
        _copies.Clear();
    }

    protected override void OnDestroy() => ReleaseCopies();
}

/// <summary>Fades the start colour of particle systems towards a target colour.</summary>
public class ParticleSystemColorLerp : Behaviour
{
    [SerializeField] private List<ParticleSystem?> _particleSystems = new();
    [SerializeField] private Color _color = Color.White;
    [SerializeField] private float _lerp;
    /// <summary>
    /// Start colours captured in Start and matched by index, so each blend begins from the same
    /// colour and not from the last result.
    /// </summary>
    [SerializeField] private List<Color> _keyColors = new();
    [SerializeField] private float _lastlerp;

    public List<ParticleSystem?> ParticleSystems => _particleSystems;
    public Color Color { get => _color; set => _color = value; }
    public float Lerp { get => _lerp; set => _lerp = value; }

    [SceneCallable]
    public void SetLerp(float value) => _lerp = value;

    protected override void Start()
    {
        _keyColors = _particleSystems.Select(p => EngineObject.IsAlive(p) ? p!.StartColor : Color.Clear).ToList();
    }

    protected override void Update()
    {
        // Start does not align _lastlerp with _lerp, so a starting lerp that differs from it is
        // applied in the first Update.
        if (_lerp == _lastlerp) return;
        _lastlerp = _lerp;
        for (var i = 0; i < _particleSystems.Count && i < _keyColors.Count; i++)
            if (EngineObject.IsAlive(_particleSystems[i])) _particleSystems[i]!.StartColor = Color.Lerp(_keyColors[i], _color, _lerp);
    }
}

/// <summary>Moves one key of the particle systems' upward velocity curve towards a target value.</summary>
public class ParticleSystemCurveLerp : Behaviour
{
    [SerializeField] private List<ParticleSystem?> _particleSystems = new();
    /// <summary>
    /// Which key of the curve is moved; systems whose curve has no such key are skipped.
    /// </summary>
    [SerializeField] private int _keyIndex;
    [SerializeField] private float _keyValueY;
    [SerializeField] private float _lerp;
    [SerializeField] private List<float> _keyValuesY = new();
    [SerializeField] private float _lastlerp;

    public List<ParticleSystem?> ParticleSystems => _particleSystems;
    public int KeyIndex { get => _keyIndex; set => _keyIndex = value; }
    public float KeyValueY { get => _keyValueY; set => _keyValueY = value; }
    public float Lerp { get => _lerp; set => _lerp = value; }

    [SceneCallable]
    public void SetLerp(float value) => _lerp = value;

    /// <summary>
    /// The range is tested per system because their curves may differ in length.
    /// </summary>
    private bool HasKey(ParticleSystem? p) => EngineObject.IsAlive(p) && _keyIndex >= 0 && _keyIndex < p!.VelocityOverLifetime.Y.Length;

    protected override void Start()
    {
        // Systems without the key get 0, which keeps this list in step with _particleSystems.
        _keyValuesY = _particleSystems.Select(p => HasKey(p) ? p!.VelocityOverLifetime.Y[_keyIndex].Value : 0f).ToList();
    }

    protected override void Update()
    {
        if (_lerp == _lastlerp) return;
        _lastlerp = _lerp;
        for (var i = 0; i < _particleSystems.Count && i < _keyValuesY.Count; i++)
        {
            var system = _particleSystems[i];
            if (!HasKey(system)) continue;
            var curve = system!.VelocityOverLifetime.Y;
            var keys = curve.Keys;
            // Only the value of the key changes; its other fields are carried over. From a
            // captured 1 towards a target of 3, a lerp of 0.25 gives 1.5.
            keys[_keyIndex] = keys[_keyIndex] with { Value = MathX.Lerp(_keyValuesY[i], _keyValueY, _lerp) };
            // The changed keys go back into the curve and the curve back into the system, in that
            // order, so the system receives the new value.
            curve.Keys = keys;
            system.VelocityOverLifetime.Y = curve;
        }
    }
}

/// <summary>Names a shader property of a material, UI graphic or renderer (or of every material, with no object).</summary>
public abstract class ShaderValue : Behaviour
{
    [SerializeField] protected EngineObject? _object;
    [SerializeField] protected string _valueName = "";

    public EngineObject? Target { get => _object; set => _object = value; }
    public string ValueName { get => _valueName; set => _valueName = value; }

    /// <summary>
    /// Worked out anew on each read, so a material swapped on the target is picked up. It is null
    /// without an object, for a destroyed one and for other types, and ShaderValueFloat then writes
    /// the global value.
    /// </summary>
    protected Material? TargetMaterial => _object switch
    {
        Material m when EngineObject.IsAlive(m) => m,
        Graphic g when EngineObject.IsAlive(g) => EngineObject.IsAlive(g.Material) ? g.Material : null,
        Renderer r when EngineObject.IsAlive(r) => r.Material,
        _ => null
    };
}

/// <summary>Writes a float shader value every frame.</summary>
public class ShaderValueFloat : ShaderValue
{
    [SerializeField] private float _value;

    public float Value { get => _value; set => _value = value; }

    [SceneCallable]
    public void SetValue(float value) => _value = value;

    protected override void Update()
    {
        // Without a property name there is nothing to write to, neither on a material nor
        // globally.
        if (string.IsNullOrEmpty(_valueName)) return;
        if (TargetMaterial is { } material) material.SetFloat(_valueName, _value);
        else ShaderGlobals.SetGlobalFloat(_valueName, _value);
    }
}

/// <summary>Keeps a camera from rendering depth textures while asked to.</summary>
public class RemoveDepthTexture : Behaviour
{
    public Camera? cam;
    public bool shouldRemoveDT;

    /// <summary>
    /// Checked each frame, so a mode set again by other code is cleared again. Ending the removal
    /// does not bring the earlier mode back.
    /// </summary>
    protected override void Update()
    {
        if (!shouldRemoveDT || !EngineObject.IsAlive(cam)) return;
        if (cam!.DepthTextureMode != DepthTextureMode.None) cam.DepthTextureMode = DepthTextureMode.None;
    }

    [SceneCallable]
    public void ToggleDepthTextureRemoval() => shouldRemoveDT = !shouldRemoveDT;
}

/// <summary>Puts every material below it into one render queue when enabled.</summary>
public class RenderQueue : Behaviour
{
    public const int OpaqueGeometryQueue = 2000;

    public int renderQueue = OpaqueGeometryQueue;

    /// <summary>
    /// Covers the renderers present at this moment, inactive ones included; one added later is
    /// reached at the next enable.
    /// </summary>
    protected override void OnEnable()
    {
        foreach (var renderer in GetComponentsInChildren<Renderer>(includeInactive: true))
            foreach (var material in renderer.Materials)
                if (EngineObject.IsAlive(material)) material!.RenderQueue = renderQueue;
    }
}

/// <summary>Dims the lens flares below it with the camera's distance; an animated scale multiplies the brightness.</summary>
public class FlareBrightness : Behaviour
{
    /// <summary>
    /// Lower bound for the divisor, so a camera exactly at the flare's position does not cause a
    /// division by zero.
    /// </summary>
    public const float MinDistance = 0.00001f;

    /// <summary>
    /// Animated factor, written through BrigthnessScale and multiplied with _brightness.
    /// </summary>
    [SerializeField] private float _brightnessAnimValue = 1f;
    [SerializeField] private float _brightness;
    private LensFlare[] _flares = [];

    public float Brightness { get => _brightness; set => _brightness = value; }

    public float BrigthnessScale
    {
        set => _brightnessAnimValue = value;
    }

    public IReadOnlyList<LensFlare> Flares => _flares;

    protected override void Awake() => _flares = GetComponentsInChildren<LensFlare>(includeInactive: true);

    protected override void Update()
    {
        var camera = CameraExt.mainOrSceneview;
        // Without a camera the flares keep their last brightness.
        if (camera is null) return;
        var distance = System.Numerics.Vector3.Distance(camera.Transform.Position, Transform.Position);
        // Brightness falls in inverse proportion to distance: a scale of 0.5, a brightness of 10
        // and a distance of 2 give 2.5.
        var brightness = _brightnessAnimValue * _brightness / MathF.Max(distance, MinDistance);
        foreach (var flare in _flares)
            if (EngineObject.IsAlive(flare)) flare.Brightness = brightness;
    }

    /// <summary>
    /// Update no longer runs while disabled, so the flares are put out here; the next Update after
    /// an enable lights them again.
    /// </summary>
    protected override void OnDisable()
    {
        foreach (var flare in _flares)
            if (EngineObject.IsAlive(flare)) flare.Brightness = 0;
    }
}

/// <summary>Draws a line from a point between two objects to the second one.</summary>
public class BetweenTheLines : Behaviour
{
    public SceneObject? object_A;
    public SceneObject? object_B;
    [SerializeField] private float _lerp;
    public LineRenderer? lr;

    public float Lerp { get => _lerp; set => _lerp = value; }

    [SceneCallable]
    public void SetLerp(float value) => _lerp = value;

    /// <summary>
    /// Replaces whatever was assigned to lr with the line renderer on this object.
    /// </summary>
    protected override void Start() => lr = GetComponent<LineRenderer>();

    /// <summary>
    /// Done in LateUpdate so that moves the two objects made in this frame's Update calls are
    /// included.
    /// </summary>
    protected override void LateUpdate()
    {
        if (!EngineObject.IsAlive(lr) || !EngineObject.IsAlive(object_A) || !EngineObject.IsAlive(object_B)) return;
        var a = object_A!.Transform.Position;
        var b = object_B!.Transform.Position;
        // Points 0 and 1 are written below, so the line needs at least two; a longer line keeps
        // its further points.
        if (lr!.PositionCount < 2) lr.PositionCount = 2;
        // Lerp 0 draws the whole way from A to B, 0.5 the half next to B, and 1 shrinks the line
        // to a point at B.
        lr.SetPosition(0, System.Numerics.Vector3.Lerp(a, b, _lerp));
        lr.SetPosition(1, b);
    }
}
