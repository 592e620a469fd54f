namespace KalveroLens.Engine;

/// <summary>Draws something with an array of material slots. Slots are shared materials unless instanced through <see cref="Materials"/>.</summary>
public abstract class Renderer : Behaviour
{
    // Copies of the object draw with the same material slots.
    [SerializeField] private Material?[] _materials = Array.Empty<Material?>();

    // Worlds are per thread, and so is the count of their slot changes.
    [ThreadStatic] private static int _slotChanges;

    protected Renderer() => _slotChanges++;

    /// <summary>
    /// Counts every change on this thread's world that can alter which materials a hierarchy's renderers hold: slot
    /// writes, renderers made or destroyed, objects moved to another parent. What caches those materials compares it.
    /// </summary>
    public static int SlotChanges => _slotChanges;

    internal static void NoteSlotChange() => _slotChanges++;

    /// <summary>A copy of the slot array; assign a new array to change slots.</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])_materials.Clone();
        set
        {
            _materials = value is null ? Array.Empty<Material?>() : (Material?[])value.Clone();
            _slotChanges++;
        }
    }

    public int MaterialCount => _materials.Length;

    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0) _materials = new Material?[1];
            _materials[0] = value;
            _slotChanges++;
        }
    }

    /// <summary>Materials owned by this renderer alone: shared slots are copied the first time this is read.</summary>
    public Material?[] Materials
    {
        get
        {
            for (var i = 0; i < _materials.Length; i++)
            {
                var m = _materials[i];
                if (m is null || _instanced.Contains(m)) continue;
                var copy = new Material(m) { Name = m.Name + " (Instance)" };
                _instanced.Add(copy);
                _materials[i] = copy;
                _slotChanges++;
            }
            return (Material?[])_materials.Clone();
        }
        set => SharedMaterials = value;
    }

    public Material? Material
    {
        get => Materials.FirstOrDefault();
        set => SharedMaterial = value;
    }

    private readonly HashSet<Material> _instanced = new();

    /// <summary>Drawn when true and the object is active.</summary>
    public bool IsVisible => IsActiveAndEnabled;

    /// <summary>Later draws sort on top within the same queue.</summary>
    public int SortingOrder { get; set; }
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/>.</summary>
public sealed class MeshRenderer : Renderer
{
    public bool CastShadows { get; set; } = true;
}
