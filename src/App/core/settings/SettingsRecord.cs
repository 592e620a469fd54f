using System.Runtime.Serialization;
using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;
using Zandrel.UtilityKit;

namespace Zandrel.ReactiveKit;

/// <summary>
/// Base of the settings document's records. A member whose value does not fit its type is logged and left at
/// its default, so one odd value never costs a whole section; text that is not JSON still fails the read.
/// </summary>
public abstract class SettingsRecord
{
    [OnError]
    internal void OnMemberError(StreamingContext context, ErrorContext error)
    {
        if (error.Handled || IsBrokenText(error.Error)) return;
        // The innermost record logs the member once; outer records see the same error as handled.
        DebugZDL.LogWarningFormat(GetType(), "settings member {0} skipped: {1}", error.Path ?? error.Member?.ToString() ?? "?", error.Error.Message);
        error.Handled = true;
    }

    // Malformed or truncated text is not a member problem: the whole read must fail. The reader reports both kinds
    // with one exception type; only its value-conversion messages name a member whose value does not fit.
    private static readonly string[] ValueConversionMessages = ["Could not convert", "Error reading", "Input string", "JSON integer"];

    private static bool IsBrokenText(Exception error) => error switch
    {
        JsonReaderException => !ValueConversionMessages.Any(m => error.Message.StartsWith(m, StringComparison.Ordinal)),
        _ => error.Message.StartsWith("Unexpected end", StringComparison.Ordinal),
    };
}
