using System.Reflection;

namespace KalveroLens.Engine;

/// <summary>
/// The component types scene documents may name and the operations their listeners may call. Only types
/// registered here can be created, and only methods marked <see cref="SceneCallableAttribute"/> that the
/// registry's operation rule lets through can be wired as listeners.
/// </summary>
public sealed class SceneTypeRegistry
{
    private readonly Dictionary<string, Type> _byName = new(StringComparer.Ordinal);
    private readonly Func<MethodInfo, bool> _allowsOperation;
    private readonly object _gate = new();

    /// <param name="allowsOperation">Which callable methods listeners may name; every callable one when null.</param>
    public SceneTypeRegistry(Func<MethodInfo, bool>? allowsOperation = null)
    {
        _allowsOperation = allowsOperation ?? (static _ => true);
    }

    /// <summary>Registers a type under its class name and its full name.</summary>
    public void Register(Type type)
    {
        if (!IsComponentType(type)) throw new ArgumentException($"{type.FullName} is not a concrete component type.");
        lock (_gate)
        {
            _byName[type.Name] = type;
            if (type.FullName is not null) _byName[type.FullName] = type;
        }
    }

    public void Register<T>() where T : Component => Register(typeof(T));

    /// <summary>Registers every concrete, public component type of an assembly that has a parameterless constructor.</summary>
    public void RegisterAssembly(Assembly assembly)
    {
        foreach (var type in assembly.GetTypes())
        {
            if (!type.IsPublic && !type.IsNestedPublic) continue;
            if (!IsComponentType(type) || type.GetConstructor(Type.EmptyTypes) is null) continue;
            Register(type);
        }
    }

    public bool TryGet(string name, out Type type)
    {
        lock (_gate) return _byName.TryGetValue(name, out type!);
    }

    /// <summary>True when listeners of this registry's documents may call the method.</summary>
    public bool IsCallable(MethodInfo method) =>
        method.GetCustomAttribute<SceneCallableAttribute>() is not null && _allowsOperation(method);

    /// <summary>A public instance method with the given name, callable here, taking zero or one parameter.</summary>
    public MethodInfo? FindCallable(Type targetType, string operation, Type? argumentType)
    {
        MethodInfo? fallback = null;
        foreach (var method in targetType.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (method.Name != operation || !IsCallable(method)) continue;
            var parameters = method.GetParameters();
            if (parameters.Length > 1) continue;
            if (argumentType is null && parameters.Length == 0) return method;
            if (argumentType is not null && parameters.Length == 1 && parameters[0].ParameterType.IsAssignableFrom(argumentType)) return method;
            fallback ??= method;
        }
        return argumentType is null ? fallback : null;
    }

    private static bool IsComponentType(Type type) =>
        typeof(Component).IsAssignableFrom(type) && !type.IsAbstract && type != typeof(Transform) && !type.IsGenericTypeDefinition;
}

/// <summary>The registry of the app's own scene documents: every type and operation the app registers.</summary>
public static class ComponentRegistry
{
    public static SceneTypeRegistry App { get; } = CreateApp();

    private static SceneTypeRegistry CreateApp()
    {
        var registry = new SceneTypeRegistry();
        registry.RegisterAssembly(typeof(ComponentRegistry).Assembly);
        return registry;
    }

    public static void Register(Type type) => App.Register(type);

    public static void Register<T>() where T : Component => App.Register(typeof(T));

    public static void RegisterAssembly(Assembly assembly) => App.RegisterAssembly(assembly);

    public static bool TryGet(string name, out Type type) => App.TryGet(name, out type);

    public static MethodInfo? FindCallable(Type targetType, string operation, Type? argumentType) => App.FindCallable(targetType, operation, argumentType);
}
