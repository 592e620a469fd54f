namespace KalveroLens.Engine.UI.Compose;

/// <summary>A component that a composition refers to before it is built (a screen named by an earlier screen).</summary>
public interface IRef
{
    EngineObject? Target { get; }
}

/// <summary>Filled by <see cref="Bind"/> once the referred component exists; read when the composition finishes.</summary>
public sealed class Ref<T> : IRef where T : EngineObject
{
    public T? Value { get; private set; }

    EngineObject? IRef.Target => Value;

    public T Bind(T value)
    {
        if (Value is not null && !ReferenceEquals(Value, value)) throw new InvalidOperationException($"The reference to a {typeof(T).Name} is bound twice.");
        Value = value;
        return value;
    }
}

/// <summary>
/// A persistent listener, as a scene document wires one: a scene-callable operation of a target (a component or a
/// <see cref="Ref{T}"/> to one) with an optional fixed argument, or passing the event's own value when dynamic.
/// </summary>
public sealed record Call(object Target, string Operation, object? Argument = null, bool Dynamic = false)
{
    /// <summary>Calls <paramref name="operation"/> (use nameof) of <paramref name="target"/> with a fixed argument or none.</summary>
    public static Call To(object target, string operation, object? argument = null) => new(target, operation, argument);

    /// <summary>Calls <paramref name="operation"/> of <paramref name="target"/> with the value the event passes.</summary>
    public static Call WithValue(object target, string operation) => new(target, operation, null, true);

    internal PersistentCall Resolve(SceneEventBase sceneEvent, string where)
    {
        var target = Target switch
        {
            IRef r => r.Target ?? throw new InvalidOperationException($"'{where}' calls {Operation} on a reference that was never bound."),
            EngineObject o => o,
            _ => throw new InvalidOperationException($"'{where}': a {Target.GetType().Name} cannot be a listener's target.")
        };
        var argumentType = Dynamic ? sceneEvent.ArgumentType ?? throw new InvalidOperationException($"'{where}' passes no value, so {Operation} cannot take it.")
            : Argument?.GetType();
        var method = ComponentRegistry.FindCallable(target.GetType(), Operation, argumentType);
        if (method is not null && argumentType is null && method.GetParameters().Length == 1) method = null;
        if (method is null) throw new InvalidOperationException($"{target.GetType().Name}.{Operation} is not callable from scenes with that argument ('{where}').");
        return new PersistentCall(target, method, Argument, Dynamic);
    }
}
