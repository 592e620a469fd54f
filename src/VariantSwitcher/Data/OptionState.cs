/*
 * Separates the suffixes OptionWithState.Parse recognises; Missing means it found neither.
 */
namespace Data;

public enum OptionState
{
    Off = 0,
    On = 1,
    Missing = 2,
}
