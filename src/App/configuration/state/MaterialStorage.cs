using KalveroLens.Engine;
using Zandrel.UtilityKit;

namespace Wexmoor.Kalvero.Configuration;

/// <summary>
/// Materials a car scene lists for the variant switcher, so that definitions can assign materials that no
/// renderer of the car uses at start.
/// </summary>
public sealed class MaterialStorage : Behaviour
{
    public Material?[] materials = [];

    /// <summary>Every material under the root: the renderers' shared materials in hierarchy order, then every storage's list.</summary>
    public static void ExtractAndReapplyAllMaterials(OrderedDictionary<Material, int> collection, Transform root)
    {
        foreach (var renderer in root.GetComponentsInChildren<Renderer>(true))
        {
            ExtractUniqueMaterials(collection, renderer.SharedMaterials, renderer);
        }
        foreach (var storage in root.GetComponentsInChildren<MaterialStorage>(true))
        {
            ExtractUniqueMaterials(collection, storage.materials, storage);
        }
    }

    /// <summary>Adds each material with its render queue; one seen before keeps the higher queue.</summary>
    public static void ExtractUniqueMaterials(OrderedDictionary<Material, int> collection, IEnumerable<Material?>? list, Component context)
    {
        foreach (var material in list ?? [])
        {
            if (material is null)
            {
                DebugZDL.LogError(context, "material missing!");
                continue;
            }
            collection[material] = collection.TryGetValue(material, out var queue) ? Math.Max(queue, material.RenderQueue) : material.RenderQueue;
        }
    }

    public static void ReapplyAllMaterials(Transform root) => ExtractAndReapplyAllMaterials(new OrderedDictionary<Material, int>(), root);

    /// <summary>Raises each material's render queue to the highest one recorded for it.</summary>
    public static void ApplyShadersAndRenderQueues(OrderedDictionary<Material, int> collection)
    {
        // Shaders are named, not loaded objects, in this engine: a material already holds the shader its name finds.
        foreach (var (material, queue) in collection)
        {
            if (material.RenderQueue < queue) material.RenderQueue = queue;
        }
    }
}
