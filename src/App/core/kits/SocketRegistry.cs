using KalveroLens.Engine;

namespace Zandrel.UtilityKit;

/// <summary>Sockets by object name, for scene objects that are loaded and unloaded independently of each other.</summary>
public class SocketRegistry : SingletonBehaviour<SocketRegistry>
{
    private readonly Dictionary<string, Socket> _socketDictionary = new(StringComparer.Ordinal);

    public override bool ScenePersistent => true;

    /// <summary>The socket registered under the name; none while the app quits or when the name is unknown.</summary>
    public static Socket? FindSocket(string? socketName)
    {
        var registry = Instance;
        if (registry is null || socketName is null) return null;
        return registry._socketDictionary.TryGetValue(socketName, out var socket) && IsAlive(socket) ? socket : null;
    }

    /// <summary>
    /// The socket registered under the name as <paramref name="caller"/> may see it: downloaded content finds only
    /// the sockets of its own scene and the car's model socket, so it cannot message, move or destroy the app's.
    /// </summary>
    public static Socket? FindSocketFor(Component caller, string? socketName)
    {
        var socket = FindSocket(socketName);
        if (socket is null || Zandrel.ReactiveKit.ContentSceneTypes.MayReach(caller, socket)) return socket;
        DebugZDL.LogWarning(caller, "downloaded content may not reach socket " + KalveroLens.Engine.LogText.Escape(socketName));
        return null;
    }

    /// <summary>Enters the socket under its object name; a name held by another live socket stays with that socket.</summary>
    public static void RegisterSocket(Socket socket)
    {
        var registry = Instance;
        if (registry is null) return;
        var name = socket.Name;
        if (registry._socketDictionary.TryGetValue(name, out var existing) && IsAlive(existing) && !ReferenceEquals(existing, socket))
        {
            DebugZDL.LogError(socket, "socket name " + name + " is already registered to " + existing.SceneObject + ", this socket stays unregistered");
            return;
        }
        registry._socketDictionary[name] = socket;
    }

    /// <summary>Removes the socket's entry (only when it is this socket) and re-binds every plug.</summary>
    public static void UnregisterSocket(Socket socket)
    {
        // A registry that is gone (quitting, or the world being torn down) has nothing to remove and no plugs to serve.
        var registry = PeekInstance();
        if (registry is null) return;
        // A duplicate that never got the name must not take the live socket's entry with it.
        if (registry._socketDictionary.TryGetValue(socket.Name, out var registered) && ReferenceEquals(registered, socket))
            registry._socketDictionary.Remove(socket.Name);
        foreach (var plug in FindObjectsOfType<Plug>(true)) plug.Reset(socket);
    }

    /// <summary>Destroys the whole scene object of the named socket; nothing when the name is not registered.</summary>
    public static void DestroySocketSceneObject(string? socketName)
    {
        var socket = FindSocket(socketName);
        if (socket is not null) Destroy(socket.SceneObject);
    }

    /// <summary>As <see cref="DestroySocketSceneObject(string)"/>, for a socket <paramref name="caller"/> may reach.</summary>
    public static void DestroySocketSceneObjectFor(Component caller, string? socketName)
    {
        var socket = FindSocketFor(caller, socketName);
        if (socket is not null) Destroy(socket.SceneObject);
    }
}

/// <summary>A target for scene events that unloads a socket's object by name.</summary>
public class SocketHelper : Behaviour
{
    [SceneCallable]
    public void DestorySceneObject(string socketName) => SocketRegistry.DestroySocketSceneObjectFor(this, socketName);
}
