using System.Collections;
using KalveroLens.Engine;

namespace Zandrel.UtilityKit;

/// <summary>Binds to the socket of the given name, optionally waiting for it to appear, and forwards message tags to it.</summary>
public class Plug : Behaviour
{
    public class SocketEvent : SceneEvent<Socket?>;

    [SerializeField] private string _socketName = "";
    [SerializeField] private SocketEvent _onPluggedIn = new();
    [SerializeField] private SocketEvent _onPluggedOut = new();
    [SerializeField] private bool _postponePlugIn;

    private Socket? _socket;
    private Transform? _parent;
    private bool _alive = true;
    private Routine? _waiting;

    public string SocketName
    {
        get => _socketName;
        set => _socketName = value;
    }

    public bool PostponePlugIn
    {
        get => _postponePlugIn;
        set => _postponePlugIn = value;
    }

    public Socket? ConnectedSocket => IsAlive(_socket) ? _socket : null;
    public SocketEvent OnPluggedIn => _onPluggedIn;
    public SocketEvent OnPluggedOut => _onPluggedOut;

    protected override void Awake() => Reset(null);

    protected override void OnDestroy()
    {
        _alive = false;
        StopWaiting();
        var socket = ConnectedSocket;
        _onPluggedOut.Invoke(socket);
        socket?.Unplug(this);
    }

    /// <summary>Re-binds the plug; <paramref name="socket"/> is the socket being destroyed, if any.</summary>
    public void Reset(Socket? socket)
    {
        // A plug going down with the socket's hierarchy has nothing left to bind.
        if (!_alive) return;
        Socket? candidate;
        if (socket is not null && ReferenceEquals(_socket, socket))
        {
            DebugZDL.Assert(this, _postponePlugIn, "can not reset a plug without postpone socket connection.\n");
            candidate = null;
        }
        else
        {
            candidate = SocketRegistry.FindSocketFor(this, _socketName);
        }
        _socket = candidate;

        if (_postponePlugIn && candidate is null)
        {
            // One waiting routine per plug: a second one would connect the plug twice when the socket appears.
            if (_waiting is not { IsRunning: true }) _waiting = Routines.Start(WaitForSocket());
            return;
        }
        StopWaiting();
        DebugZDL.Assert(this, candidate is not null, "no socket found with name " + _socketName + " to connect to...");
        if (candidate is not null) ConnectToSocket(candidate);
    }

    private void StopWaiting()
    {
        _waiting?.Stop();
        _waiting = null;
    }

    // Runs on the world's routine runner, not on this plug, so it keeps waiting while the plug is disabled.
    private IEnumerator WaitForSocket()
    {
        while (true)
        {
            if (!_alive) yield break;
            if (SceneObject.ActiveInHierarchy)
            {
                var found = SocketRegistry.FindSocket(_socketName);
                // Downloaded content waits on: only a socket it may reach will do.
                if (found is not null && !Zandrel.ReactiveKit.ContentSceneTypes.MayReach(this, found)) found = null;
                if (found is not null)
                {
                    _waiting = null;
                    _socket = found;
                    DebugZDL.Log(this, "<color=white>plug </color>" + Describe(SceneObject) + " connects to <color=white>socket </color>" + Describe(found.SceneObject));
                    ConnectToSocket(found);
                    yield break;
                }
            }
            yield return null;
        }
    }

    private void ConnectToSocket(Socket socket)
    {
        socket.Plug(this);
        _onPluggedIn.Invoke(socket);
    }

    [SceneCallable]
    public void SendNotification(string tag)
    {
        var socket = ConnectedSocket;
        if (socket is null)
        {
            DebugZDL.Log(this, Name + "  <color=red>no socket</color> to receive <color=gray>" + tag + "</color>");
            return;
        }
        DebugZDL.Log(this, Name + "  send message <color=gray>" + tag + "</color>");
        socket.ReceiveNotification(tag);
    }

    [SceneCallable]
    public void ParentPlugToSocket()
    {
        var socket = ConnectedSocket;
        if (socket is null) return;
        if (!ReferenceEquals(Transform.Parent, socket.Transform)) _parent = Transform.Parent;
        Transform.SetParent(socket.Transform, false);
        Transform.ResetLocalTransform(true);
    }

    [SceneCallable]
    public void UnparentPlug()
    {
        var socket = ConnectedSocket;
        if (socket is not null && ReferenceEquals(Transform.Parent, socket.Transform))
        {
            Transform.SetParent(_parent, false);
            Transform.ResetLocalTransform(true);
            return;
        }
        DebugZDL.LogWarning(this, "plug " + Describe(SceneObject) + " was not parented to socket + " + Describe(socket?.SceneObject) + "!");
    }

    [SceneCallable]
    public void ParentSocketToPlug()
    {
        var socket = ConnectedSocket;
        if (socket is null) return;
        // Asked again while the socket already hangs here, the way back stays the one it came from.
        if (!ReferenceEquals(socket.Transform.Parent, Transform)) _parent = socket.Transform.Parent;
        socket.Transform.SetParent(Transform, false);
        socket.Transform.ResetLocalTransform(true);
    }

    [SceneCallable]
    public void UnparentSocket()
    {
        var socket = ConnectedSocket;
        if (socket is not null && ReferenceEquals(socket.Transform.Parent, Transform))
        {
            socket.Transform.SetParent(_parent, false);
            socket.Transform.ResetLocalTransform(true);
            return;
        }
        DebugZDL.LogWarning(this, "socket " + Describe(socket?.SceneObject) + " was not parented to plug " + Describe(SceneObject) + "!");
    }

    /// <summary>The object name, with "  |  " and the parent's name when it has one; "null" for no object.</summary>
    private static string Describe(SceneObject? obj)
    {
        if (!IsAlive(obj)) return "null";
        var parent = obj!.Transform.Parent;
        return parent is null ? obj.Name : obj.Name + "  |  " + parent.SceneObject.Name;
    }
}
