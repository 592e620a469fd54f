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
}

public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length, bool Loop)
{
    public bool IsName(string name) => Name == name;
}

/// <summary>
/// A headless animation controller: named parameters and one playing state per layer. It moves no transforms;
/// what a state animates is up to the components that read it.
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

    protected internal override void Update() => Advance(Time.DeltaTime);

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
