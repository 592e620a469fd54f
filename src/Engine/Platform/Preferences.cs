using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace KalveroLens.Engine;

/// <summary>
/// Key-value preferences (integers, floats, texts) kept in a JSON file in the data folder.
/// Changes live in memory until <see cref="Save"/>; the file is replaced atomically so a crash never leaves half a file.
/// </summary>
public sealed class PreferenceStore
{
    /// <summary>Far more than the preferences ever hold; a larger file is not read.</summary>
    public const long MaxFileBytes = 256 * 1024;

    private readonly string _path;
    private Dictionary<string, JValue>? _values;
    private bool _dirty;
    private bool _saveFailureReported;

    public PreferenceStore(string path)
    {
        _path = path;
    }

    public string FilePath => _path;

    /// <summary>
    /// Loads on first use, so constructing the store does not touch the disk.
    /// </summary>
    private Dictionary<string, JValue> Values => _values ??= Load();

    private Dictionary<string, JValue> Load()
    {
        var values = new Dictionary<string, JValue>(StringComparer.Ordinal);
        if (!File.Exists(_path) && !Directory.Exists(_path)) return values;
        try
        {
            var root = JObject.Parse(AppFile.ReadAllText(_path, MaxFileBytes));
            foreach (var (key, token) in root)
                if (token is JValue value && value.Type is JTokenType.Integer or JTokenType.Float or JTokenType.String)
                    values[key] = value;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Preferences file {_path} could not be read and starts empty: {ex.Message}");
        }
        return values;
    }

    public bool HasKey(string key) => Values.ContainsKey(key);

    // The file may have been edited by hand; a number that does not fit is the default, reported once per key.
    public int GetInt(string key, int defaultValue = 0)
    {
        if (!Values.TryGetValue(key, out var v) || v.Type != JTokenType.Integer) return defaultValue;
        // JSON integers arrive as long, or as a big integer beyond that range. With 3000000000
        // stored, the long test passes but the int range fails, so the default is returned.
        if (v.Value is long whole && whole is >= int.MinValue and <= int.MaxValue) return (int)whole;
        return OutOfRange(key, v, defaultValue);
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        if (!Values.TryGetValue(key, out var v) || v.Type != JTokenType.Float) return defaultValue;
        // Narrowing can overflow: a stored 1e300 becomes infinity as a float and counts as out of
        // range.
        var value = v.Value is double d ? (float)d : float.NaN;
        return float.IsFinite(value) ? value : OutOfRange(key, v, defaultValue);
    }

    /// <summary>
    /// Shared by the int and float getters, so a key is reported once in the lifetime of this
    /// store.
    /// </summary>
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    private T OutOfRange<T>(string key, JValue value, T defaultValue)
    {
        if (_reported.Add(key))
        {
            var text = value.ToString(Formatting.None);
            Log.Warning($"Preference '{key}' holds {(text.Length > 40 ? text[..40] + "…" : text)}, which is out of range; {defaultValue} is used.");
        }
        return defaultValue;
    }

    public string GetString(string key, string defaultValue = "") =>
        Values.TryGetValue(key, out var v) && v.Type == JTokenType.String ? v.Value<string>() ?? defaultValue : defaultValue;

    public void SetInt(string key, int value) => Set(key, new JValue(value));

    // Stored as double so the file keeps the float type even for whole values.
    public void SetFloat(string key, float value) => Set(key, new JValue((double)value) );

    public void SetString(string key, string value) => Set(key, new JValue(value ?? ""));

    private void Set(string key, JValue value)
    {
        Values[key] = value;
        _dirty = true;
    }

