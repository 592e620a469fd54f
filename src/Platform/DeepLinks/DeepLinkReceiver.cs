using KalveroLens.Engine;

namespace KalveroLens.Platform;

/// <summary>
/// One activation of the app by a universal link. <see cref="Uri"/> is the link exactly as delivered,
/// <see cref="RawQuery"/> its query with the leading "?" (empty when it has none), and <see cref="Query"/> the
/// query's keys mapped to their unescaped values (a repeated key keeps its last value).
/// </summary>
public sealed record DeepLinkActivation(string Uri, string RawQuery, IReadOnlyDictionary<string, string> Query)
{
    /// <summary>Splits a link into its activation record; the fragment is not part of the query.</summary>
    public static DeepLinkActivation Parse(string link)
    {
        link ??= "";
        var start = link.IndexOf('?');
        var query = start < 0 ? "" : link[start..];
        var hash = query.IndexOf('#');
        if (hash >= 0) query = query[..hash];

        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (query.Length > 1)
        {
            foreach (var part in query[1..].Split('&'))
            {
                if (part.Length == 0) continue;
                var equals = part.IndexOf('=');
                var key = Unescape(equals < 0 ? part : part[..equals]);
                var value = equals < 0 ? "" : Unescape(part[(equals + 1)..]);
                values[key] = value;
            }
        }
        return new DeepLinkActivation(link, query, values);
    }

    private static string Unescape(string text) => System.Uri.UnescapeDataString(text.Replace('+', ' '));
}

/// <summary>
/// The platform's universal-link entry. On a phone the system delivers links; on the desktop the host feeds
/// them (for example from a command-line option or a second launch). Listeners are called on the main thread.
/// A link that arrives before anyone listens is held and handed to the first listener, as a phone keeps the
/// link that launched the app until the app asks for it.
/// </summary>
public static class DeepLinkReceiver
{
    private static readonly List<DeepLinkActivation> _held = new();
    private static Action<DeepLinkActivation>? _activated;

    /// <summary>Raised for every activation, on the main thread; the first listener also gets the held links.</summary>
    public static event Action<DeepLinkActivation>? Activated
    {
        add
        {
            if (value is null) return;
            _activated += value;
            if (_held.Count == 0) return;
            var held = _held.ToArray();
            _held.Clear();
            foreach (var activation in held) value(activation);
        }
        remove => _activated -= value;
    }

    /// <summary>The last activation, or none before the first.</summary>
    public static DeepLinkActivation? LastActivation { get; private set; }

    /// <summary>Delivers a link as the platform would; from another thread it is handed to the main thread first.</summary>
    public static void Activate(string link)
    {
        var activation = DeepLinkActivation.Parse(link);
        if (World.HasCurrent && !World.Current.Dispatcher.IsMainThread)
        {
            World.Current.Dispatcher.Post(() => Deliver(activation));
            return;
        }
        Deliver(activation);
    }

    /// <summary>Forgets the last activation, the held links and every listener, as at a fresh start.</summary>
    public static void Reset()
    {
        LastActivation = null;
        _activated = null;
        _held.Clear();
    }

    private static void Deliver(DeepLinkActivation activation)
    {
        LastActivation = activation;
        if (_activated is null)
        {
            _held.Add(activation);
            return;
        }
        _activated.Invoke(activation);
    }
}
