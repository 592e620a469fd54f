using System.Diagnostics;

namespace KalveroLens.Engine;

public enum LogType
{
    Error,
    Assert,
    Warning,
    Log,
    Exception
}

public enum StackTraceMode
{
    None,
    ScriptOnly,
    Full
}

/// <summary>
/// The engine log. Lines go to standard output and to a log file; <see cref="MessageReceived"/> delivers each
/// line with its type and stack trace on the thread that logged it.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly Dictionary<LogType, StackTraceMode> StackModes = new()
    {
        [LogType.Log] = StackTraceMode.None,
        [LogType.Warning] = StackTraceMode.None,
        [LogType.Error] = StackTraceMode.ScriptOnly,
        [LogType.Assert] = StackTraceMode.ScriptOnly,
        [LogType.Exception] = StackTraceMode.ScriptOnly,
    };
    private static bool _toConsole = true;
    private static LogFile? _file;

    /// <summary>Text, stack trace, type. Raised on the logging thread.</summary>
    public static event Action<string, string, LogType>? MessageReceived;

    internal static void Configure(bool toConsole, string? filePath)
    {
        lock (Gate)
        {
            _toConsole = toConsole;
            _file?.Dispose();
            _file = filePath is null ? null : LogFile.Open(filePath, MaxFileBytes);
        }
    }

    /// <summary>
    /// Size at which the log file is moved aside to "name.1.log" (replacing the one before) and started anew, so
    /// the log never holds more than about twice this on disk.
    /// </summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    public static void SetStackTraceMode(LogType type, StackTraceMode mode)
    {
        lock (Gate) StackModes[type] = mode;
    }

    public static StackTraceMode GetStackTraceMode(LogType type)
    {
        lock (Gate) return StackModes[type];
    }

    public static void Info(object? message, EngineObject? context = null) => Write(LogType.Log, message, context);
    public static void Warning(object? message, EngineObject? context = null) => Write(LogType.Warning, message, context);
    public static void Error(object? message, EngineObject? context = null) => Write(LogType.Error, message, context);
    public static void Assert(object? message, EngineObject? context = null) => Write(LogType.Assert, message, context);

    public static void Exception(Exception exception, EngineObject? context = null)
    {
        var text = $"{exception.GetType().Name}: {exception.Message}";
        Emit(LogType.Exception, text, exception.StackTrace ?? "");
    }

    /// <summary>Nothing waits: every entry reaches the file as it is written.</summary>
    public static void Flush()
    {
    }

    private static void Write(LogType type, object? message, EngineObject? context)
    {
        var text = message?.ToString() ?? "Null";
        var mode = GetStackTraceMode(type);
        var stack = mode == StackTraceMode.None ? "" : new StackTrace(2, mode == StackTraceMode.Full).ToString();
        Emit(type, text, stack);
    }

    /// <summary>
    /// Longest message a line keeps. Messages quote outside text (documents, replies, names from bundles), which
    /// can be any size; the rest is replaced by its length so the log stays readable and bounded.
    /// </summary>
    public const int MaxMessageLength = 4000;

    private static void Emit(LogType type, string text, string stack)
    {
        if (text.Length > MaxMessageLength) text = text[..MaxMessageLength] + $"… ({text.Length - MaxMessageLength} more characters)";
        // Carriage returns, escapes and the like would let a message overwrite or restyle what a terminal shows.
        text = LogText.EscapeControls(text, keepLineBreaks: true);
        lock (Gate)
        {
            var line = type switch
            {
                LogType.Log => text,
                _ => $"{type}: {text}"
            };
            try
            {
                if (_toConsole) Console.WriteLine(line);
                if (stack.Length > 0 && _toConsole && type is LogType.Exception) Console.WriteLine(stack);
            }
            catch (IOException)
            {
                // A closed or full standard output costs the line there, nothing more.
            }
            _file?.Append(stack.Length > 0 ? line + "\n" + stack + "\n" : line + "\n");
        }
        try
        {
            MessageReceived?.Invoke(text, stack, type);
        }
        catch (System.Exception)
        {
            // A failing listener must not break logging for everyone else.
        }
    }
}
