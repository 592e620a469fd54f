namespace KalveroLens.Engine;

/// <summary>Encoded sound data (WAV, OGG, MP3 or FLAC bytes) that audio sources play.</summary>
public sealed class AudioClip : EngineObject
{
    public AudioClip(byte[] data, string fileType, string name = "")
    {
        ArgumentNullException.ThrowIfNull(data);
        Data = data;
        FileType = fileType.StartsWith('.') ? fileType.ToLowerInvariant() : "." + fileType.ToLowerInvariant();
        Name = name;
        Length = FileType == ".wav" ? WaveLength(data) : 0f;
    }

    /// <summary>Reads a sound file; null (with a log line) when it cannot be read.</summary>
    public static AudioClip? Load(string path)
    {
        try
        {
            return new AudioClip(File.ReadAllBytes(path), Path.GetExtension(path), Path.GetFileNameWithoutExtension(path));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not read sound {path}: {ex.Message}");
            return null;
        }
    }

    public byte[] Data { get; }
    /// <summary>".wav", ".ogg", ".mp3" or ".flac".</summary>
    public string FileType { get; }
    /// <summary>Seconds; known up front for WAV, otherwise filled in by the audio device when it decodes the clip.</summary>
    public float Length { get; internal set; }

    /// <summary>Whatever the audio device keeps for this clip.</summary>
    internal object? BackendHandle { get; set; }

    /// <summary>Raised when the clip is destroyed so the device frees its copy.</summary>
    public static event Action<AudioClip>? Released;

    internal override void OnDestroyedByWorld()
    {
        Released?.Invoke(this);
        BackendHandle = null;
    }

    /// <summary>Length of a RIFF WAVE file from its format and data chunks; 0 when the header is not understood.</summary>
    internal static float WaveLength(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data[8..12].SequenceEqual("WAVE"u8)) return 0;
        var byteRate = 0;
        var offset = 12;
        while (offset + 8 <= data.Length)
        {
            var id = data.Slice(offset, 4);
            var size = BitConverter.ToInt32(data.Slice(offset + 4, 4));
            if (size < 0) return 0;
            if (id.SequenceEqual("fmt "u8) && offset + 20 <= data.Length) byteRate = BitConverter.ToInt32(data.Slice(offset + 16, 4));
            if (id.SequenceEqual("data"u8)) return byteRate > 0 ? (float)Math.Min(size, data.Length - offset - 8) / byteRate : 0;
            offset += 8 + size + (size & 1);
        }
        return 0;
    }
}
