using KalveroLens.Engine;

namespace KalveroLens.Platform.Gestures;

/// <summary>
/// Base of the touch gestures. Each frame a recogniser is fed the current touches (by a <see cref="GestureRunner"/>
/// or by its owner) and raises its events when it recognises its gesture. Positions are screen pixels, origin
/// bottom-left; times are unscaled seconds, so slowed game time does not change how gestures feel.
/// </summary>
public abstract class GestureRecognizer
{
    public bool Enabled { get; set; } = true;

    /// <summary>Feeds one frame; does nothing while disabled.</summary>
    public void Process(IReadOnlyList<Touch> touches, float time)
    {
        if (Enabled) OnTouches(touches, time);
        else Reset();
    }

    /// <summary>Ends the gesture in progress without raising anything; the fingers down now are ignored until lifted.</summary>
    public abstract void Reset();

    protected abstract void OnTouches(IReadOnlyList<Touch> touches, float time);

    protected static bool IsDown(TouchPhase phase) => phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;

    protected static Touch? FindFinger(IReadOnlyList<Touch> touches, int fingerId)
    {
        foreach (var t in touches)
            if (t.FingerId == fingerId) return t;
        return null;
    }
}

/// <summary>Feeds the engine's touches to every added recogniser once per frame.</summary>
public sealed class GestureRunner : Behaviour
{
    private readonly List<GestureRecognizer> _recognizers = new();

    public IReadOnlyList<GestureRecognizer> Recognizers => _recognizers;

    /// <summary>The running world's runner; created (surviving scene changes) when none exists.</summary>
    public static GestureRunner Instance
    {
        get
        {
            var existing = EngineObject.FindObjectOfType<GestureRunner>(includeInactive: true);
            if (existing is not null) return existing;
            var runnerObject = new SceneObject("Gestures");
            EngineObject.DontDestroyOnLoad(runnerObject);
            return runnerObject.AddComponent<GestureRunner>();
        }
    }

    public static void Add(GestureRecognizer recognizer)
    {
        var runner = Instance;
        if (!runner._recognizers.Contains(recognizer)) runner._recognizers.Add(recognizer);
    }

    public static void Remove(GestureRecognizer recognizer) =>
        EngineObject.FindObjectOfType<GestureRunner>(includeInactive: true)?._recognizers.Remove(recognizer);

    protected override void Update()
    {
        var touches = Input.Touches;
        var time = Time.UnscaledTime;
        foreach (var recognizer in _recognizers.ToArray()) recognizer.Process(touches, time);
    }
}
