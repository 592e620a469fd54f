namespace KalveroLens.Engine;

public enum AnimatorParameterType
{
    Float,
    Int,
    Bool,
    Trigger
}

/// <summary>A named parameter of an animator with its default value (floats, ints and bools share the number).</summary>
public sealed class AnimatorControllerParameter
{
    public string Name { get; set; } = "";
    public AnimatorParameterType Type { get; set; }
    public float DefaultValue { get; set; }
}

/// <summary>
/// The state a layer plays: a clip of <see cref="Length"/> seconds whose normalised time advances by the animator's
/// speed times the state's speed, times the float parameter <see cref="SpeedParameter"/> when one is named.
/// Without <see cref="Loop"/> the time stays within 0..1.
/// </summary>
public sealed class AnimatorLayer
{
    public string Name { get; set; } = "Base Layer";
    public string StateName { get; set; } = "";
    public float Length { get; set; } = 1f;
    public float Speed { get; set; } = 1f;
    public string? SpeedParameter { get; set; }
    public bool Loop { get; set; }
    public float NormalizedTime { get; set; }

    /// <summary>The states the layer can play; one not listed here animates nothing.</summary>
    public List<AnimatorState> States { get; set; } = new();

    /// <summary>Checked in order each frame; the first whose conditions all hold starts its state.</summary>
    public List<AnimatorTransition> Transitions { get; set; } = new();
}

/// <summary>A state of a layer and the values it holds on the animator's objects while it plays.</summary>
public sealed class AnimatorState
{
    public string Name { get; set; } = "";
    public List<AnimatedProperty> Values { get; set; } = new();
}

public enum AnimatedPropertyKind
{
    /// <summary>The object is active while the value is not 0.</summary>
    Active,
    /// <summary>A float of every material of the object's renderer.</summary>
    MaterialFloat,
    /// <summary>A colour of every material of the object's renderer.</summary>
    MaterialColor
}

/// <summary>
/// One value a state holds: on the object at <see cref="Path"/> (child names separated by '/', from the animator's
/// root; empty for the root itself), a property of <see cref="Kind"/> named <see cref="Name"/>.
/// </summary>
public sealed class AnimatedProperty
{
    public string Path { get; set; } = "";
    public AnimatedPropertyKind Kind { get; set; }
    public string Name { get; set; } = "";
    public float Value { get; set; }
    public Color Color { get; set; } = Color.White;
}

public enum AnimatorConditionMode
{
    If,
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual
}

/// <summary>A test of one parameter: a bool or trigger is set (If) or not (IfNot); a number compares with the threshold.</summary>
public sealed class AnimatorCondition
{
    public string Parameter { get; set; } = "";
    public AnimatorConditionMode Mode { get; set; }
    public float Threshold { get; set; }
}

/// <summary>From a state (any state when <see cref="From"/> is empty) to another, once all its conditions hold.</summary>
public sealed class AnimatorTransition
{
    public string From { get; set; } = "";
    public string To { get; set; } = "";
    public List<AnimatorCondition> Conditions { get; set; } = new();
}

public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length, bool Loop)
{
    public bool IsName(string name) => Name == name;
}

