namespace KalveroLens.Engine;

/// <summary>
/// Plays a <see cref="VideoClip"/> into its target texture while enabled: from the start each time it is enabled,
/// one frame per clip frame time, looping or holding the last frame. A clip still decoding shows nothing new yet.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    [SerializeField] private VideoClip? _clip;
    [SerializeField] private bool _isLooping;

    private double _time;
    private int _shownFrame = -1;

    public VideoClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            _clip = value;
            Restart();
        }
    }

    public bool IsLooping
    {
        get => _isLooping;
        set => _isLooping = value;
    }

    /// <summary>The texture the frames go to; made at the clip's size when none is set.</summary>
    public Texture2D? TargetTexture { get; set; }

    public bool IsPlaying => IsActiveAndEnabled && IsAlive(_clip) && (_isLooping || _time < _clip!.Length || !_clip.IsLoaded);

    /// <summary>The index of the frame on the texture; -1 before the first.</summary>
    public int Frame => _shownFrame;

    protected internal override void OnEnable() => Restart();

    protected internal override void Update()
    {
        if (!IsAlive(_clip)) return;
        // Decoding starts at the first frame the player really plays, not when it is only switched on on the way
        // (a screen built and turned off again by a device rule in the same frame decodes nothing); it runs once.
        if (!_clip!.IsLoaded)
        {
            _clip.Load();
            return;
        }
        var frames = _clip.Frames;
        var index = (int)Math.Floor(_time * _clip.FrameRate);
        index = _isLooping ? index % frames.Count : Math.Min(index, frames.Count - 1);
        if (index != _shownFrame)
        {
            if (TargetTexture is null || TargetTexture.Width != _clip.Width || TargetTexture.Height != _clip.Height)
            {
                if (TargetTexture is null) TargetTexture = new Texture2D(_clip.Width, _clip.Height);
                else TargetTexture.Resize(_clip.Width, _clip.Height);
            }
            TargetTexture.SetPixels(frames[index]);
            _shownFrame = index;
        }
        _time += Time.UnscaledDeltaTime;
        if (_isLooping && _clip.Length > 0) _time %= _clip.Length;
    }

    private void Restart()
    {
        _time = 0;
        _shownFrame = -1;
    }
}
