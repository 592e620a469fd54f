/*
 * Gives scene tests a world that advances only through Step and StepSeconds, and a trace that
 * events made by Traced write to. Add prepares a component on an inactive object, and Set and Get
 * reach its fields by reflection, private ones included. Disposing the fixture disposes the kit
 * that owns the world, so each test should hold it in a using.
 */
using System.Reflection;
using KalveroLens.App.Tests.Core;
using KalveroLens.App.UI.Scene;
using KalveroLens.Engine;

namespace KalveroLens.App.Tests.UI.Scene;

/// <summary>A headless world for scene behaviours: a log recorder, scene-set fields by name, a trace of raised events.</summary>
internal sealed class SceneFixture : IDisposable
{
    public const float Frame = 1f / 60;

    public SceneFixture()
    {
        Kit = new KitTestWorld();
        // Makes the component types of the app assembly known by name, which scene documents rely
        // on.
        ComponentRegistry.RegisterAssembly(typeof(EventInvokation).Assembly);
    }

    public KitTestWorld Kit { get; }
    public World World => Kit.World;
    public List<string> Trace { get; } = new();

    public void Step(int frames = 1, float dt = Frame) => World.StepFrames(frames, dt);

    /// <summary>Steps until <paramref name="seconds"/> of game time have passed.</summary>
    public void StepSeconds(float seconds, float dt = 0.1f)
    {
        // Rounds instead of truncating, since a float quotient just under a whole number would
        // lose a frame.
        var frames = (int)MathF.Round(seconds / dt);
        World.StepFrames(frames, dt);
    }

    public SceneEvent Traced(string name)
    {
        var e = new SceneEvent();
        e.AddListener(() => Trace.Add(name));
        return e;
    }

    public static T Set<T>(T target, string field, object? value) where T : notnull
    {
        for (var t = target.GetType(); t is not null; t = t.BaseType)
        {
            // Reflection on a derived type does not return private fields of its base types, so
            // each level is searched by itself, starting with the most derived. An unknown name
            // throws, so a renamed field fails the test instead of being skipped.
            var f = t.GetField(field, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (f is null) continue;
            f.SetValue(target, value);
            return target;
        }
        throw new ArgumentException($"{target.GetType().Name} has no field {field}");
    }

    public static object? Get(object target, string field)
    {
        for (var t = target.GetType(); t is not null; t = t.BaseType)
        {
            var f = t.GetField(field, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (f is not null) return f.GetValue(target);
        }
        throw new ArgumentException($"{target.GetType().Name} has no field {field}");
    }

    /// <summary>Adds a component to a new inactive object, lets <paramref name="setup"/> fill it, then activates the object.</summary>
    public T Add<T>(Action<T>? setup = null, string name = "Obj", SceneObject? parent = null) where T : Component, new()
    {
        var obj = new SceneObject(name);
        if (parent is not null) obj.Transform.SetParent(parent.Transform, false);
        obj.SetActive(false);
        var c = obj.AddComponent<T>();
        setup?.Invoke(c);
        obj.SetActive(true);
        return c;
    }

    public void Dispose() => Kit.Dispose();
}
