using System.Text.RegularExpressions;
using KalveroLens.Engine;
using EngineLog = KalveroLens.Engine.Log;

namespace Zandrel.UtilityKit;

/// <summary>
/// The app's one logging facade: a level switch, a product and level prefix, rich-text tags stripped, an optional
/// class suffix and type filter. Every level ends in the engine's plain information call; the level only shows
/// as the prefix letter.
/// </summary>
public static class DebugZDL
{
    public enum LogType
    {
        Assertion = 0,
        Error = 1,
        Exception = 2,
        Log = 3,
        Warning = 4
    }

    /// <summary>Preference key of the stored level.</summary>
    public const string SilenceLogsKey = "silenceLogs";
    /// <summary>Preference key of the stored formats, joined by "&amp;".</summary>
    public const string FormatLogsKey = "formatLogs";

    private const string DefaultContextFormat = "{0}  (+{1}:{2})";
    private const string DefaultContextFormatNamespace = "{0}  (+{1}.{2}:{3})";
    private const string DefaultTypeFormat = "{0}  (-{1})";
    private const string DefaultTypeFormatNamespace = "{0}  (-{1}.{2})";

    private static readonly Regex xml = new("[<][^>]+[>]", RegexOptions.Compiled | RegexOptions.CultureInvariant);
    private static readonly char[] LogTypeShorts = ['a', 'e', 'x', 'l', 'w'];

    private static string _logContextFormat = DefaultContextFormat;
    private static string _logContextFormatNamespace = DefaultContextFormatNamespace;
    private static string _logTypeFormat = DefaultTypeFormat;
    private static string _logTypeFormatNamespace = DefaultTypeFormatNamespace;

    /// <summary>While it holds a type, only lines of exactly these types are written; nothing removes them during a run.</summary>
    public static readonly HashSet<Type> DebugLogTypes = new();

    /// <summary>Leading characters of the product name in the prefix; 0 or less writes no prefix.</summary>
    public static int LogFirstAppNameChars = 4;

    /// <summary>0 off, 1 on, 2 full (with the class suffix).</summary>
    public static int LogLevel;

    public static bool RestrictDebugLogTypes => DebugLogTypes.Count > 0;

    // Each format is checked against the placeholders its line supplies, so a bad stored text can never make a log call throw.

    /// <summary>Level-2 text for a context object whose type has no namespace: message, class, object name.</summary>
    public static string LogContextFormat
    {
        get => _logContextFormat;
        set { if (IsValidFormat(value, 3)) _logContextFormat = value; }
    }

    /// <summary>Level-2 text for a context object whose type has a namespace: message, class, namespace, object name.</summary>
    public static string LogContextFormatNamespace
    {
        get => _logContextFormatNamespace;
        set { if (IsValidFormat(value, 4)) _logContextFormatNamespace = value; }
    }

    /// <summary>Level-2 text for a given type without a namespace: message, class.</summary>
    public static string LogTypeFormat
    {
        get => _logTypeFormat;
        set { if (IsValidFormat(value, 2)) _logTypeFormat = value; }
    }

    /// <summary>Level-2 text for a given type with a namespace: message, class, namespace.</summary>
    public static string LogTypeFormatNamespace
    {
        get => _logTypeFormatNamespace;
        set { if (IsValidFormat(value, 3)) _logTypeFormatNamespace = value; }
    }

    /// <summary>
    /// Assigns the first four "&amp;"-separated parts to the four formats; further parts are ignored. A text with fewer
    /// than four parts, or with a part that refers to a placeholder its line does not supply, changes nothing and
    /// returns false, so the caller can refuse to store it.
    /// </summary>
    public static bool SetLogFormat(string? format)
    {
        if (format is null) return false;
        var parts = format.Split('&');
        if (parts.Length < 4) return false;
        if (!IsValidFormat(parts[0], 3) || !IsValidFormat(parts[1], 4) || !IsValidFormat(parts[2], 2) || !IsValidFormat(parts[3], 3))
            return false;
        _logContextFormat = parts[0];
        _logContextFormatNamespace = parts[1];
        _logTypeFormat = parts[2];
        _logTypeFormatNamespace = parts[3];
        return true;
    }

