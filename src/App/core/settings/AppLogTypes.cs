namespace Zandrel.ReactiveKit;

/// <summary>
/// The classes a log-types command may name: the app's own, looked up by class name in a table built once from
/// this assembly. A name from a scanned code never reaches type loading.
/// </summary>
internal static class AppLogTypes
{
    private static readonly Lazy<Dictionary<string, Type[]>> Table = new(Build);

    /// <summary>The app's classes with that class name (or full name); none for an unknown name.</summary>
    public static IReadOnlyList<Type> Resolve(string? name)
    {
        if (string.IsNullOrEmpty(name)) return [];
        return Table.Value.TryGetValue(name, out var types) ? types : [];
    }

    private static Dictionary<string, Type[]> Build()
    {
        var byName = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        foreach (var type in typeof(AppLogTypes).Assembly.GetTypes())
        {
            // Compiler-made and open generic types never write a log line of their own.
            if (type.Name.Contains('<') || type.IsGenericTypeDefinition) continue;
            Add(byName, type.Name, type);
            if (type.FullName is { } full && full != type.Name) Add(byName, full, type);
        }
        return byName.ToDictionary(p => p.Key, p => p.Value.ToArray(), StringComparer.Ordinal);
    }

    private static void Add(Dictionary<string, List<Type>> byName, string key, Type type)
    {
        if (!byName.TryGetValue(key, out var list)) byName[key] = list = new List<Type>();
        if (!list.Contains(type)) list.Add(type);
    }
}
