using System.Globalization;
using System.Numerics;
using System.Text;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using KalveroLens.Platform;
using Zandrel.ReactiveKit;
using Zandrel.UtilityKit;

// Serialized fields are filled by scene documents.
#pragma warning disable CS0649

/// <summary>Texts shared by the overlays.</summary>
internal static class DiagnosticText
{
    public static string Vector(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:F2}, {v.Y:F2}, {v.Z:F2})");

    public static string Int(long value) => value.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// Frame rate with the minimum and maximum of a five-second window, and how the frames of the window and of the
/// whole run spread over the rate slots, in tenths.
/// </summary>
public class ShowFPS : Behaviour
{
    public const float WindowSeconds = 5f;

    [SerializeField] private Label? __text;

    private int _min = int.MaxValue;
    private int _max = int.MinValue;
    private float _time = WindowSeconds;
    private int _fps;
    private readonly int[] _slotCeiling = [10, 15, 31, 59];
    private readonly int[] _slotCounter = new int[5];
    private readonly int[] _slotCounterTotal = new int[5];
    private readonly StringBuilder _builder = new();

    protected override void Awake()
    {
        if (!IsAlive(__text)) __text = GetComponent<Label>();
    }

    protected override void Update()
    {
        if (IsAlive(__text)) __text!.Text = "";
    }

    protected override void LateUpdate()
    {
        // The rate of the rendered frame, whatever the game's time scale.
        var frameTime = Time.UnscaledDeltaTime;
        _time += frameTime;
        // A frame without duration has no rate; it is neither counted nor lets the window end.
        if (frameTime > 0)
        {
            var rate = MathF.Floor(1f / frameTime);
            _fps = rate >= int.MaxValue ? int.MaxValue : (int)rate;
            _min = Math.Min(_min, _fps);
            _max = Math.Max(_max, _fps);
            var slot = SlotOf(_fps);
            _slotCounter[slot]++;
            _slotCounterTotal[slot]++;
        }

        _builder.Clear();
        _builder.Append(" fps:").Append(_fps).Append("(min:").Append(_min).Append("  max:").Append(_max).Append(')')
            .Append("\n count: ");
        AppendDigits(_slotCounter);
        _builder.Append("\n total: ");
        AppendDigits(_slotCounterTotal);
        _builder.Append('\n');
        if (IsAlive(__text)) __text!.Text += _builder.ToString();

        if (frameTime > 0 && _time >= WindowSeconds)
        {
            _min = _max = _fps;
            _time -= WindowSeconds;
            Array.Clear(_slotCounter);
        }
    }

    private int SlotOf(int fps)
    {
        for (var i = 0; i < _slotCeiling.Length; i++)
            if (fps < _slotCeiling[i]) return i;
        return _slotCeiling.Length;
    }

    private void AppendDigits(int[] row)
    {
        var sum = row.Sum();
        foreach (var count in row)
        {
            var digit = sum == 0 ? 0 : count * 10 / sum;
            _builder.Append(digit == 10 ? "*" : DiagnosticText.Int(digit)).Append(' ');
        }
    }
}

/// <summary>Adds the managed memory in use, reserved and reserved but unused to the label every frame.</summary>
public class ShowMemoryConsumption : Behaviour
{
    public const string Format = "<b>memory</b>\n  allocated: {0}MiB\n  reserved: {1}MiB\n  unsused: {2}MiB";
    private const long MiB = 1048576;

    [SerializeField] private Label? __text;
    private string? _lastBlock;

    protected override void Awake()
    {
        if (!IsAlive(__text)) __text = GetComponent<Label>();
    }

    protected override void Update()
    {
        if (!IsAlive(__text)) return;
        var allocated = GC.GetTotalMemory(false);
        var reserved = Math.Max(GC.GetGCMemoryInfo().TotalCommittedBytes, allocated);
        var block = string.Format(CultureInfo.InvariantCulture, Format, allocated / MiB, reserved / MiB, (reserved - allocated) / MiB) + "\n";
        // Nothing may clear the label (this overlay can sit alone on it), so the last frame's block is replaced
        // rather than piling up.
        var text = __text!.Text;
        if (_lastBlock is not null)
        {
            var at = text.LastIndexOf(_lastBlock, StringComparison.Ordinal);
            if (at >= 0) text = text.Remove(at, _lastBlock.Length);
        }
        __text.Text = text + block;
        _lastBlock = block;
    }
}

/// <summary>Logs the object's local rotation every frame.</summary>
public class ShowRotation : Behaviour
{
    protected override void Update() =>
        DebugZDL.Log(this, "Rotation of: " + SceneObject.Name + " is: " + DiagnosticText.Vector(Transform.LocalEulerAngles));
}

/// <summary>Logs the components of its object each time it is enabled.</summary>
public class ShowComponents : Behaviour
{
    protected override void OnEnable()
    {
        foreach (var component in SceneObject.Components)
            DebugZDL.Log(this, component.GetType().Name);
    }
}

/// <summary>Shows the main camera and, for each tracked object, where it sits in its hierarchy.</summary>
public class ShowObjectHierarchy : Behaviour
{
    [SerializeField] private Label? __text;
    [SerializeField] private SceneObject?[] _trackedObjects = [];
    [SerializeField] private bool _firstOnly;
    [SerializeField] private bool _firstChild;

    private readonly StringBuilder _builder = new();

    protected override void Awake()
    {
        if (!IsAlive(__text)) __text = GetComponent<Label>();
    }

