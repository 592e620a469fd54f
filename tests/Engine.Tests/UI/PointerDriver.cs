using System.Numerics;
using KalveroLens.Engine.UI;

namespace KalveroLens.Engine.Tests.UI;

/// <summary>Moves the mouse through the event system one frame at a time, as the window host feeds it.</summary>
public sealed class PointerDriver
{
    private readonly World _world;

    public PointerDriver(World world)
    {
        _world = world;
        if (EventSystem.Current is null) new SceneObject("EventSystem").AddComponent<EventSystem>();
    }

    public void Frame(Vector2 position, bool held, float wheelNotches = 0)
    {
        _world.Input.ClearFrameEdges();
        _world.Input.SetMouse(position, held);
        if (wheelNotches != 0) _world.Input.AddWheel(wheelNotches);
        _world.Step(1f / 60);
    }

    /// <summary>Presses at <paramref name="from"/>, moves in equal steps to <paramref name="to"/> and, unless told, releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 6, bool release = true)
    {
        Frame(from, held: true);
        for (var i = 1; i <= steps; i++) Frame(Vector2.Lerp(from, to, i / (float)steps), held: true);
        if (release) Frame(to, held: false);
    }

    public void Click(Vector2 at)
    {
        Frame(at, held: true);
        Frame(at, held: false);
    }

    public void Type(string text, params KeyCode[] keys)
    {
        _world.Input.ClearFrameEdges();
        _world.Input.AddTypedText(text);
        foreach (var key in keys) _world.Input.SetKey(key, true);
        _world.Step(1f / 60);
        _world.Input.ClearFrameEdges();
        foreach (var key in keys) _world.Input.SetKey(key, false);
    }
}
