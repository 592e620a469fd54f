using System.Collections;
using System.Numerics;
using System.Reflection;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using Zandrel.UtilityKit;

namespace KalveroLens.App.Tests.UI.Screens;

/// <summary>
/// A headless world on a fixed 1/60 s clock with helpers that build screens the way a scene document does: the
/// object stays inactive while its fields are set, so the creation steps see them.
/// </summary>
internal sealed class ScreenTestWorld : AppTestWorld
{
    public const float Frame = 1f / 60;

    public ScreenTestWorld() : base("screens-", dataAndShipped: false)
    {
        Canvas = new SceneObject("Canvas").AddComponent<Canvas>();
    }

    public Canvas Canvas { get; }
    public List<string> Lines { get; } = new();

    protected override void Record(string text, LogType type) => Lines.Add(text);

    public int Count(string fragment) => Lines.Count(l => l.Contains(fragment, StringComparison.Ordinal));

    /// <summary>Steps until <paramref name="seconds"/> of clock time have passed (rounded to whole frames).</summary>
    public void Wait(float seconds) => Step((int)MathF.Round(seconds / Frame));

    public void PressKey(KeyCode key)
    {
        World.Input.ClearFrameEdges();
        World.Input.SetKey(key, true);
        Step();
        World.Input.ClearFrameEdges();
        World.Input.SetKey(key, false);
        Step();
        World.Input.ClearFrameEdges();
    }

    /// <summary>Runs a routine with no owner, as the overlays' runner does.</summary>
    public Routine Run(IEnumerator routine) => Routines.Start(routine);

    /// <summary>An inactive UI object under the canvas (or <paramref name="parent"/>); activate it with <see cref="Activate"/>.</summary>
    public SceneObject Object(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(name);
        obj.SetActive(false);
        obj.Transform.SetParent((parent ?? Canvas.SceneObject).Transform, false);
        obj.AddComponent<RectTransform>();
        return obj;
    }

    public static T Add<T>(SceneObject obj, params (string Field, object? Value)[] fields) where T : Component, new()
    {
        var component = obj.AddComponent<T>();
        foreach (var (field, value) in fields) Set(component, field, value);
        return component;
    }

    public static void Set(object target, string field, object? value)
    {
        for (var t = target.GetType(); t is not null; t = t.BaseType)
        {
            var info = t.GetField(field, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly);
            if (info is null) continue;
            info.SetValue(target, value);
            return;
        }
        throw new ArgumentException($"{target.GetType().Name} has no field {field}");
    }

    public static T Get<T>(object target, string field)
    {
        for (var t = target.GetType(); t is not null; t = t.BaseType)
        {
            var info = t.GetField(field, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly);
            if (info is not null) return (T)info.GetValue(target)!;
        }
        throw new ArgumentException($"{target.GetType().Name} has no field {field}");
    }

    /// <summary>A button with an image to be hit, under <paramref name="parent"/>, already active.</summary>
    public Button Button(string name, SceneObject parent)
    {
        var obj = Object(name, parent);
        obj.AddComponent<Image>();
        var button = obj.AddComponent<Button>();
        obj.SetActive(true);
        return button;
    }

    public Label Label(string name, SceneObject parent)
    {
        var obj = Object(name, parent);
        var label = obj.AddComponent<Label>();
        obj.SetActive(true);
        return label;
    }

    public static void Activate(SceneObject obj) => obj.SetActive(true);
}

/// <summary>Counts a screen's events in the order they came, with the frame each came in.</summary>
internal sealed class ScreenEvents
{
    public ScreenEvents(BaseUIScreen screen)
    {
        screen.OnShow.AddListener(() => Log.Add(("show", Time.FrameCount)));
        screen.OnHideStarted.AddListener(() => Log.Add(("hide-started", Time.FrameCount)));
        screen.OnHide.AddListener(() => Log.Add(("hidden", Time.FrameCount)));
    }

    public List<(string Name, long Frame)> Log { get; } = new();

    public int Count(string name) => Log.Count(e => e.Name == name);

    public IEnumerable<string> Names => Log.Select(e => e.Name);
}
