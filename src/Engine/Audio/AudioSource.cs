namespace KalveroLens.Engine;

/// <summary>What plays sounds: the window host's audio device, or a silent one when there is none.</summary>
public interface IAudioDevice
{
    void Play(AudioSource source, AudioClip clip, float volume, float pitch);
    void Stop(AudioSource source);
    void Pause(AudioSource source, bool paused);
    /// <summary>Applies changed volume and pitch to a playing source.</summary>
    void Update(AudioSource source, float volume, float pitch);
    /// <summary>Whether the source's sound is still audible; a looping one the device restarts itself.</summary>
    bool IsPlaying(AudioSource source);
}

/// <summary>The current audio device; silent until a host installs a real one.</summary>
public static class AudioOutput
{
    private static IAudioDevice _device = new SilentAudioDevice();

    public static IAudioDevice Device
    {
        get => _device;
        set => _device = value ?? new SilentAudioDevice();
    }

    /// <summary>Scales every source's volume.</summary>
    public static float MasterVolume { get; set; } = 1f;
}

/// <summary>Plays nothing, but keeps time so a one-shot clip of known length stops when it would have ended.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    private readonly Dictionary<AudioSource, (double EndsAt, bool Loop)> _playing = new();

    public void Play(AudioSource source, AudioClip clip, float volume, float pitch)
    {
        var seconds = clip.Length / MathF.Max(0.01f, MathF.Abs(pitch));
        _playing[source] = (Now() + seconds, source.Loop);
    }

    public void Stop(AudioSource source) => _playing.Remove(source);

    public void Pause(AudioSource source, bool paused)
    {
    }

    public void Update(AudioSource source, float volume, float pitch)
    {
    }

    public bool IsPlaying(AudioSource source)
    {
        if (!_playing.TryGetValue(source, out var p)) return false;
        if (p.Loop || Now() < p.EndsAt) return true;
        _playing.Remove(source);
        return false;
    }

    private static double Now() => World.HasCurrent ? World.Current.Clock.UnscaledTime : 0;
}

/// <summary>Plays a clip, once or looping, with a volume and pitch that may change while it plays.</summary>
public sealed class AudioSource : Behaviour
{
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _paused;
    private bool _started;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; } = true;
    public bool Mute { get; set; }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => _volume;
        set { _volume = MathX.Clamp01(value); Refresh(); }
    }

    /// <summary>Playback speed; 1 is normal.</summary>
    public float Pitch
    {
        get => _pitch;
        set { _pitch = Math.Clamp(value, 0.01f, 3f); Refresh(); }
    }

    public bool IsPlaying => _started && !_paused && AudioOutput.Device.IsPlaying(this);

    public void Play()
    {
        if (Clip is null || !IsAlive(Clip)) return;
        _paused = false;
        _started = true;
        AudioOutput.Device.Play(this, Clip, EffectiveVolume, _pitch);
    }

    /// <summary>Plays another clip once at a scaled volume (replacing what this source plays).</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (!IsAlive(clip)) return;
        _paused = false;
        _started = true;
        AudioOutput.Device.Play(this, clip, EffectiveVolume * MathX.Clamp01(volumeScale), _pitch);
    }

    public void Stop()
    {
        if (!_started) return;
        _started = false;
        _paused = false;
        AudioOutput.Device.Stop(this);
    }

    public void Pause()
    {
        if (!_started || _paused) return;
        _paused = true;
        AudioOutput.Device.Pause(this, true);
    }

    public void UnPause()
    {
        if (!_started || !_paused) return;
        _paused = false;
        AudioOutput.Device.Pause(this, false);
    }

    private float EffectiveVolume => Mute ? 0 : _volume * AudioOutput.MasterVolume;

    private void Refresh()
    {
        if (_started) AudioOutput.Device.Update(this, EffectiveVolume, _pitch);
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && Clip is not null) Play();
    }

    protected internal override void OnDisable() => Stop();
}
