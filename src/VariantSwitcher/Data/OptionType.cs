/*
 * Decides whether CarConfiguration stores a code in a slot or its generic list.
 */
namespace Data;

public enum OptionType
{
    ExtColor = 0,
    IntColor = 1,
    Rim = 2,
    Seat = 3,
    GenericOption = 4,
}
