namespace Wexmoor.Kalvero.VariantSwitcher;

/// <summary>
/// A fixed set of names with one value slot each. A resolution writes the same names many times over;
/// writing array slots and building the name map once per call keeps that cheap. Order is first-write order.
/// </summary>
internal sealed class NameSlots
{
    private readonly Dictionary<string, int> _ids = new(StringComparer.Ordinal);
    private readonly List<string> _names = [];
    private string[] _values = [];
    private int[] _stamps = [];
    private readonly List<int> _order = [];
    private int _stamp = 1;

    public IReadOnlyCollection<string> Names => _ids.Keys;

    public int Count => _ids.Count;

    public bool Contains(string name) => _ids.ContainsKey(name);

    public string NameAt(int id) => _names[id];

    public void Add(string name)
    {
        if (_ids.TryAdd(name, _names.Count))
        {
            _names.Add(name);
        }
    }

    public void Clear()
    {
        _ids.Clear();
        _names.Clear();
        _order.Clear();
    }

    /// <summary>Resolves pattern matches to slot ids once, so later writes skip the name lookups.</summary>
    public (int Id, string Value)[] ToSlots(Dictionary<string, string> matches) =>
        matches.Select(match => (_ids[match.Key], match.Value)).ToArray();

    public void BeginWrites()
    {
        if (_values.Length < _names.Count)
        {
            _values = new string[_names.Count];
            _stamps = new int[_names.Count];
        }
        _order.Clear();
        _stamp++;
    }

    public void Write((int Id, string Value)[] slots)
    {
        foreach (var (id, value) in slots)
        {
            if (_stamps[id] != _stamp)
            {
                _stamps[id] = _stamp;
                _order.Add(id);
            }
            _values[id] = value;
        }
    }

    public void CopyTo(Dictionary<string, string> target)
    {
        foreach (var id in _order)
        {
            target[_names[id]] = _values[id];
        }
    }
}
