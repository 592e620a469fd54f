/*
 * Makes a scene object reachable by name and turns plug changes and message tags into scene
 * events. Awake notes the parent, indexes the configured messages by tag and enters the socket in
 * SocketRegistry; on destruction it leaves the registry, which then resets the plugs. Plug and
 * Unplug keep no record of what is attached and only raise events, while Unparent also moves the
 * object back.
 */
using KalveroLens.Engine;

namespace Zandrel.UtilityKit;

/// <summary>Registers its object under its name and maps message tags to scene events.</summary>
public class Socket : Behaviour
{
    public class PlugEvent : SceneEvent<Plug>;

    [Serializable]
    public class Message
    {
        public string name = "";
        public SceneEvent onMessageReceived = new();
    }

    [SerializeField] private PlugEvent _onPluggedIn = new();
    [SerializeField] private PlugEvent _onPluggedOut = new();
    [SerializeField] private SceneEvent _onPluggedOutOrUnparent = new();
    [SerializeField] private Message[] _receiveMessage = [];

    private readonly Dictionary<string, Message> _messageDict = new(StringComparer.Ordinal);
    private Transform? _parent;

    public PlugEvent OnPluggedIn => _onPluggedIn;
    public PlugEvent OnPluggedOut => _onPluggedOut;
    public SceneEvent OnPluggedOutOrUnparent => _onPluggedOutOrUnparent;

    protected override void Awake()
    {
        _parent = Transform.Parent;
        foreach (var message in _receiveMessage)
        {
            // The first message with a tag wins, and a later duplicate is reported and skipped. A
            // null name becomes "" because a dictionary key cannot be null.
            if (message is null) continue;
            message.name ??= "";
            if (_messageDict.ContainsKey(message.name))
            {
                DebugZDL.Assert(this, false, Name + " already contains message with tag name " + message.name);
                continue;
            }
            _messageDict.Add(message.name, message);
        }
        // Registers last, so the tag index is complete once others can find this socket.
        SocketRegistry.RegisterSocket(this);
    }

    protected override void OnDestroy() => SocketRegistry.UnregisterSocket(this);

    [SceneCallable]
    public void ReceiveNotification(string tag)
    {
        if (_messageDict.TryGetValue(tag, out var message))
        {
            message.onMessageReceived.Invoke();
            DebugZDL.Log(this, Name + "  received message <color=gray>" + tag + "</color>");
        }
        else
        {
            DebugZDL.Log(this, Name + "  received <color=red>unknown message</color> <color=gray>" + tag + "</color>");
        }
    }

    public void Plug(Plug plug) => _onPluggedIn.Invoke(plug);

    /// <summary>
    /// Raises both events, whereas Unparent raises only the second, so listeners to that one hear
    /// of either way out.
    /// </summary>
    public void Unplug(Plug plug)
    {
        _onPluggedOut.Invoke(plug);
        _onPluggedOutOrUnparent.Invoke();
    }

    /// <summary>Back under the parent it had at creation, with its local pose and scale reset.</summary>
    [SceneCallable]
    public void Unparent()
    {
        Transform.SetParent(_parent, false);
        Transform.ResetLocalTransform(true);
        _onPluggedOutOrUnparent.Invoke();
    }
}
