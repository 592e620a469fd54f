namespace KalveroLens.Engine;

/// <summary>Velocity over each particle's lifetime, per axis, as curves over normalised lifetime.</summary>
public sealed class VelocityOverLifetimeModule
{
    public bool Enabled { get; set; }
    public AnimationCurve X { get; set; } = new(new Keyframe(0, 0));
    public AnimationCurve Y { get; set; } = new(new Keyframe(0, 0));
    public AnimationCurve Z { get; set; } = new(new Keyframe(0, 0));
}

/// <summary>
/// A particle system's play state, emission and the settings scenes change at run time. The drawing host spawns,
/// moves and draws the particles from these settings; a headless world only keeps them.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    public bool PlayOnAwake { get; set; } = true;
    public bool IsPlaying { get; private set; }
    public bool EmissionEnabled { get; set; } = true;
    /// <summary>Particles per second while playing.</summary>
    public float EmissionRate { get; set; } = 10f;
    public Color StartColor { get; set; } = Color.White;
    public float StartLifetime { get; set; } = 5f;
    public float StartSpeed { get; set; } = 5f;
    public float StartSize { get; set; } = 1f;
    public VelocityOverLifetimeModule VelocityOverLifetime { get; set; } = new();

    /// <summary>Seconds played since the last <see cref="Play"/>.</summary>
    public float PlayTime { get; private set; }

    [SceneCallable]
    public void Play()
    {
        IsPlaying = true;
        PlayTime = 0;
    }

    [SceneCallable]
    public void Stop() => IsPlaying = false;

    protected internal override void Start()
    {
        if (PlayOnAwake && !IsPlaying) Play();
    }

    protected internal override void Update()
    {
        if (IsPlaying) PlayTime += Time.DeltaTime;
    }
}
