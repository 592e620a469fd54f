/*
 * Keeps named float and vector values in one dictionary per world, made on first access, so a
 * value set in one world is not seen in another. The accessors look up World.Current on every
 * call, and names are case-sensitive.
 */
namespace KalveroLens.Engine;

/// <summary>Shader values shared by every material of the current world; a material's own property of the same name wins.</summary>
public static class ShaderGlobals
{
    /// <summary>
    /// Worlds are weak keys here: the table does not keep a world alive, and its dictionary goes
    /// with it.
    /// </summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, Dictionary<string, float>> Floats = new();

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, Dictionary<string, System.Numerics.Vector4>> Vectors = new();

    private static Dictionary<string, float> Current => Floats.GetValue(World.Current, static _ => new(StringComparer.Ordinal));

    private static Dictionary<string, System.Numerics.Vector4> CurrentVectors => Vectors.GetValue(World.Current, static _ => new(StringComparer.Ordinal));

    public static void SetGlobalFloat(string name, float value) => Current[name] = value;

    /// <summary>
    /// An unset name gives 0; HasGlobalFloat tells that apart from a stored 0.
    /// </summary>
    public static float GetGlobalFloat(string name) => Current.GetValueOrDefault(name);

    public static bool HasGlobalFloat(string name) => Current.ContainsKey(name);

    public static void SetGlobalVector(string name, System.Numerics.Vector4 value) => CurrentVectors[name] = value;

    public static System.Numerics.Vector4 GetGlobalVector(string name) => CurrentVectors.GetValueOrDefault(name);

    public static bool HasGlobalVector(string name) => CurrentVectors.ContainsKey(name);
}
