namespace Wexmoor.Kalvero.VariantSwitcher.Data;

/// <summary>The special mega keys; the lower-case name is the key ("default", "init").</summary>
public enum InitializationCode
{
    Default = 0,
    Init = 1,
}
