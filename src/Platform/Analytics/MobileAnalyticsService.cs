using System.Text;
using System.Text.Json;

namespace KalveroLens.Platform;

/// <summary>
/// Desktop stand-in for the phone's analytics service: each logged event becomes one JSON line in a file of the
/// data folder, together with the current screen, the user id and the user properties at that moment. While
/// collection is off, events are dropped and nothing is written.
/// </summary>
public sealed class MobileAnalyticsService
{
    /// <summary>File name of the event log inside the data folder.</summary>
    public const string EventFileName = "analytics-events.jsonl";

    private readonly Dictionary<string, string> _userProperties = new(StringComparer.Ordinal);
    private readonly List<string> _userPropertyOrder = new();

    /// <param name="filePath">The JSON-lines file the events are appended to.</param>
    /// <param name="collectionEnabled">The service's own default, used until someone switches collection.</param>
    public MobileAnalyticsService(string filePath, bool collectionEnabled = true)
    {
        FilePath = filePath;
        CollectionEnabled = collectionEnabled;
    }

    /// <summary>A service writing to <see cref="EventFileName"/> in the given data folder.</summary>
    public static MobileAnalyticsService ForDataFolder(string dataFolder, bool collectionEnabled = true) =>
        new(Path.Combine(dataFolder, EventFileName), collectionEnabled);

    public string FilePath { get; }

    public bool CollectionEnabled { get; private set; }

    public string? CurrentScreenName { get; private set; }

    public string? CurrentScreenClass { get; private set; }

    public string? UserId { get; private set; }

    public IReadOnlyDictionary<string, string> UserProperties => _userProperties;

    /// <summary>Logs an event with text parameters in the given order; none logs the event alone.</summary>
    public void LogEvent(string name, IReadOnlyList<KeyValuePair<string, string>>? parameters = null)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("An analytics event needs a name.", nameof(name));
        if (!CollectionEnabled) return;
        AppendLine(BuildLine(name, parameters));
    }

    public void SetCurrentScreen(string? screenName, string? screenClass)
    {
        CurrentScreenName = screenName;
        CurrentScreenClass = screenClass;
    }

    public void SetUserId(string? id) => UserId = id;

    /// <summary>Sets a user property; a null value removes it.</summary>
    public void SetUserProperty(string name, string? value)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A user property needs a name.", nameof(name));
        if (value is null)
        {
            if (_userProperties.Remove(name)) _userPropertyOrder.Remove(name);
            return;
        }
        if (!_userProperties.ContainsKey(name)) _userPropertyOrder.Add(name);
        _userProperties[name] = value;
    }

    public void SetAnalyticsCollectionEnabled(bool enabled) => CollectionEnabled = enabled;

    private string BuildLine(string name, IReadOnlyList<KeyValuePair<string, string>>? parameters)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", DateTimeOffset.UtcNow.ToString("O"));
            json.WriteString("event", name);
            json.WriteStartArray("parameters");
            if (parameters is not null)
            {
                // An array keeps the order and repeated names that a map would lose.
                foreach (var (key, value) in parameters)
                {
                    json.WriteStartObject();
                    json.WriteString("name", key);
                    json.WriteString("value", value);
                    json.WriteEndObject();
                }
            }
            json.WriteEndArray();
            WriteNullable(json, "screen", CurrentScreenName);
            WriteNullable(json, "screenClass", CurrentScreenClass);
            WriteNullable(json, "userId", UserId);
            json.WriteStartObject("userProperties");
            foreach (var key in _userPropertyOrder) json.WriteString(key, _userProperties[key]);
            json.WriteEndObject();
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static void WriteNullable(Utf8JsonWriter json, string name, string? value)
    {
        if (value is null) json.WriteNull(name);
        else json.WriteString(name, value);
    }

    private bool _writeFailureReported;

    /// <summary>False once an event could not be written; the next event that is written sets it again.</summary>
    public bool LastWriteSucceeded { get; private set; } = true;

    // Whole lines or none: a failed write (a full disk) is cut off again, and a line torn by an earlier crash is
    // ended first, so no event is ever glued to another.
    private void AppendLine(string line)
    {
        var bytes = new UTF8Encoding(false).GetBytes(line + "\n");
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(FilePath));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using var stream = new FileStream(FilePath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, bufferSize: 0);
            var start = stream.Seek(0, SeekOrigin.End);
            if (start > 0)
            {
                stream.Position = start - 1;
                var last = stream.ReadByte();
                stream.Position = start;
                if (last != '\n') bytes = [(byte)'\n', .. bytes];
            }
            try
            {
                stream.Write(bytes);
                stream.Flush();
            }
            catch (IOException)
            {
                stream.SetLength(start);
                throw;
            }
            LastWriteSucceeded = true;
            _writeFailureReported = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            LastWriteSucceeded = false;
            if (_writeFailureReported) return;
            _writeFailureReported = true;
            KalveroLens.Engine.Log.Warning($"Analytics events cannot be written to {FilePath} and are dropped: {ex.Message}");
        }
    }
}