    public void DeleteKey(string key)
    {
        // Removing a missing key leaves the store clean and causes no write.
        if (Values.Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        Values.Clear();
        _dirty = true;
    }

    public void Save()
    {
        if (!_dirty || _values is null) return;
        var root = new JObject();
        foreach (var (key, value) in _values)
        {
            // Whole floats would read back as integers without an explicit float form.
            root[key] = value.Type == JTokenType.Float ? new JRaw(FormatFloat(value.Value<double>())) : value;
        }
        try
        {
            AtomicFile.WriteAllText(_path, root.ToString(Formatting.Indented));
            _dirty = false;
            _saveFailureReported = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The values stay in memory for this run and the next save tries again; said once, not at every save.
            if (!_saveFailureReported) Log.Warning($"Preferences could not be saved to {_path}, they last until the app ends: {ex.Message}");
            _saveFailureReported = true;
        }
    }

    private static string FormatFloat(double d)
    {
        var text = d.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
        // 3 is written as 3.0, while 0.5 and 1E+20 already read back as floats and stay unchanged.
        return text.Contains('.') || text.Contains('E') || text.Contains('e') ? text : text + ".0";
    }
}

/// <summary>The current world's preferences.</summary>
public static class Preferences
{
    /// <summary>
    /// Looked up on each call, so calls follow a change of the current world.
    /// </summary>
    private static PreferenceStore Store => World.Current.Preferences;
    public static bool HasKey(string key) => Store.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static void Save() => Store.Save();
}

/// <summary>Writes a file through a temporary sibling and a rename, so readers see the old or the new file, never a torn one.</summary>
public static class AtomicFile
{
    /// <summary>
    /// Whether a file name is one of the temporary siblings: "." + the file's name + "." + 32 hexadecimal digits +
    /// ".tmp". A save killed half way leaves one behind.
    /// </summary>
    public static bool IsTemporaryName(string fileName)
    {
        if (!fileName.StartsWith('.') || !fileName.EndsWith(".tmp", StringComparison.Ordinal)) return false;
        var stem = fileName[..^4];
        var dot = stem.LastIndexOf('.');
        if (dot <= 1 || stem.Length - dot - 1 != 32) return false;
        foreach (var c in stem.AsSpan(dot + 1)) if (!char.IsAsciiHexDigitLower(c)) return false;
        return true;
    }

    /// <summary>
    /// Deletes the temporary siblings left in <paramref name="folder"/> and the folders below it, skipping links to
    /// elsewhere; gives how many went. Only for a folder no other writer uses at that moment.
    /// </summary>
    public static int RemoveStaleTemporaries(string folder)
    {
        var removed = 0;
        var options = new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.ReparsePoint, IgnoreInaccessible = true, MatchType = MatchType.Simple };
        try
        {
            foreach (var path in Directory.EnumerateFiles(folder, ".*.tmp", options))
            {
                if (!IsTemporaryName(Path.GetFileName(path))) continue;
                try
                {
                    File.Delete(path);
                    removed++;
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    // Left for the next start.
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Temporary files in {folder} could not be listed: {ex.Message}");
        }
        return removed;
    }

    /// <summary>
    /// Overwrites an existing regular file in place (no new copy beside it) and cuts it to the new length; false
    /// when there is no such file. Not safe against a crash half way: only for when the safe way has no room.
    /// </summary>
    public static bool OverwriteInPlace(string path, ReadOnlySpan<byte> bytes)
    {
        if (!File.Exists(path) || Directory.Exists(path)) return false;
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Write);
        stream.Write(bytes);
        stream.SetLength(bytes.Length);
        stream.Flush(true);
        return true;
    }

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        // The temporary file sits in the target's own folder so that the move is a rename within
        // one volume; the GUID keeps concurrent writers apart.
        var temp = Path.Combine(dir, $".{Path.GetFileName(path)}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                stream.Write(bytes);
                // Forces the bytes to disk before the rename, so the new name does not point at
                // unwritten content after a power loss.
                stream.Flush(true);
            }
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            // After a successful move the temporary name is gone, so this deletes something when
            // the write or move failed.
            if (File.Exists(temp)) File.Delete(temp);
        }
    }
}
