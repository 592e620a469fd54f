namespace Data;

/// <summary>
/// The library's own record of what is switched on: one code per slot (exterior colour, interior colour,
/// rim, seats) and the generic codes in the order they were switched on, each held once.
/// </summary>
public sealed class CarConfiguration
{
    private readonly List<string> _options = [];

    public string Color_ext { get; set; } = "";

    public string Color_int { get; set; } = "";

    public string Rim { get; set; } = "";

    public string Seats { get; set; } = "";

    public IReadOnlyList<string> Options => _options;

    /// <summary>Without option lists every code counts as generic.</summary>
    public OptionTypes? OptionTypes { get; set; }

    public static string RemoveStateSuffix(string item) => OptionWithState.Parse(item).Option;

    public OptionType GetOptionType(string code) =>
        OptionTypes?.GetOptionType(code) ?? OptionType.GenericOption;

    /// <summary>A slot code replaces the slot's previous code; a generic code is appended once.</summary>
    public void SetOption(string item)
    {
        var code = RemoveStateSuffix(item);
        // An empty code (a bare "_on") names nothing; held as a generic code it would make "A|" conditions hold on a full car.
        if (code.Length == 0)
        {
            return;
        }
        switch (GetOptionType(code))
        {
            case OptionType.ExtColor:
                Color_ext = code;
                break;
            case OptionType.IntColor:
                Color_int = code;
                break;
            case OptionType.Rim:
                Rim = code;
                break;
            case OptionType.Seat:
                Seats = code;
                break;
            default:
                if (!_options.Contains(code))
                {
                    _options.Add(code);
                }
                break;
        }
    }

    /// <summary>Empties the slot only while it holds this very code, so switching off an old pick keeps the new one.</summary>
    public void RemoveOption(string item)
    {
        var code = RemoveStateSuffix(item);
        switch (GetOptionType(code))
        {
            case OptionType.ExtColor:
                Color_ext = Cleared(Color_ext, code);
                break;
            case OptionType.IntColor:
                Color_int = Cleared(Color_int, code);
                break;
            case OptionType.Rim:
                Rim = Cleared(Rim, code);
                break;
            case OptionType.Seat:
                Seats = Cleared(Seats, code);
                break;
            default:
                _options.Remove(code);
                break;
        }
    }

    /// <summary>The four slots (empty ones included), then the generic codes in order.</summary>
    public IReadOnlyList<string> GetAllOptions()
    {
        var all = new List<string>(4 + _options.Count) { Color_ext, Color_int, Rim, Seats };
        all.AddRange(_options);
        return all;
    }

    /// <summary>The configuration as a code text with every code switched on; empty slots are left out.</summary>
    public override string ToString()
    {
        var items = new[] { Color_ext, Color_int, Rim, Seats }
            .Concat(_options)
            .Where(code => code.Length > 0)
            .Select(code => code + OptionWithState.OnStateSuffix);
        return string.Join(",", items);
    }

    private static string Cleared(string slot, string code) => slot == code ? "" : slot;
}