    /// <summary>The four formats joined as <see cref="SetLogFormat"/> reads them.</summary>
    public static string GetLogFormat() =>
        string.Join("&", _logContextFormat, _logContextFormatNamespace, _logTypeFormat, _logTypeFormatNamespace);

    /// <summary>Back to the first-use state (level off, default formats, no filter, four prefix characters).</summary>
    internal static void ResetToDefaults()
    {
        LogLevel = 0;
        LogFirstAppNameChars = 4;
        DebugLogTypes.Clear();
        _logContextFormat = DefaultContextFormat;
        _logContextFormatNamespace = DefaultContextFormatNamespace;
        _logTypeFormat = DefaultTypeFormat;
        _logTypeFormatNamespace = DefaultTypeFormatNamespace;
    }

    private static bool IsValidFormat(string? format, int supplied)
    {
        if (format is null) return false;
        try
        {
            var args = new object[supplied];
            for (var i = 0; i < supplied; i++) args[i] = "";
            _ = string.Format(format, args);
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
    }

    // ----- entry points: context form -----

    public static void Log(EngineObject? context, object? message)
    {
        if (LogLevel == 0) return;
        WriteContext(LogType.Log, context, MessageText(message));
    }

    public static void LogFormat(EngineObject? context, string? format, params object?[]? args)
    {
        if (LogLevel == 0) return;
        WriteContext(LogType.Log, context, FormatText(format, args));
    }

    public static void LogWarning(EngineObject? context, object? message)
    {
        if (LogLevel == 0) return;
        WriteContext(LogType.Warning, context, MessageText(message));
    }

    public static void LogWarningFormat(EngineObject? context, string? format, params object?[]? args)
    {
        if (LogLevel == 0) return;
        WriteContext(LogType.Warning, context, FormatText(format, args));
    }

    public static void LogError(EngineObject? context, object? message)
    {
        if (LogLevel == 0) return;
        WriteContext(LogType.Error, context, MessageText(message));
    }

    public static void LogErrorFormat(EngineObject? context, string? format, params object?[]? args)
    {
        if (LogLevel == 0) return;
        WriteContext(LogType.Error, context, FormatText(format, args));
    }

    public static void LogException(EngineObject? context, Exception? exception)
    {
        if (LogLevel == 0) return;
        WriteContext(LogType.Exception, context, MessageText(exception?.ToString()));
    }

    public static void LogAssertion(EngineObject? context, object? message)
    {
        if (LogLevel == 0) return;
        WriteContext(LogType.Assertion, context, MessageText(message));
    }

    public static void LogAssertionFormat(EngineObject? context, string? format, params object?[]? args)
    {
        if (LogLevel == 0) return;
        WriteContext(LogType.Assertion, context, FormatText(format, args));
    }

    public static void Assert(EngineObject? context, bool condition, object? message)
    {
        if (condition || LogLevel == 0) return;
        WriteContext(LogType.Assertion, context, MessageText(message));
    }

    public static void AssertFormat(EngineObject? context, bool condition, string? format, params object?[]? args)
    {
        if (condition || LogLevel == 0) return;
        WriteContext(LogType.Assertion, context, FormatText(format, args));
    }

    // ----- entry points: type form -----

    public static void Log(Type? type, object? message)
    {
        if (LogLevel == 0) return;
        WriteType(LogType.Log, type, MessageText(message));
    }

    public static void LogFormat(Type? type, string? format, params object?[]? args)
    {
        if (LogLevel == 0) return;
        WriteType(LogType.Log, type, FormatText(format, args));
    }

    public static void LogWarning(Type? type, object? message)
    {
        if (LogLevel == 0) return;
        WriteType(LogType.Warning, type, MessageText(message));
    }

    public static void LogWarningFormat(Type? type, string? format, params object?[]? args)
    {
        if (LogLevel == 0) return;
        WriteType(LogType.Warning, type, FormatText(format, args));
    }

    public static void LogError(Type? type, object? message)
    {
        if (LogLevel == 0) return;
        WriteType(LogType.Error, type, MessageText(message));
    }

    public static void LogErrorFormat(Type? type, string? format, params object?[]? args)
    {
        if (LogLevel == 0) return;
        WriteType(LogType.Error, type, FormatText(format, args));
    }

    public static void LogException(Type? type, Exception? exception)
    {
        if (LogLevel == 0) return;
        WriteType(LogType.Exception, type, MessageText(exception?.ToString()));
    }

    public static void LogAssertion(Type? type, object? message)
    {
        if (LogLevel == 0) return;
        WriteType(LogType.Assertion, type, MessageText(message));
    }

    public static void LogAssertionFormat(Type? type, string? format, params object?[]? args)
    {
        if (LogLevel == 0) return;
        WriteType(LogType.Assertion, type, FormatText(format, args));
    }

    public static void Assert(Type? type, bool condition, object? message)
    {
        if (condition || LogLevel == 0) return;
        WriteType(LogType.Assertion, type, MessageText(message));
    }

    // ----- writing -----

    private static string MessageText(object? message) => xml.Replace(message?.ToString() ?? "", "");

    private static string FormatText(string? format, object?[]? args)
    {
        if (format is null) return "";
        string text;
        try
        {
            text = args is null ? format : string.Format(format, args);
        }
        catch (FormatException)
        {
            // A caller's broken format must not take the caller down; the raw format still tells what happened.
            text = format;
        }
        return xml.Replace(text, "");
    }

    private static void WriteContext(LogType level, EngineObject? context, string text)
    {
        if (context is null)
        {
            EngineLog.Info(AddLogType(level, text));
            EngineLog.Warning("you should give a context, when calling log!");
            return;
        }
        var contextType = context.GetType();
        if (RestrictDebugLogTypes && !DebugLogTypes.Contains(contextType)) return;
        if (LogLevel == 2)
        {
            var (className, ns) = GetTypeNamespaceClass(contextType);
            text = ns is null
                ? string.Format(_logContextFormat, text, className, context.Name)
                : string.Format(_logContextFormatNamespace, text, className, ns, context.Name);
        }
        EngineLog.Info(AddLogType(level, text), context);
    }

    private static void WriteType(LogType level, Type? type, string text)
    {
        if (type is null)
        {
            EngineLog.Info(AddLogType(level, text));
            EngineLog.Warning("you should give a type, when calling log!");
            return;
        }
        if (RestrictDebugLogTypes && !DebugLogTypes.Contains(type)) return;
        if (LogLevel == 2)
        {
            var (className, ns) = GetTypeNamespaceClass(type);
            text = ns is null
                ? string.Format(_logTypeFormat, text, className)
                : string.Format(_logTypeFormatNamespace, text, className, ns);
        }
        EngineLog.Info(AddLogType(level, text));
    }

    /// <summary>Class name and namespace (none for the global namespace), split at the last "." of the qualified name.</summary>
    internal static (string ClassName, string? Namespace) GetTypeNamespaceClass(Type type)
    {
        var full = type.FullName ?? type.Name;
        // Generic arguments carry qualified names of their own; only the type's own name counts.
        var bracket = full.IndexOf('[');
        if (bracket > 0) full = full[..bracket];
        var dot = full.LastIndexOf('.');
        return dot >= 1 ? (full[(dot + 1)..], full[..dot]) : (full, null);
    }

    private static string AddLogType(LogType level, string text)
    {
        if (LogFirstAppNameChars <= 0) return text;
        var product = World.HasCurrent ? Application.ProductName ?? "" : "";
        var name = product.Length > LogFirstAppNameChars ? product[..LogFirstAppNameChars] : product;
        return "[" + name.Replace(' ', '_') + "." + LogTypeShorts[(int)level] + "]: " + text;
    }
}
