/*
 * Sorts a code by exact, case-sensitive lookup in four lists, falling back to generic.
 */
namespace Data;

/// <summary>The car's option lists, which tell the slot codes apart from generic ones.</summary>
public sealed class OptionTypes
{
    public List<string> extColors { get; set; } = [];

    public List<string> intColors { get; set; } = [];

    public List<string> rims { get; set; } = [];

    public List<string> seats { get; set; } = [];

    public OptionType GetOptionType(string code)
    {
        // A null list item is read as "", so without this test an empty code could match a slot.
        if (code.Length == 0)
        {
            return OptionType.GenericOption;
        }
        // The first match wins: a code in both extColors and rims is ExtColor.
        if (extColors.Contains(code))
        {
            return OptionType.ExtColor;
        }
        if (intColors.Contains(code))
        {
            return OptionType.IntColor;
        }
        if (rims.Contains(code))
        {
            return OptionType.Rim;
        }
        return seats.Contains(code) ? OptionType.Seat : OptionType.GenericOption;
    }
}
