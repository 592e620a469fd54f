using FFMpegCore;
using FFMpegCore.Pipes;

namespace KalveroLens.Engine;

/// <summary>
/// A video file decoded to RGBA frames (rows top-down) by the system's ffmpeg. Decoding runs off the main thread
/// once, at the first <see cref="Load"/>; clips are short (splash and hint animations), so every frame stays in
/// memory and playback only copies one.
/// </summary>
public sealed class VideoClip : EngineObject
{
    /// <summary>Decoded frames above this many bytes are refused, so a long or huge file cannot exhaust memory.</summary>
    public const long MaxDecodedBytes = 96L * 1024 * 1024;

    private Task? _loading;
    private IReadOnlyList<byte[]> _frames = [];

    public VideoClip(string path)
    {
        Path = path;
        Name = System.IO.Path.GetFileNameWithoutExtension(path);
    }

    public string Path { get; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    public double FrameRate { get; private set; }
    public bool IsLoaded { get; private set; }
    /// <summary>Why the clip could not be decoded; null while loading or when it was.</summary>
    public string? Error { get; private set; }
    public IReadOnlyList<byte[]> Frames => _frames;
    public double Length => FrameRate > 0 ? _frames.Count / FrameRate : 0;

    /// <summary>Whether the ffmpeg and ffprobe programs can be found (on the PATH or in the configured folder).</summary>
    public static bool DecoderAvailable => FindProgram("ffmpeg") && FindProgram("ffprobe");

    /// <summary>Starts decoding once; the task ends when the frames are there or <see cref="Error"/> says why not.</summary>
    public Task Load() => _loading ??= Task.Run(Decode);

    private async Task Decode()
    {
        try
        {
            if (!File.Exists(Path)) throw new FileNotFoundException("no such video file", Path);
            if (!DecoderAvailable) throw new InvalidOperationException("ffmpeg is not installed");
            var probe = await FFProbe.AnalyseAsync(Path).ConfigureAwait(false);
            var stream = probe.PrimaryVideoStream ?? throw new InvalidDataException("the file holds no video stream");
            var (width, height) = (stream.Width ?? 0, stream.Height ?? 0);
            if (width <= 0 || height <= 0 || width > Texture2D.MaxSide || height > Texture2D.MaxSide)
                throw new InvalidDataException($"the video is {width}×{height} pixels");
            var frameBytes = width * height * 4;
            var rate = stream.AverageFrameRate > 0 ? stream.AverageFrameRate : stream.RealFrameRate > 0 ? stream.RealFrameRate : 25;
            var expected = (long)Math.Ceiling(probe.Duration.TotalSeconds * rate) * frameBytes;
            if (expected > MaxDecodedBytes) throw new InvalidDataException($"decoded, the video would take {expected / 1048576} MiB");
            using var output = new BoundedStream(MaxDecodedBytes);
            await FFMpegArguments.FromFileInput(Path)
                .OutputToPipe(new StreamPipeSink(output), options => options
                    .WithVideoCodec("rawvideo")
                    .ForceFormat("rawvideo")
                    .WithCustomArgument("-pix_fmt rgba -an"))
                .ProcessAsynchronously().ConfigureAwait(false);
            var bytes = output.ToArray();
            var frames = new List<byte[]>(bytes.Length / frameBytes);
            for (var at = 0; at + frameBytes <= bytes.Length; at += frameBytes) frames.Add(bytes.AsSpan(at, frameBytes).ToArray());
            if (frames.Count == 0) throw new InvalidDataException("the video has no frames");
            (Width, Height, FrameRate, _frames) = (width, height, rate, frames);
            IsLoaded = true;
        }
        catch (Exception ex)
        {
            Error = ex.Message;
            Log.Warning($"Video '{Path}' could not be decoded: {ex.Message}");
        }
    }

    private static bool FindProgram(string name)
    {
        var folder = GlobalFFOptions.Current.BinaryFolder;
        if (!string.IsNullOrEmpty(folder)) return File.Exists(System.IO.Path.Combine(folder, name));
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(System.IO.Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            if (File.Exists(System.IO.Path.Combine(dir, name)) || File.Exists(System.IO.Path.Combine(dir, name + ".exe"))) return true;
        return false;
    }

    /// <summary>A memory stream that refuses to grow past its limit.</summary>
    private sealed class BoundedStream(long limit) : MemoryStream
    {
        public override void Write(byte[] buffer, int offset, int count)
        {
            if (Length + count > limit) throw new InvalidDataException($"decoded, the video takes more than {limit / 1048576} MiB");
            base.Write(buffer, offset, count);
        }

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            if (Length + buffer.Length > limit) throw new InvalidDataException($"decoded, the video takes more than {limit / 1048576} MiB");
            base.Write(buffer);
        }
    }
}
