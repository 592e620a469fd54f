using System.Reflection;

namespace KalveroLens.Engine;

/// <summary>A listener wired in a scene document: an operation of a target object with an optional fixed argument.</summary>
public sealed class PersistentCall
{
    internal PersistentCall(EngineObject target, MethodInfo method, object? argument, bool dynamic)
    {
        Target = target;
        Method = method;
        Argument = argument;
        Dynamic = dynamic;
    }

    public EngineObject Target { get; }
    public MethodInfo Method { get; }
    public object? Argument { get; }
    /// <summary>Passes the event's own value instead of a fixed argument.</summary>
    public bool Dynamic { get; }
    public string MethodName => Method.Name;

    internal void Invoke(object? eventArgument)
    {
        if (!EngineObject.IsAlive(Target)) return;
        var parameters = Method.GetParameters();
        var args = parameters.Length == 0 ? null : new[] { Dynamic ? eventArgument : Argument };
        try
        {
            Method.Invoke(Target, args);
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            Log.Exception(ex.InnerException, Target);
        }
    }

    internal PersistentCall Retarget(EngineObject target) => new(target, Method, Argument, Dynamic);
}

/// <summary>
/// Callbacks a scene connects to a component. Listeners wired in the scene document run first and are kept
/// apart from listeners added at run time, so <c>RemoveAllListeners</c> leaves the scene's wiring in place.
/// </summary>
public abstract class SceneEventBase
{
    private protected readonly List<PersistentCall> Persistent = new();

    public int PersistentListenerCount => Persistent.Count;

    public EngineObject GetPersistentTarget(int index) => Persistent[index].Target;

    public string GetPersistentMethodName(int index) => Persistent[index].MethodName;

    internal IReadOnlyList<PersistentCall> PersistentCalls => Persistent;

    internal void AddPersistent(PersistentCall call) => Persistent.Add(call);

    internal void ClearPersistent() => Persistent.Clear();

    /// <summary>The type the event passes to dynamic listeners, or null for an event without a value.</summary>
    internal abstract Type? ArgumentType { get; }

    public abstract void RemoveAllListeners();

    private protected void InvokePersistent(object? argument)
    {
        foreach (var call in Persistent.ToArray()) call.Invoke(argument);
    }
}

public class SceneEvent : SceneEventBase
{
    private readonly List<Action> _runtime = new();

    public int RuntimeListenerCount => _runtime.Count;

    public void AddListener(Action listener) => _runtime.Add(listener);

    public void RemoveListener(Action listener) => _runtime.Remove(listener);

    public override void RemoveAllListeners() => _runtime.Clear();

    internal override Type? ArgumentType => null;

    public void Invoke()
    {
        InvokePersistent(null);
        foreach (var listener in _runtime.ToArray())
        {
            try
            {
                listener();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }
}

public class SceneEvent<T> : SceneEventBase
{
    private readonly List<Action<T>> _runtime = new();

    public int RuntimeListenerCount => _runtime.Count;

    public void AddListener(Action<T> listener) => _runtime.Add(listener);

    public void RemoveListener(Action<T> listener) => _runtime.Remove(listener);

    public override void RemoveAllListeners() => _runtime.Clear();

    internal override Type? ArgumentType => typeof(T);

    public void Invoke(T value)
    {
        InvokePersistent(value);
        foreach (var listener in _runtime.ToArray())
        {
            try
            {
                listener(value);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }
}