    protected override void Update()
    {
        if (IsAlive(__text)) __text!.Text = Describe();
    }

    /// <summary>The text the label shows this frame.</summary>
    public string Describe()
    {
        _builder.Clear();
        var camera = Camera.Main;
        _builder.Append(IsAlive(camera) ? "CAM: " + camera!.Name : "no camera active").Append("   ---\n");
        var first = true;
        foreach (var tracked in _trackedObjects ?? [])
        {
            if (!IsAlive(tracked)) continue;
            var own = tracked!.Transform;
            var taken = _firstChild && own.ChildCount > 0 ? own.GetChild(0) : own;
            if (first || !_firstOnly)
            {
                var chain = new List<Transform>();
                for (var t = taken; t is not null; t = t.Parent) chain.Add(t);
                for (var i = chain.Count - 1; i >= 0; i--) _builder.Append('\n').Append(View(chain[i]));
            }
            else
            {
                if (!ReferenceEquals(taken, own)) _builder.Append(View(own)).Append('\n');
                _builder.Append(View(taken));
            }
            _builder.Append('\n').Append("   ---\n");
            first = false;
        }
        return _builder.ToString();
    }

    private static string View(Transform t) =>
        t.SceneObject.Name + " " + (t.SceneObject.ActiveSelf ? "active" : "inactive")
        + " local p:" + DiagnosticText.Vector(t.LocalPosition) + " r:" + DiagnosticText.Vector(t.LocalEulerAngles)
        + "  l:" + DiagnosticText.Int(t.SceneObject.Layer);
}

/// <summary>
/// Shows which tracked objects are active and which of their components are enabled, marking in red what changed
/// since the last display, and logs the same list; nothing happens while nothing changes.
/// </summary>
public class ShowState : Behaviour
{
    /// <summary>Objects and components together; the ones beyond are not shown.</summary>
    public const int MaxEntries = 125;

    [Serializable]
    public class TrackedObject
    {
        public SceneObject? sceneObject;
        public Component?[] components = [];
    }

    [SerializeField] private Label? _text;
    [SerializeField] private List<TrackedObject> _trackedObjects = new();

    private string? _lastState;

    protected override void Awake()
    {
        if (!IsAlive(_text)) _text = GetComponent<Label>();
    }

    protected override void Update()
    {
        var entries = Entries();
        var state = new string(entries.Select(static e => e.On ? '1' : '0').ToArray());
        if (state == _lastState) return;

        var screen = new StringBuilder();
        var plain = new StringBuilder();
        for (var i = 0; i < entries.Count; i++)
        {
            var (on, isComponent, depth, name) = entries[i];
            var indent = new string(' ', depth * 2) + (isComponent ? "    " : "");
            var mark = on ? "O" : "X";
            var changed = _lastState is null || i >= _lastState.Length || _lastState[i] != state[i];
            screen.Append(indent).Append(changed ? "<color=red>" + mark + "</color>" : mark).Append(' ').Append(name).Append('\n');
            plain.Append(indent).Append(mark).Append(' ').Append(name).Append('\n');
        }
        if (IsAlive(_text)) _text!.Text = screen.ToString();
        DebugZDL.Log(this, plain.ToString());
        _lastState = state;
    }

    private List<(bool On, bool IsComponent, int Depth, string Name)> Entries()
    {
        var entries = new List<(bool, bool, int, string)>();
        foreach (var tracked in _trackedObjects)
        {
            if (tracked is null || !IsAlive(tracked.sceneObject)) continue;
            if (entries.Count >= MaxEntries) break;
            var obj = tracked.sceneObject!;
            var depth = 0;
            for (var t = obj.Transform.Parent; t is not null; t = t.Parent) depth++;
            entries.Add((obj.ActiveSelf, false, depth, obj.Name));
            foreach (var component in tracked.components ?? [])
            {
                if (!IsAlive(component)) continue;
                if (entries.Count >= MaxEntries) break;
                // Components without an enabled flag are always on.
                var enabled = component is not Behaviour behaviour || behaviour.Enabled;
                entries.Add((enabled, true, depth, component!.GetType().Name));
            }
        }
        return entries;
    }
}

/// <summary>Shows the build version and build number, and logs them with the device model.</summary>
public class ShowVersion : Behaviour
{
    [SerializeField] private string _addtionalText = "";
    [SerializeField] private Label? _label;

    protected override void Awake()
    {
        if (!IsAlive(_label)) _label = GetComponent<Label>();
    }

    protected override void Start()
    {
        var build = ReadBuildNumber();
        var bracketed = build.Length > 0 ? " (" + build + ")" : "";
        if (IsAlive(_label)) _label!.Text = "version " + Application.Version + bracketed + _addtionalText;
        DebugZDL.Log(this, "Kalvero Lens version " + Application.Version + " build" + bracketed);
        DebugZDL.Log(this, "<color=white>device model: " + DeviceInfo.DeviceModel + "</color>");
    }

    private string ReadBuildNumber()
    {
        var path = Path.Combine(Application.StreamingAssetsPath, SettingsService.VersionFileName);
        try
        {
            return File.Exists(path) ? File.ReadAllText(path).Trim() : "";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            DebugZDL.LogWarning(this, "build text could not be read: " + ex.Message);
            return "";
        }
    }
}

/// <summary>Placeholder kept for scenes that still name it.</summary>
public class TestCompression : Behaviour;

/// <summary>Placeholder kept for scenes that still name it.</summary>
public class SimulateObjectPlacementForEditor : Behaviour;
