/*
 * Checks how a Plug finds a Socket by name, stays connected, exchanges messages and lets go again,
 * with SocketRegistry as the shared lookup from name to socket. A plug that postpones keeps
 * looking frame by frame; one that does not looks once at its start, and again when a socket is
 * destroyed. Tests open a world with NewWorld, create plugs through PlugProbe and sockets through
 * NewSocket or the car scene. They then compare the recorded events and log lines, where order and
 * repetition matter.
 */
using KalveroLens.Engine;
using Zandrel.UtilityKit;

namespace KalveroLens.App.Tests.Core.Kits;

public class SocketTests
{
    /// <summary>
    /// Two entries share the tag "Placed": the first switches the lamp on, the second off. The lamp
    /// starts inactive, so finding it on proves that the first entry ran and the second did not.
    /// </summary>
    private const string CarScene = """
    { "objects": [ { "id": "car", "name": "Socket[model]", "components": [ { "id": "socket", "type": "Socket", "fields": {
        "_receiveMessage": [
          { "name": "Placed", "onMessageReceived": { "listeners": [ { "target": "lamp", "operation": "SetActive", "argument": true } ] } },
          { "name": "Placed", "onMessageReceived": { "listeners": [ { "target": "lamp", "operation": "SetActive", "argument": false } ] } } ] } } ],
      "children": [ { "id": "lamp", "name": "Lamp", "active": false } ] } ] }
    """;

    /// <summary>
    /// The assembly is registered so that the type name "Socket" in the scene text can be resolved.
    /// The car scene is only made available here; a test loads it when the socket should appear.
    /// </summary>
    private static KitTestWorld NewWorld(int level = 1)
    {
        var t = new KitTestWorld(level);
        ComponentRegistry.RegisterAssembly(typeof(Socket).Assembly);
        t.World.Scenes.AddSource(new SceneBuilderSource().Add("car", SceneDocument.Builder(CarScene)));
        return t;
    }

    /// <summary>
    /// Creates plugs and records their events as text in the order they arrive, so one comparison
    /// covers kind, order and number.
    /// </summary>
    private sealed class PlugProbe
    {
        public readonly List<string> Events = new();

        public Plug Create(string socketName, bool postpone, string objectName = "Plug")
        {
            var obj = new SceneObject(objectName);
            // Inactive while it is set up: a plug that does not postpone searches as soon as it
            // starts, so its name and listeners have to be in place before that.
            obj.SetActive(false);
            var plug = obj.AddComponent<Plug>();
            plug.SocketName = socketName;
            plug.PostponePlugIn = postpone;
            plug.OnPluggedIn.AddListener(s => Events.Add("in " + s?.Name));
            plug.OnPluggedOut.AddListener(s => Events.Add("out " + (s?.Name ?? "none")));
            obj.SetActive(true);
            return plug;
        }
    }

    /// <summary>
    /// The object's name is what the registry files the socket under and what SocketName must
    /// equal.
    /// </summary>
    private static Socket NewSocket(string name) => new SceneObject(name).AddComponent<Socket>();

    [Fact]
    public void Waiting_plug_connects_once_in_the_first_frame_its_socket_exists()
    {
        using var t = NewWorld();
        var probe = new PlugProbe();
        var plug = probe.Create("Socket[model]", postpone: true);
        t.Step(3);
        Assert.Empty(probe.Events);

        var socket = NewSocket("Socket[model]");
        var socketSeen = new List<Plug>();
        // Added after the socket exists but before the next frame. The waiting plug connects
        // during that step, so this listener still hears it.
        socket.OnPluggedIn.AddListener(p => socketSeen.Add(p));
        t.Step();

        Assert.Equal(["in Socket[model]"], probe.Events);
        Assert.Equal([plug], socketSeen);
        Assert.Same(socket, plug.ConnectedSocket);
        Assert.Equal(1, t.Count("[Kalv.l]: plug Plug connects to socket Socket[model]"));
        // Further frames must not connect again.
        t.Step(3);
        Assert.Single(probe.Events);
    }

    [Fact]
    public void Waiting_plug_waits_while_its_object_is_inactive()
    {
        using var t = NewWorld();
        var probe = new PlugProbe();
        var plug = probe.Create("S", postpone: true);
        var parent = new SceneObject("Parent");
        plug.Transform.SetParent(parent.Transform);
        // Switching off the parent makes the plug inactive in the hierarchy though its own flag
        // stays on, and the search pauses until the parent is back.
        parent.SetActive(false);
        NewSocket("S");
        t.Step(2);
        Assert.Empty(probe.Events);

        parent.SetActive(true);
        t.Step();
        Assert.Equal(["in S"], probe.Events);
        Assert.Equal(1, t.Count("plug Plug  |  Parent connects to socket S"));
    }

