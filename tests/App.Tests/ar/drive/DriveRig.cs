/*
 * Gives the drive tests a world whose log lines are collected, and static builders for the cars
 * that live in it. A test creates the rig first, builds a body with Vehicle, adds a controller
 * with Controller and then activates the body itself. The scale hook, the wheel rotation and the
 * speed scale are static and outlive a world, so the constructor and BeforeWorldDispose both put
 * them back to the same neutral values.
 */
using System.Numerics;
using System.Reflection;
using KalveroLens.Engine;
using Zandrel.ReactiveKit;
using Zandrel.UtilityKit;

namespace KalveroLens.App.Tests.Ar.Drive;

/// <summary>A headless world with a car scene: pivot → mid → model socket → drive set-up → body with four wheels.</summary>
internal sealed class DriveRig : AppTestWorld
{
    public readonly List<string> Logs = new();

    public DriveRig() : base("kl-drive-tests-", dataAndShipped: false)
    {
        // A drive speed pushed by an earlier world's settings would scale every car set up here.
        AppSettingsReceivers.Reset();
        DriveARHooks.Scale = static () => 1f;
        CarWheelPoseWXM.Rotation = 0;
        CarControllerSetup.SpeedScale = 1f;
    }

    protected override void Record(string text, LogType type) => Logs.Add(text);

    public static SceneObject Object(string name, Transform? parent = null, bool active = true)
    {
        var o = new SceneObject(name);
        if (!active) o.SetActive(false);
        if (parent is not null) o.Transform.SetParent(parent, false);
        return o;
    }

    /// <summary>
    /// Walks up from the runtime type because reflection does not return a base class's private
    /// fields when a derived type is asked. The nearest declaration wins, and a name found nowhere
    /// throws, so a renamed field fails the test instead of silently staying unset.
    /// </summary>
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

    /// <summary>A vehicle set-up with a kinematic body (it keeps the velocity a test gives it) and four wheels.</summary>
    public static CarControllerSetup Vehicle(Transform parent, bool kinematic = true)
    {
        // Stays inactive on return, so the caller can still add components and set fields before
        // anything runs, and must activate it.
        var body = Object("body", parent, active: false);
        var rb = body.AddComponent<Rigidbody>();
        rb.Mass = 1000;
        rb.IsKinematic = kinematic;
        var setup = body.AddComponent<CarControllerSetup>();
        setup.rigidbody = rb;
        var wheels = new List<WheelCollider>();
        foreach (var (name, x, z) in new[] { ("FL", -0.8f, 1.3f), ("FR", 0.8f, 1.3f), ("RL", -0.8f, -1.3f), ("RR", 0.8f, -1.3f) })
        {
            var w = Object("wheel" + name, body.Transform);
            // The centre height equals the radius, which puts the wheel's lowest point at the
            // body's zero height.
            w.Transform.LocalPosition = new Vector3(x, 0.35f, z);
            var collider = w.AddComponent<WheelCollider>();
            collider.Radius = 0.35f;
            wheels.Add(collider);
        }
        setup.wheelFL = wheels[0];
        setup.wheelFR = wheels[1];
        setup.wheelRL = wheels[2];
        setup.wheelRR = wheels[3];
        return setup;
    }

    public static T Controller<T>(CarControllerSetup setup, params (string Field, object? Value)[] fields) where T : CarController, new()
    {
        var c = setup.SceneObject.AddComponent<T>();
        Set(c, "_setup", setup);
        foreach (var (f, v) in fields) Set(c, f, v);
        return c;
    }

    public static SceneObject Floor()
    {
        var floor = Object("floor-plane");
        // Half of the one-unit thickness lies above the centre, so the top is at -0.5 + 0.5 = 0.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        return floor;
    }

    protected override void BeforeWorldDispose()
    {
        AppSettingsReceivers.Reset();
        DriveARHooks.Scale = static () => 1f;
        CarWheelPoseWXM.Rotation = 0;
        CarControllerSetup.SpeedScale = 1f;
    }
}