/// <summary>
/// A headless animation controller: named parameters and one playing state per layer. Each frame a layer follows the
/// first transition whose conditions hold, then its state writes the values it holds (objects shown or hidden,
/// material values) below <see cref="Root"/>; when the animator is switched off, what it wrote gets its own values back.
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<string, (AnimatorParameterType Type, float Value)> _values = new(StringComparer.Ordinal);
    private List<AnimatorControllerParameter> _parameters = new();

    public List<AnimatorControllerParameter> Parameters
    {
        get => _parameters;
        set
        {
            _parameters = value ?? new();
            _values.Clear();
            foreach (var p in _parameters) _values[p.Name] = (p.Type, p.Type == AnimatorParameterType.Trigger ? 0 : p.DefaultValue);
        }
    }

    public List<AnimatorLayer> Layers { get; set; } = new() { new AnimatorLayer() };

    public float Speed { get; set; } = 1f;

    public int LayerCount => Layers.Count;

    public void AddParameter(string name, AnimatorParameterType type, float defaultValue = 0)
    {
        _parameters.Add(new AnimatorControllerParameter { Name = name, Type = type, DefaultValue = defaultValue });
        _values[name] = (type, type == AnimatorParameterType.Trigger ? 0 : defaultValue);
    }

    public bool HasParameter(string name) => _values.ContainsKey(name);

    public AnimatorParameterType? GetParameterType(string name) => _values.TryGetValue(name, out var v) ? v.Type : null;

    public float GetFloat(string name) => Get(name, AnimatorParameterType.Float);
    public void SetFloat(string name, float value) => Set(name, AnimatorParameterType.Float, value);
    public int GetInteger(string name) => (int)Get(name, AnimatorParameterType.Int);
    public void SetInteger(string name, int value) => Set(name, AnimatorParameterType.Int, value);
    public bool GetBool(string name) => Get(name, AnimatorParameterType.Bool) != 0;
    public void SetBool(string name, bool value) => Set(name, AnimatorParameterType.Bool, value ? 1 : 0);
    /// <summary>Whether the trigger is set and not yet consumed.</summary>
    public bool GetTrigger(string name) => Get(name, AnimatorParameterType.Trigger) != 0;
    public void SetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 1);
    public void ResetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 0);

    /// <summary>Consumes a set trigger, as a transition that uses it would.</summary>
    public bool ConsumeTrigger(string name)
    {
        if (!GetTrigger(name)) return false;
        ResetTrigger(name);
        return true;
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        if (layerIndex < 0 || layerIndex >= Layers.Count)
        {
            Log.Warning($"Invalid layer index {layerIndex}.", this);
            return default;
        }
        var l = Layers[layerIndex];
        return new AnimatorStateInfo(l.StateName, l.NormalizedTime, l.Length, l.Loop);
    }

    /// <summary>Plays the named state on a layer from the given normalised time.</summary>
    public void Play(string stateName, int layerIndex = 0, float normalizedTime = 0)
    {
        if (layerIndex < 0 || layerIndex >= Layers.Count) return;
        Layers[layerIndex].StateName = stateName;
        Layers[layerIndex].NormalizedTime = normalizedTime;
    }

    /// <summary>Advances every layer by <paramref name="deltaSeconds"/>; called each frame while enabled.</summary>
    public void Advance(float deltaSeconds)
    {
        foreach (var layer in Layers)
        {
            var speed = Speed * layer.Speed;
            if (!string.IsNullOrEmpty(layer.SpeedParameter)) speed *= GetFloat(layer.SpeedParameter);
            var length = layer.Length > 0 ? layer.Length : 1f;
            var t = layer.NormalizedTime + deltaSeconds * speed / length;
            layer.NormalizedTime = layer.Loop ? t : Math.Clamp(t, 0f, 1f);
        }
    }

    /// <summary>Where the states' paths start; the animator's own object when unset.</summary>
    public Transform? Root { get; set; }

    // What each written property held before the animator first wrote it.
    private readonly Dictionary<(Transform Target, AnimatedPropertyKind Kind, string Name), object> _originals = new();

    protected internal override void Update()
    {
        Advance(Time.DeltaTime);
        foreach (var layer in Layers)
        {
            FollowTransitions(layer);
            var state = layer.States.Find(s => s.Name == layer.StateName);
            if (state is null) continue;
            foreach (var value in state.Values) Write(value);
        }
    }

    protected internal override void OnDisable()
    {
        foreach (var ((target, kind, name), original) in _originals)
        {
            if (target.IsDestroyed) continue;
            switch (kind)
            {
                case AnimatedPropertyKind.Active:
                    target.SceneObject.SetActive((bool)original);
                    break;
                default:
                    foreach (var (material, was) in (List<(Material, object?)>)original) Restore(material, kind, name, was);
                    break;
            }
        }
        _originals.Clear();
    }

    private void FollowTransitions(AnimatorLayer layer)
    {
        foreach (var transition in layer.Transitions)
        {
            if (transition.From.Length > 0 && transition.From != layer.StateName) continue;
            if (transition.To == layer.StateName || !transition.Conditions.TrueForAll(Holds)) continue;
            foreach (var condition in transition.Conditions)
                if (GetParameterType(condition.Parameter) == AnimatorParameterType.Trigger) ResetTrigger(condition.Parameter);
            layer.StateName = transition.To;
            layer.NormalizedTime = 0;
            return;
        }
    }

    private bool Holds(AnimatorCondition condition)
    {
        if (!_values.TryGetValue(condition.Parameter ?? "", out var v)) return false;
        return condition.Mode switch
        {
            AnimatorConditionMode.If => v.Value != 0,
            AnimatorConditionMode.IfNot => v.Value == 0,
            AnimatorConditionMode.Greater => v.Value > condition.Threshold,
            AnimatorConditionMode.Less => v.Value < condition.Threshold,
            AnimatorConditionMode.Equals => v.Value == condition.Threshold,
            AnimatorConditionMode.NotEqual => v.Value != condition.Threshold,
            _ => false
        };
    }

    private void Write(AnimatedProperty value)
    {
        var root = Root is { IsDestroyed: false } r ? r : Transform;
        var target = string.IsNullOrEmpty(value.Path) ? root : root.Find(value.Path);
        if (target is null) return;
        var key = (target, value.Kind, value.Name);
        if (value.Kind == AnimatedPropertyKind.Active)
        {
            _originals.TryAdd(key, target.SceneObject.ActiveSelf);
            target.SceneObject.SetActive(value.Value != 0);
            return;
        }
        var materials = target.SceneObject.GetComponent<Renderer>()?.Materials ?? [];
        if (!_originals.ContainsKey(key))
            _originals[key] = materials.OfType<Material>().Select(m => (m, m.HasProperty(value.Name) ? Read(m, value.Kind, value.Name) : (object?)null)).ToList();
        foreach (var material in materials)
        {
            if (material is null) continue;
            if (value.Kind == AnimatedPropertyKind.MaterialColor)
            {
                if (material.GetColor(value.Name) != value.Color) material.SetColor(value.Name, value.Color);
            }
            else if (material.GetFloat(value.Name) != value.Value) material.SetFloat(value.Name, value.Value);
        }
    }

    private static object Read(Material material, AnimatedPropertyKind kind, string name) =>
        kind == AnimatedPropertyKind.MaterialColor ? material.GetColor(name) : material.GetFloat(name);

    // A property the material did not have before goes back to what a missing one reads as.
    private static void Restore(Material material, AnimatedPropertyKind kind, string name, object? was)
    {
        if (kind == AnimatedPropertyKind.MaterialColor) material.SetColor(name, was is Color c ? c : Color.Clear);
        else material.SetFloat(name, was is float f ? f : 0);
    }

    private float Get(string name, AnimatorParameterType type)
    {
        if (!_values.TryGetValue(name ?? "", out var v) || v.Type != type)
        {
            Log.Warning($"Parameter '{name}' does not exist.", this);
            return 0;
        }
        return v.Value;
    }

    private void Set(string name, AnimatorParameterType type, float value)
    {
        if (!_values.TryGetValue(name ?? "", out var v) || v.Type != type)
        {
            Log.Warning($"Parameter '{name}' does not exist.", this);
            return;
        }
        _values[name!] = (type, value);
    }
}
