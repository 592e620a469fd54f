using System.Collections;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using Zandrel.UtilityKit;

// Serialized fields are filled by scene documents.
#pragma warning disable CS0649

/// <summary>A frame list with its rate and what happens at its end; shared by the animators that play it.</summary>
[Serializable]
public class SpriteAnimation
{
    public enum LoopType
    {
        None = 0,
        Loop = 1,
        PingPong = 2
    }

    public List<Sprite?> spriteFrames = new();
    public float fps;
    public LoopType loopType;
}

/// <summary>
/// Plays sprite animations frame by frame on the sprite renderer of its object, else on its UI image, one frame per
/// 1 / fps seconds of game time; a slow frame never skips sprites, it only shows the next one.
/// </summary>
public class SpriteAnimator : Behaviour
{
    public const string FrameRateError = "SpriteAnimation frame rate must be positive non-zero";
    public const string RendererWarning = "SpriteAnimator requires a SpriteRenderer or Image to be used";

    [SerializeField] private List<SpriteAnimation?> _animations = new();
    [SerializeField] private bool _playOnAwake;
    [SerializeField] private float _frameTime;
    [SerializeField] private float _timer;
    [SerializeField] private int _currentFrame;
    [SerializeField] private int _currentAnimation;
    [SerializeField] private bool _isReversePlaying;
    [SerializeField] private SpriteRenderer? _renderer;
    [SerializeField] private Image? _imageRenderer;

    public bool IsPlaying { get; set; }

    public int CurrentFrame => _currentFrame;
    public int CurrentAnimation => _currentAnimation;
    public IReadOnlyList<SpriteAnimation?> Animations => _animations;

    protected override void Awake()
    {
        if (!IsAlive(_renderer)) _renderer = GetComponent<SpriteRenderer>();
        if (!IsAlive(_imageRenderer)) _imageRenderer = GetComponent<Image>();
        if (_playOnAwake) Play(0);
    }

    /// <summary>Plays <paramref name="animation"/>, adding it to the animator's list first when needed.</summary>
    public void Play(SpriteAnimation? animation)
    {
        if (animation is null) return;
        var index = _animations.IndexOf(animation);
        if (index < 0)
        {
            _animations.Add(animation);
            index = _animations.Count - 1;
        }
        Play(index);
    }

    [SceneCallable]
    public void Play(int index)
    {
        if (index < 0 || index >= _animations.Count) return;
        _currentAnimation = index;
        var animation = _animations[index];
        if (animation is null) return;
        if (!(animation.fps > 0))
        {
            DebugZDL.LogError(this, FrameRateError);
            return;
        }
        IsPlaying = true;
        _frameTime = 1f / animation.fps;
        _isReversePlaying = false;
        ShowFrame(0);
    }

    /// <summary>Shows one frame of <paramref name="animation"/> and stops there.</summary>
    public void Sample(SpriteAnimation? animation, int frame)
    {
        Play(animation);
        ShowFrame(frame);
        IsPlaying = false;
    }

    protected override void Update()
    {
        if (!IsPlaying) return;
        _timer += Time.DeltaTime;
        if (_timer > _frameTime) NextFrame();
    }

    private SpriteAnimation? Current => _currentAnimation >= 0 && _currentAnimation < _animations.Count ? _animations[_currentAnimation] : null;

    private void NextFrame()
    {
        var animation = Current;
        if (animation is null)
        {
            IsPlaying = false;
            return;
        }
        var count = animation.spriteFrames.Count;
        var next = _currentFrame + (_isReversePlaying ? -1 : 1);
        if (next >= 0 && next < count)
        {
            ShowFrame(next);
            return;
        }
        switch (animation.loopType)
        {
            case SpriteAnimation.LoopType.Loop:
                ShowFrame(0);
                break;
            case SpriteAnimation.LoopType.PingPong:
                _isReversePlaying = !_isReversePlaying;
                next = _currentFrame + (_isReversePlaying ? -1 : 1);
                ShowFrame(Math.Clamp(next, 0, Math.Max(0, count - 1)));
                break;
            default:
                IsPlaying = false;
                break;
        }
    }

    private void ShowFrame(int frame)
    {
        _timer = 0;
        _currentFrame = frame;
        var frames = Current?.spriteFrames;
        // A frame outside the list (an empty animation, a sample past its end) shows nothing new.
        if (frames is null || frame < 0 || frame >= frames.Count) return;
        if (IsAlive(_renderer)) _renderer!.Sprite = frames[frame];
        else if (IsAlive(_imageRenderer)) _imageRenderer!.Sprite = frames[frame];
        else DebugZDL.LogWarning(SceneObject, RendererWarning);
    }
}

/// <summary>A screen transition that plays a sprite animation when the screen shows and another when it hides.</summary>
public class SpriteAnimatiorTransition : UIScreenTransition
{
    [SerializeField] private SpriteAnimation? _showAnimation;
    [SerializeField] private SpriteAnimation? _hideAnimation;
    [SerializeField] private SpriteAnimator? _animator;

    protected override void Awake()
    {
        if (!IsAlive(_animator)) _animator = GetComponent<SpriteAnimator>();
    }

    public override IEnumerator Show(bool instant)
    {
        Play(_showAnimation, instant);
        yield return base.Show(instant);
    }

    public override IEnumerator Hide(bool instant)
    {
        Play(_hideAnimation, instant);
        yield return base.Hide(instant);
    }

    private void Play(SpriteAnimation? animation, bool instant)
    {
        if (animation is null || !IsAlive(_animator)) return;
        if (instant) _animator!.Sample(animation, animation.spriteFrames.Count - 1);
        else _animator!.Play(animation);
    }
}
