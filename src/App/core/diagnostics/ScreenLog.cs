using System.Numerics;
using System.Text;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;

/// <summary>
/// Messages shown over everything for a while (or for good, with a negative lifetime). <see cref="Log"/> may be
/// called from any thread, so the message list is guarded by its own lock.
/// </summary>
public class ScreenLog : Singleton<ScreenLog>
{
    public const float MessageFontSize = 35f;
    /// <summary>A flood of permanent messages must not grow the list (and each drawing pass) without end.</summary>
    public const int MaxMessages = 200;

    private readonly struct Entry(string message, float lifetime, float age)
    {
        public string Message { get; } = message;
        public float Lifetime { get; } = lifetime;
        public float Age { get; } = age;
        public Entry Aged(float delta) => new(Message, Lifetime, Age + delta);
    }

    // Set once the component has woken, so that other threads can reach it without the scene lookup.
    private static volatile ScreenLog? _live;

    private readonly List<Entry> _entries = new();
    private readonly StringBuilder _text = new();
    private SceneObject? _canvasObject;
    private Label? _label;

    /// <summary>Shows <paramref name="message"/> for <paramref name="lifetime"/> seconds of unscaled time; below 0 it stays.</summary>
    public static void Log(string? message, float lifetime)
    {
        if (!World.HasCurrent) return;
        var world = World.Current;
        if (!world.Dispatcher.IsMainThread)
        {
            var live = _live;
            if (live is not null && !live.IsDestroyed)
            {
                live.Add(message, lifetime);
                return;
            }
            // Finding or creating the component touches the scene, which only the main thread may do.
            world.Dispatcher.Post(() => Log(message, lifetime));
            return;
        }
        Instance?.Add(message, lifetime);
    }

    /// <summary>The messages in display order.</summary>
    public IReadOnlyList<string> Messages
    {
        get
        {
            lock (_entries) return _entries.Select(static e => e.Message).ToArray();
        }
    }

    protected override void Awake()
    {
        base.Awake();
        BuildOverlay();
        _live = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_live, this)) _live = null;
        base.OnDestroy();
    }

    protected override void Update()
    {
        var delta = Time.UnscaledDeltaTime;
        lock (_entries)
        {
            for (var i = _entries.Count - 1; i >= 0; i--)
            {
                var entry = _entries[i];
                if (entry.Lifetime < 0) continue;
                entry = entry.Aged(delta);
                if (entry.Age >= entry.Lifetime) _entries.RemoveAt(i);
                else _entries[i] = entry;
            }
        }
    }

    // The drawing pass: after every component's frame work, so messages logged this frame show at once.
    protected override void LateUpdate()
    {
        _text.Clear();
        int count;
        lock (_entries)
        {
            count = _entries.Count;
            for (var i = 0; i < count; i++)
            {
                if (i > 0) _text.Append('\n');
                _text.Append(_entries[i].Message);
            }
        }
        if (IsAlive(_label)) _label!.Text = _text.ToString();
        if (IsAlive(_canvasObject)) _canvasObject!.SetActive(count > 0);
    }

    private void Add(string? message, float lifetime)
    {
        lock (_entries)
        {
            _entries.Add(new Entry(message ?? "", lifetime, 0f));
            if (_entries.Count > MaxMessages) _entries.RemoveRange(0, _entries.Count - MaxMessages);
        }
    }

    private void BuildOverlay()
    {
        _canvasObject = new SceneObject("ScreenLog Canvas");
        _canvasObject.Transform.SetParent(Transform);
        var canvas = _canvasObject.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = short.MaxValue;
        var labelObject = new SceneObject("Messages");
        labelObject.Transform.SetParent(_canvasObject.Transform);
        var rect = labelObject.AddComponent<RectTransform>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        _label = labelObject.AddComponent<Label>();
        _label.FontSize = MessageFontSize;
        _label.Color = Color.White;
        // The overlay only informs; taps go through to the app below.
        _label.RaycastTarget = false;
        _canvasObject.SetActive(false);
    }
}
