using System.Runtime.CompilerServices;

namespace KalveroLens.Engine.UI;

/// <summary>
/// One running animation of a value from its value at the start (after the delay) to an end value. Settings chain:
/// <c>Tweens.Alpha(group, 0, 0.3f).SetDelay(1).SetEase(Ease.OutQuad).OnComplete(Hide)</c>.
/// </summary>
public sealed class Tween
{
    private readonly Func<Action<float>> _begin;
    private Action<float>? _apply;
    private Action? _onComplete;
    private float _elapsed;

    internal Tween(object? target, float duration, Func<Action<float>> begin)
    {
        Target = target;
        Duration = MathF.Max(0, duration);
        _begin = begin;
    }

    /// <summary>What the tween animates; <see cref="Tweens.Kill"/> stops tweens by it.</summary>
    public object? Target { get; }
    public float Duration { get; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = Ease.OutQuad;
    /// <summary>Runs on unscaled time, so it ignores the time scale (menus while the game is paused).</summary>
    public bool IgnoreTimeScale { get; private set; }
    public bool IsActive { get; private set; } = true;
    public bool IsComplete { get; private set; }

    public Tween SetDelay(float seconds) { Delay = MathF.Max(0, seconds); return this; }
    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween SetUpdate(bool ignoreTimeScale) { IgnoreTimeScale = ignoreTimeScale; return this; }
    public Tween OnComplete(Action callback) { _onComplete += callback; return this; }

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it first jumps to the end and runs its callback.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete) Finish();
        IsActive = false;
    }

    /// <summary>Advances by one frame; false once the tween is over.</summary>
    internal bool Advance(float scaled, float unscaled)
    {
        if (!IsActive) return false;
        if (Target is EngineObject owner && !EngineObject.IsAlive(owner))
        {
            IsActive = false;
            return false;
        }
        _elapsed += IgnoreTimeScale ? unscaled : scaled;
        if (_elapsed < Delay) return true;
        _apply ??= _begin();
        var t = Duration <= 0 ? 1f : (_elapsed - Delay) / Duration;
        if (t >= 1f)
        {
            Finish();
            IsActive = false;
            return false;
        }
        _apply(Easing.Evaluate(Ease, t));
        return true;
    }

    private void Finish()
    {
        if (IsComplete) return;
        _apply ??= _begin();
        _apply(Ease == Ease.Shake ? 0f : 1f);
        IsComplete = true;
        try
        {
            _onComplete?.Invoke();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, Target as EngineObject);
        }
    }
}

/// <summary>Steps the tweens of one world once per frame, after the components' LateUpdate and before drawing.</summary>
internal sealed class TweenRunner
{
    private static readonly ConditionalWeakTable<World, TweenRunner> Runners = new();
    private readonly World _world;
    private readonly List<Tween> _tweens = new();

    private TweenRunner(World world)
    {
        _world = world;
        world.BeforeRender += Step;
    }

    public static TweenRunner For(World world) => Runners.GetValue(world, static w => new TweenRunner(w));

    public IReadOnlyList<Tween> Running => _tweens;

    public void Add(Tween tween) => _tweens.Add(tween);

    public void Kill(object target, bool complete)
    {
        foreach (var tween in _tweens.ToArray())
            if (ReferenceEquals(tween.Target, target)) tween.Kill(complete);
        _tweens.RemoveAll(static t => !t.IsActive);
    }

    private void Step()
    {
        var clock = _world.Clock;
        foreach (var tween in _tweens.ToArray())
        {
            try
            {
                tween.Advance(clock.DeltaTime, clock.UnscaledDeltaTime);
            }
            catch (Exception ex)
            {
                tween.Kill();
                Log.Exception(ex, tween.Target as EngineObject);
            }
        }
        _tweens.RemoveAll(static t => !t.IsActive);
    }
}