    [Fact]
    public void Car_scene_loaded_later_connects_the_plug_and_reconnects_after_an_unload()
    {
        using var t = NewWorld();
        var probe = new PlugProbe();
        var plug = probe.Create("Socket[model]", postpone: true);

        var first = t.World.Scenes.Load("car", LoadSceneMode.Additive)!;
        t.Step();
        Assert.Equal(["in Socket[model]"], probe.Events);

        // Destroys the socket's object by name; one frame later the plug is free, the name is
        // unregistered and the plug is waiting again.
        SocketRegistry.DestroySocketSceneObject("Socket[model]");
        t.Step();
        Assert.Null(plug.ConnectedSocket);
        Assert.Null(SocketRegistry.FindSocket("Socket[model]"));

        t.World.Scenes.Load("car", LoadSceneMode.Additive);
        t.Step();
        // The full list holds two "in" entries and no "out": losing the socket does not raise the
        // plug's plugged-out event.
        Assert.Equal(["in Socket[model]", "in Socket[model]"], probe.Events);
        Assert.NotSame(first.GetRootObjects().FirstOrDefault(), plug.ConnectedSocket!.SceneObject);
    }

    [Fact]
    public void Plug_without_postpone_stays_unconnected_until_a_socket_is_destroyed()
    {
        using var t = NewWorld();
        var probe = new PlugProbe();
        var plug = probe.Create("Late", postpone: false);
        Assert.Equal(1, t.Count("[Kalv.a]: no socket found with name Late to connect to..."));

        NewSocket("Late");
        // The single search has already failed, so a socket that appears later goes unnoticed.
        t.Step(2);
        Assert.Null(plug.ConnectedSocket);

        // Destroying any socket, even an unrelated one, makes the unconnected plug search again at
        // once, and this time "Late" is registered.
        EngineObject.DestroyImmediate(NewSocket("Other").SceneObject);
        Assert.Equal(["in Late"], probe.Events);
    }

    [Fact]
    public void Destroying_the_socket_disconnects_a_plain_plug_with_assertions()
    {
        using var t = NewWorld();
        var socket = NewSocket("S");
        var probe = new PlugProbe();
        var plug = probe.Create("S", postpone: false);
        Assert.Same(socket, plug.ConnectedSocket);

        // Two messages follow: the plug reports that it can't be reset to waiting, then searches
        // once more and fails, because S is already out of the registry.
        EngineObject.DestroyImmediate(socket.SceneObject);
        Assert.Null(plug.ConnectedSocket);
        Assert.Equal(1, t.Count("can not reset a plug without postpone socket connection."));
        Assert.Equal(1, t.Count("no socket found with name S to connect to..."));
    }

    [Fact]
    public void Waiting_plug_connects_once_even_when_other_sockets_are_destroyed_meanwhile()
    {
        using var t = NewWorld();
        var probe = new PlugProbe();
        probe.Create("Target", postpone: true);
        // Both destructions reach the plug while it is still waiting. If each started a further
        // wait, Target would be connected more than once.
        EngineObject.DestroyImmediate(NewSocket("A").SceneObject);
        EngineObject.DestroyImmediate(NewSocket("B").SceneObject);
        t.Step();

        NewSocket("Target");
        t.Step(3);
        Assert.Equal(["in Target"], probe.Events);
        Assert.Equal(1, t.Count("connects to socket Target"));
    }

    [Fact]
    public void Duplicate_socket_keeps_the_first_and_its_destruction_leaves_the_first_registered()
    {
        using var t = NewWorld();
        var first = NewSocket("Dup");
        var second = NewSocket("Dup");
        Assert.Same(first, SocketRegistry.FindSocket("Dup"));
        Assert.Equal(1, t.Count("socket name Dup is already registered"));

        // The second socket carries the same name, so its removal must compare the socket itself;
        // going by name alone would drop the first one's entry.
        EngineObject.DestroyImmediate(second.SceneObject);
        Assert.Same(first, SocketRegistry.FindSocket("Dup"));

        EngineObject.DestroyImmediate(first.SceneObject);
        Assert.Null(SocketRegistry.FindSocket("Dup"));
    }

