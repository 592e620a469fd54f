using Data;

namespace Wexmoor.Kalvero.VariantSwitcher;

/// <summary>
/// The material lists of the definitions, each matched against the car's object names once, and which of them a
/// resolution applied in which order. An object's material is the value of the last applied list that names it, so
/// between two resolutions only the objects of lists that were added, dropped or moved against the others can change:
/// those are the only ones looked at, which keeps a switch's cost to what it changes, not to the size of the car.
/// </summary>
internal sealed class MaterialLists
{
    private NameSlots? _names;
    private readonly Dictionary<VisualisationDefinition, int> _indexOf = [];
    private readonly List<(int Id, string Value)[]> _lists = [];
    // Per object: the lists that name it, with the material each gives it; and the material the resolutions gave it so far.
    private List<(int List, string Value)>?[] _writers = [];
    private string?[] _resolved = [];
    private int[] _visited = [];
    private int _visit;

    // Lists in the order of their last application in this resolution and in the one before; per list its place in
    // each, -1 when it was not applied.
    private readonly List<int> _log = [];
    private List<int> _order = [];
    private List<int> _previousOrder = [];
    private int[] _position = [];
    private int[] _previousPosition = [];

    // Lists kept in the same order relative to each other: their objects cannot change.
    private int[] _stable = [];
    private int _stableRun;
    private readonly List<int> _kept = [];
    private readonly List<int> _tails = [];
    private int[] _predecessor = [];

    private readonly List<KeyValuePair<string, string>> _changes = [];

    public void Reset(NameSlots names)
    {
        _names = names;
        _indexOf.Clear();
        _lists.Clear();
        _writers = new List<(int, string)>?[names.Count];
        _resolved = new string?[names.Count];
        _visited = new int[names.Count];
        _log.Clear();
        _order.Clear();
        _previousOrder.Clear();
        _position = [];
        _previousPosition = [];
        _stable = [];
        _predecessor = [];
    }

    public void BeginResolution() => _log.Clear();

    public void Applied(VisualisationDefinition definition, Dictionary<string, string> patterns)
    {
        if (_names is null)
        {
            return;
        }
        if (!_indexOf.TryGetValue(definition, out var list))
        {
            var slots = _names.ToSlots(WildcardResolver.ResolveList(patterns, _names.Names));
            list = _lists.Count;
            _lists.Add(slots);
            _indexOf[definition] = list;
            foreach (var (id, value) in slots)
            {
                (_writers[id] ??= []).Add((list, value));
            }
            Grow();
        }
        _log.Add(list);
    }

    /// <summary>Every entry the resolution wrote, in first-write order, each with its last value.</summary>
    public void CopyAllTo(Dictionary<string, string> target)
    {
        if (_names is null)
        {
            return;
        }
        _names.BeginWrites();
        foreach (var list in _log)
        {
            _names.Write(_lists[list]);
        }
        _names.CopyTo(target);
    }

    /// <summary>The entries whose material differs from what the earlier resolutions gave; the list is reused.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> EndResolution()
    {
        _changes.Clear();
        if (_names is null)
        {
            return _changes;
        }
        (_order, _previousOrder) = (_previousOrder, _order);
        (_position, _previousPosition) = (_previousPosition, _position);
        foreach (var list in _order)
        {
            _position[list] = -1;
        }
        _order.Clear();
        // Latest application first, then turned round.
        for (var i = _log.Count - 1; i >= 0; i--)
        {
            var list = _log[i];
            if (_position[list] == -1)
            {
                _position[list] = -2;
                _order.Add(list);
            }
        }
        _order.Reverse();
        for (var i = 0; i < _order.Count; i++)
        {
            _position[_order[i]] = i;
        }

        MarkStable();
        _visit++;
        foreach (var list in _order)
        {
            if (_stable[list] != _stableRun)
            {
                Visit(list);
            }
        }
        foreach (var list in _previousOrder)
        {
            if (_stable[list] != _stableRun)
            {
                Visit(list);
            }
        }
        return _changes;
    }

    /// <summary>Marks a longest run of lists applied both times in the same relative order (patience sorting on their former places).</summary>
    private void MarkStable()
    {
        _stableRun++;
        _kept.Clear();
        _tails.Clear();
        foreach (var list in _order)
        {
            if (_previousPosition[list] >= 0)
            {
                _kept.Add(list);
            }
        }
        for (var i = 0; i < _kept.Count; i++)
        {
            var place = _previousPosition[_kept[i]];
            int low = 0, high = _tails.Count;
            while (low < high)
            {
                var middle = (low + high) / 2;
                if (_previousPosition[_kept[_tails[middle]]] < place) low = middle + 1;
                else high = middle;
            }
            _predecessor[i] = low > 0 ? _tails[low - 1] : -1;
            if (low == _tails.Count) _tails.Add(i);
            else _tails[low] = i;
        }
        for (var i = _tails.Count > 0 ? _tails[^1] : -1; i >= 0; i = _predecessor[i])
        {
            _stable[_kept[i]] = _stableRun;
        }
    }

    private void Visit(int list)
    {
        foreach (var (id, _) in _lists[list])
        {
            if (_visited[id] == _visit)
            {
                continue;
            }
            _visited[id] = _visit;
            var best = -1;
            string? value = null;
            foreach (var (writer, written) in _writers[id]!)
            {
                var place = _position[writer];
                if (place > best)
                {
                    best = place;
                    value = written;
                }
            }
            // Named by no list applied this time: a full apply would leave the object as it is.
            if (value is null || string.Equals(_resolved[id], value, StringComparison.Ordinal))
            {
                continue;
            }
            _resolved[id] = value;
            _changes.Add(new KeyValuePair<string, string>(_names!.NameAt(id), value));
        }
    }

    private void Grow()
    {
        var count = _lists.Count;
        if (_position.Length >= count)
        {
            return;
        }
        var size = Math.Max(count, _position.Length * 2);
        _position = Grown(_position, size);
        _previousPosition = Grown(_previousPosition, size);
        Array.Resize(ref _stable, size);
        Array.Resize(ref _predecessor, size);
    }

    private static int[] Grown(int[] places, int size)
    {
        var grown = new int[size];
        Array.Fill(grown, -1);
        places.CopyTo(grown, 0);
        return grown;
    }
}
