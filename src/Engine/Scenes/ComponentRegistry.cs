using System.Reflection;

namespace KalveroLens.Engine;

/// <summary>
/// The component types scene documents may name. Documents come from downloads, so only types registered here
/// can be created, and only methods marked <see cref="SceneCallableAttribute"/> can be wired as listeners.
/// </summary>
public static class ComponentRegistry
{
    private static readonly Dictionary<string, Type> ByName = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    static ComponentRegistry()
    {
        RegisterAssembly(typeof(ComponentRegistry).Assembly);
    }

    /// <summary>Registers a type under its class name and its full name.</summary>
    public static void Register(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform) || type.IsGenericTypeDefinition)
            throw new ArgumentException($"{type.FullName} is not a concrete component type.");
        lock (Gate)
        {
            ByName[type.Name] = type;
            if (type.FullName is not null) ByName[type.FullName] = type;
        }
    }

    public static void Register<T>() where T : Component => Register(typeof(T));

    /// <summary>Registers every concrete, public component type of an assembly that has a parameterless constructor.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        foreach (var type in assembly.GetTypes())
        {
            if (!type.IsPublic && !type.IsNestedPublic) continue;
            if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform) || type.IsGenericTypeDefinition) continue;
            if (type.GetConstructor(Type.EmptyTypes) is null) continue;
            Register(type);
        }
    }

    public static bool TryGet(string name, out Type type)
    {
        lock (Gate) return ByName.TryGetValue(name, out type!);
    }

    /// <summary>A public instance method with the given name, marked callable, taking zero or one parameter.</summary>
    public static MethodInfo? FindCallable(Type targetType, string operation, Type? argumentType)
    {
        MethodInfo? fallback = null;
        foreach (var method in targetType.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (method.Name != operation || method.GetCustomAttribute<SceneCallableAttribute>() is null) continue;
            var parameters = method.GetParameters();
            if (parameters.Length > 1) continue;
            if (argumentType is null && parameters.Length == 0) return method;
            if (argumentType is not null && parameters.Length == 1 && parameters[0].ParameterType.IsAssignableFrom(argumentType)) return method;
            fallback ??= method;
        }
        return argumentType is null ? fallback : null;
    }
}