    [Fact]
    public void Messages_reach_scene_wired_events_first_entry_of_a_tag_wins()
    {
        using var t = NewWorld();
        var scene = t.World.Scenes.Load("car", LoadSceneMode.Additive)!;
        var car = scene.GetRootObjects().Single();
        // The repeated tag is reported when the scene loads, before any message is sent.
        Assert.Equal(1, t.Count("[Kalv.a]: Socket[model] already contains message with tag name Placed"));

        var probe = new PlugProbe();
        var plug = probe.Create("Socket[model]", postpone: false);
        plug.SendNotification("Placed");
        // An unknown tag still reaches the socket, which logs it and raises nothing.
        plug.SendNotification("Nope");

        Assert.True(car.Transform.Find("Lamp")!.SceneObject.ActiveSelf);
        Assert.Contains("[Kalv.l]: Plug  send message Placed", t.Texts);
        Assert.Contains("[Kalv.l]: Socket[model]  received message Placed", t.Texts);
        Assert.Contains("[Kalv.l]: Socket[model]  received unknown message Nope", t.Texts);
    }

    [Fact]
    public void Send_without_socket_is_logged_and_ignored()
    {
        using var t = NewWorld();
        var plug = new PlugProbe().Create("Missing", postpone: true);
        plug.SendNotification("Placed");
        Assert.Contains("[Kalv.l]: Plug  no socket to receive Placed", t.Texts);
    }

    [Fact]
    public void Destroying_a_plug_raises_plugged_out_on_both_sides()
    {
        using var t = NewWorld();
        var socket = NewSocket("S");
        var socketEvents = new List<string>();
        socket.OnPluggedOut.AddListener(p => socketEvents.Add("out " + p.Name));
        socket.OnPluggedOutOrUnparent.AddListener(() => socketEvents.Add("outOrUnparent"));
        var probe = new PlugProbe();
        var plug = probe.Create("S", postpone: false);

        // Unlike the loss of a socket, the end of the plug is announced on both sides. The socket
        // raises OnPluggedOut before OnPluggedOutOrUnparent, and the plug's name can still be read
        // in the handler.
        EngineObject.DestroyImmediate(plug.SceneObject);
        Assert.Equal(["in S", "out S"], probe.Events);
        Assert.Equal(["out Plug", "outOrUnparent"], socketEvents);
    }

    [Fact]
    public void Reparenting_socket_under_plug_and_back()
    {
        using var t = NewWorld();
        var home = new SceneObject("Home");
        var socketObj = new SceneObject("S");
        socketObj.Transform.SetParent(home.Transform);
        socketObj.Transform.LocalPosition = new System.Numerics.Vector3(1, 2, 3);
        socketObj.AddComponent<Socket>();
        var plug = new PlugProbe().Create("S", postpone: false);
        plug.Transform.LocalPosition = new System.Numerics.Vector3(5, 0, 0);

        // Nothing was moved yet, so this call logs a warning and leaves the parent as it is.
        plug.UnparentSocket();
        Assert.Same(home.Transform, socketObj.Transform.Parent);
        Assert.Contains("[Kalv.w]: socket S  |  Home was not parented to plug Plug!", t.Texts);

        plug.ParentSocketToPlug();
        Assert.Same(plug.Transform, socketObj.Transform.Parent);
        Assert.Equal(System.Numerics.Vector3.Zero, socketObj.Transform.LocalPosition);

        plug.UnparentSocket();
        Assert.Same(home.Transform, socketObj.Transform.Parent);
        // Going back restores the parent but not the earlier (1, 2, 3). The local position is
        // kept, not the world one, which would give (5, 0, 0) under Home.
        Assert.Equal(System.Numerics.Vector3.Zero, socketObj.Transform.LocalPosition);

        // Asked twice, as a print found again asks, the way back is still home.
        plug.ParentSocketToPlug();
        plug.ParentSocketToPlug();
        plug.UnparentSocket();
        Assert.Same(home.Transform, socketObj.Transform.Parent);
    }

    [Fact]
    public void Registry_survives_scene_loads_and_unknown_names_do_nothing()
    {
        using var t = NewWorld();
        NewSocket("S");
        // Replaces the open scene. The registry's object lives in the persistent scene, so it is
        // still there to take in the car's socket.
        t.World.Scenes.Load("car");
        Assert.True(SocketRegistry.Instance!.SceneObject.Scene.IsPersistent);
        SocketRegistry.DestroySocketSceneObject("Unknown");
        Assert.NotNull(SocketRegistry.FindSocket("Socket[model]"));
    }
}
