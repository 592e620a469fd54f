/*
 * Turns engine audio sources into Raylib sounds, decoding a clip the first time it is played and
 * caching the result in the clip's BackendHandle. Play gives the source an alias of that sound and
 * records it as a voice; Stop, Pause and Update look the voice up by source and do nothing when
 * there is none. Raylib does not loop these sounds itself, so Pump has to run regularly to restart
 * looping voices and free finished ones. Releasing a clip or disposing the device frees voices
 * before the sounds they alias.
 */
using Raylib_cs;

namespace KalveroLens.Engine.Desktop;

/// <summary>Plays audio sources through Raylib: one sound per clip, one alias of it per playing source.</summary>
internal sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private sealed class ClipSound
    {
        public Sound Sound;
        /// <summary>
        /// False after a failed decode and again once the clip is released; SoundOf then yields
        /// null and Play stays silent.
        /// </summary>
        public bool Valid;
    }

    private sealed class Voice
    {
        public Sound Alias;
        public bool Loop;
        public bool Paused;
        public required ClipSound Owner;
    }

    private readonly Dictionary<AudioSource, Voice> _voices = new();
    /// <summary>
    /// Holds just the valid sounds, so Dispose unloads nothing that failed to load or was already
    /// released.
    /// </summary>
    private readonly List<ClipSound> _clips = new();

    /// <summary>Opens the system's audio device; null when there is none (a CI machine), so the engine stays silent.</summary>
    public static RaylibAudioDevice? TryOpen()
    {
        // Raylib's own warning and the ALSA probe's lines stay out of the terminal; the line below says it once.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        QuietNativeOutput.Run(Raylib.InitAudioDevice);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (Raylib.IsAudioDeviceReady()) return new RaylibAudioDevice();
        Log.Info("No audio device: sounds are silent.");
        return null;
    }

    private RaylibAudioDevice()
    {
        // The event is static and keeps this device reachable until Dispose unsubscribes.
        AudioClip.Released += OnClipReleased;
    }

    public void Play(AudioSource source, AudioClip clip, float volume, float pitch)
    {
        // A source has at most one voice; without this, the assignment below would drop the old
        // alias without unloading it.
        Stop(source);
        var sound = SoundOf(clip);
        if (sound is null) return;
        var alias = Raylib.LoadSoundAlias(sound.Sound);
        Raylib.SetSoundVolume(alias, volume);
        Raylib.SetSoundPitch(alias, pitch);
        Raylib.PlaySound(alias);
        // Loop is read once here, so changing it on the source takes effect at the next Play.
        _voices[source] = new Voice { Alias = alias, Loop = source.Loop, Owner = sound };
    }

    public void Stop(AudioSource source)
    {
        if (!_voices.Remove(source, out var voice)) return;
        Raylib.StopSound(voice.Alias);
        Raylib.UnloadSoundAlias(voice.Alias);
    }

    public void Pause(AudioSource source, bool paused)
    {
        if (!_voices.TryGetValue(source, out var voice)) return;
        voice.Paused = paused;
        if (paused) Raylib.PauseSound(voice.Alias);
        else Raylib.ResumeSound(voice.Alias);
    }

    public void Update(AudioSource source, float volume, float pitch)
    {
        if (!_voices.TryGetValue(source, out var voice)) return;
        Raylib.SetSoundVolume(voice.Alias, volume);
        Raylib.SetSoundPitch(voice.Alias, pitch);
    }

    /// <summary>
    /// Raylib reports a paused sound as not playing, and a looping one is briefly silent until Pump
    /// restarts it; both still count as playing.
    /// </summary>
    public bool IsPlaying(AudioSource source) =>
        _voices.TryGetValue(source, out var voice) && (voice.Loop || voice.Paused || Raylib.IsSoundPlaying(voice.Alias));

    /// <summary>Once a frame: restarts looping voices and frees finished ones.</summary>
    public void Pump()
    {
        // Iterates over a copy because Stop removes entries from the dictionary.
        foreach (var (source, voice) in _voices.ToArray())
        {
            if (voice.Paused || Raylib.IsSoundPlaying(voice.Alias)) continue;
            if (voice.Loop && !source.IsDestroyed) Raylib.PlaySound(voice.Alias);
            else Stop(source);
        }
    }

    private ClipSound? SoundOf(AudioClip clip)
    {
        if (clip.BackendHandle is ClipSound known) return known.Valid ? known : null;
        var entry = new ClipSound();
        // Stored before decoding, so a clip that fails is not decoded or warned about again on
        // later plays.
        clip.BackendHandle = entry;
        var wave = Raylib.LoadWaveFromMemory(clip.FileType, clip.Data);
        if (!Raylib.IsWaveValid(wave))
        {
            Log.Warning($"Sound {clip.Name} could not be decoded ({clip.FileType}).");
            return null;
        }
        entry.Sound = Raylib.LoadSoundFromWave(wave);
        if (wave.SampleRate > 0) clip.Length = (float)entry.Sound.FrameCount / wave.SampleRate;
        Raylib.UnloadWave(wave);
        entry.Valid = Raylib.IsSoundValid(entry.Sound);
        if (entry.Valid) _clips.Add(entry);
        return entry.Valid ? entry : null;
    }

    private void OnClipReleased(AudioClip clip)
    {
        if (clip.BackendHandle is not ClipSound { Valid: true } entry) return;
        // An alias shares its clip's samples, so its voices stop before the clip is freed.
        foreach (var (source, voice) in _voices.ToArray())
            if (voice.Owner == entry) Stop(source);
        entry.Valid = false;
        _clips.Remove(entry);
        Raylib.UnloadSound(entry.Sound);
    }

    public void Dispose()
    {
        AudioClip.Released -= OnClipReleased;
        foreach (var source in _voices.Keys.ToArray()) Stop(source);
        foreach (var entry in _clips) Raylib.UnloadSound(entry.Sound);
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
