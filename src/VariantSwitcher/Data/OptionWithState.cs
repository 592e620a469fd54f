namespace Data;

/// <summary>One item of a code text: a code and the state its suffix asks for.</summary>
public readonly struct OptionWithState
{
    public const string OnStateSuffix = "_on";
    public const string OffStateSuffix = "_off";

    public OptionWithState(string option, OptionState state)
    {
        Option = option;
        State = state;
    }

    public string Option { get; }

    public OptionState State { get; }

    /// <summary>Only a lower-case "_on" or "_off" at the very end counts; anything else is Missing with the whole text as code.</summary>
    public static OptionWithState Parse(string item)
    {
        if (item.EndsWith(OnStateSuffix, StringComparison.Ordinal) || item.EndsWith(OffStateSuffix, StringComparison.Ordinal))
        {
            var cut = item.LastIndexOf('_');
            var suffix = item[cut..];
            var state = suffix == OnStateSuffix ? OptionState.On : OptionState.Off;
            return new OptionWithState(item[..cut], state);
        }
        return new OptionWithState(item, OptionState.Missing);
    }

    public override string ToString() => State switch
    {
        OptionState.On => Option + OnStateSuffix,
        OptionState.Off => Option + OffStateSuffix,
        _ => Option,
    };
}
