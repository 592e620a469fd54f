using System.Text;
using System.Text.RegularExpressions;
using KalveroLens.Engine;
using Zandrel.ReactiveKit;
using Zandrel.UtilityKit;

namespace KalveroLens.App.Configuration.Codes;

/// <summary>
/// The rules a configuration code must meet and the parser of configurator queries (QR codes, universal links).
/// Its tests also run on the QR decoder's worker: they only read the rules, and the compiled pattern is an
/// immutable object replaced by one reference store.
/// </summary>
public class KalveroCodeAuthority : LazySingletonBehaviour<KalveroCodeAuthority>
{
    public const string TokenWebCode = "webcode=";
    public const string TokenWloHookUrl = "wloHookUrl=";
    public const string TokenAugmentedReality = "call-type=augmentedReality";

    // The authority workers may use; set on the main thread, since a worker must never create one.
    private static volatile PublishedAuthority? _published;

    [SerializeField] private string _alllowedCharacters = "[A-Z0-9]";
    [SerializeField] private string _codeRegexPattern = "^[A-Z0-9]{0,8}$";
    [SerializeField] private int _codeLength = 8;
    private volatile Regex? _regexKCode;

    // Patterns come from the downloaded settings and run against scanned text: a bad one must not hang a thread.
    internal static readonly TimeSpan PatternTimeout = TimeSpan.FromMilliseconds(200);

    public string AllowedCharacters
    {
        get => _alllowedCharacters;
        set => _alllowedCharacters = value ?? "";
    }

    /// <summary>Writing it compiles the pattern at once; a pattern that does not compile leaves the old one in place.</summary>
    public string CodePattern
    {
        get => _codeRegexPattern;
        set
        {
            var compiled = Compile(value);
            if (compiled is null) return;
            _codeRegexPattern = value;
            _regexKCode = compiled;
        }
    }

    public int MaxCharacters
    {
        get => _codeLength;
        set => _codeLength = value;
    }

    protected override void Awake()
    {
        base.Awake();
        if (SceneObject.IsDestroyRequested) return;
        InitRegex();
        _published = new PublishedAuthority(this, World.Current);
    }

    protected override void OnEnable() => InitRegex();

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_published?.Authority, this)) _published = null;
    }

    public void InitRegex()
    {
        var compiled = Compile(_codeRegexPattern);
        if (compiled is not null) _regexKCode = compiled;
    }

    /// <summary>With <paramref name="checkLength"/> the code must have exactly <see cref="MaxCharacters"/> characters; it must match the pattern.</summary>
    public bool Evaluate(string? code, bool checkLength)
    {
        if (code is null) return false;
        if (checkLength && code.Length != _codeLength) return false;
        var regex = _regexKCode;
        if (regex is null) return false;
        try
        {
            return regex.IsMatch(code);
        }
        catch (RegexMatchTimeoutException)
        {
            return false;
        }
    }

    /// <summary><see cref="Evaluate"/> on the authority; on a worker only an authority that already exists is used.</summary>
    public static bool EvaluateCode(string? code, bool checkLength)
    {
        var authority = Current();
        return authority is not null && authority.Evaluate(code, checkLength);
    }

    /// <summary>Applies the settings document's code rules; a pattern that does not compile ends the override there.</summary>
    public void SetupPatterns(KalveroCodePattern? pattern)
    {
        if (pattern is null) return;
        if (!string.IsNullOrEmpty(pattern.RegexValidCharacters)) AllowedCharacters = pattern.RegexValidCharacters;
        if (!string.IsNullOrEmpty(pattern.RegexCodePattern))
        {
            var compiled = Compile(pattern.RegexCodePattern);
            if (compiled is null) return;
            _codeRegexPattern = pattern.RegexCodePattern;
            _regexKCode = compiled;
        }
        if (pattern.MaxCharacters > 0) MaxCharacters = pattern.MaxCharacters;
    }

    /// <summary>
    /// Reads a configurator query: text without "?", one "?", then exactly two parts joined by "&amp;", each
    /// "webcode=" + a code, "wloHookUrl=" + an escaped return address, or anything else (ignored). A query
    /// without a webcode is refused.
    /// </summary>
    public static bool EvaluateVLOQRCode(string? text, out string code, out string returnUrl) =>
        EvaluateVLOQRCode(text, out code, out returnUrl, static line => DebugZDL.Log(typeof(KalveroCodeAuthority), line));

    /// <summary>The same with the log lines handed to <paramref name="log"/>: a worker collects them for the main thread.</summary>
    public static bool EvaluateVLOQRCode(string? text, out string code, out string returnUrl, Action<string> log)
    {
        code = "";
        returnUrl = "";
        log("vlo qr-code:" + LogText.Escape(text));
        if (string.IsNullOrEmpty(text) || !text.Contains('?')) return false;

        var pieces = text.Split('?');
        if (pieces.Length != 2)
        {
            log("<color=red>invalid qr code:</color>  " + LogText.Escape(pieces[0]) + "\n");
            return false;
        }
        var parts = pieces[1].Split('&');
        if (parts.Length != 2) return false;

        var summary = new StringBuilder("<color=white>valid kalvero code found!</color>\n");
        summary.Append("  <color=blue>universal link</color>:  ").Append(LogText.Escape(pieces[0])).Append('\n');
        foreach (var part in parts)
        {
            if (part.StartsWith(TokenWebCode, StringComparison.Ordinal))
            {
                code = part[TokenWebCode.Length..];
                if (!EvaluateCode(code, true))
                {
                    code = "";
                    return false;
                }
                summary.Append("  <color=green>webcode</color>:  ").Append(LogText.Escape(code)).Append('\n');
            }
            else if (part.StartsWith(TokenWloHookUrl, StringComparison.Ordinal))
            {
                var address = UnescapeQueryValue(part[TokenWloHookUrl.Length..]);
                var added = !address.Contains(TokenAugmentedReality, StringComparison.Ordinal);
                if (added) address += "&" + TokenAugmentedReality;
                returnUrl = address;
                summary.Append("  <color=red>wlo hook url</color>:  ").Append(LogText.Escape(address));
                if (added) summary.Append("  <color=red>added AR token</color>");
                summary.Append('\n');
            }
            else
            {
                summary.Append("  <color=yellow>unknonw token</color>: ").Append(LogText.Escape(part)).Append('\n');
            }
        }
        if (code.Length == 0)
        {
            log("<color=red>invalid qr code:</color> no webcode in " + LogText.Escape(pieces[1]) + "\n");
            return false;
        }
        log(summary.ToString());
        return true;
    }

    /// <summary>Percent escapes decoded as UTF-8, "+" read as a blank; a broken escape stays as written.</summary>
    internal static string UnescapeQueryValue(string value) => Uri.UnescapeDataString(value.Replace('+', ' '));

    internal static Regex? Compile(string? pattern)
    {
        if (string.IsNullOrEmpty(pattern)) return null;
        try
        {
            return new Regex(pattern, RegexOptions.CultureInvariant, PatternTimeout);
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    private static KalveroCodeAuthority? Current()
    {
        var published = _published;
        if (published is not null && IsAlive(published.Authority) && World.HasCurrent && ReferenceEquals(published.World, World.Current))
            return published.Authority;
        // Only the main thread may look up or create the authority.
        if (!World.HasCurrent || !World.Current.Dispatcher.IsMainThread) return null;
        return Instance;
    }

    private sealed record PublishedAuthority(KalveroCodeAuthority Authority, World World);
}
