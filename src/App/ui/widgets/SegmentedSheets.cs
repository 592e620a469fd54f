using KalveroLens.Engine;

// Serialized fields are filled by the scene composition.
#pragma warning disable CS0649

namespace KalveroLens.App.UI;

/// <summary>
/// A segmented bar whose segments each open a sheet of entries, one sheet at a time: a segment opens its sheet, or
/// closes it when it is the open one; the open segment shows its mark. Leaving the screen closes the sheet.
/// </summary>
public class SegmentedSheets : Behaviour
{
    [SerializeField] private List<SceneObject?> _sheets = new();
    [SerializeField] private List<SceneObject?> _marks = new();

    /// <summary>The open sheet's index, or -1.</summary>
    public int OpenIndex { get; private set; } = -1;

    [SceneCallable]
    public void Toggle(int index)
    {
        var reopen = index != OpenIndex;
        CloseAll();
        if (!reopen || index < 0 || index >= _sheets.Count) return;
        OpenIndex = index;
        Show(index, true);
    }

    [SceneCallable]
    public void CloseAll()
    {
        for (var i = 0; i < _sheets.Count; i++) Show(i, false);
        OpenIndex = -1;
    }

    protected override void OnDisable() => CloseAll();

    private void Show(int index, bool on)
    {
        if (IsAlive(_sheets[index])) _sheets[index]!.SetActive(on);
        if (index < _marks.Count && IsAlive(_marks[index])) _marks[index]!.SetActive(on);
    }
}
