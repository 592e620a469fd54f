using System.Globalization;
using System.Text;

namespace KalveroLens.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed record LaunchOptions
{
    public bool Help { get; init; }
    public string? DataDirectory { get; init; }
    public int WindowWidth { get; init; } = 540;
    public int WindowHeight { get; init; } = 960;
    public int? Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    public bool Bench { get; init; }
    /// <summary>The content server to download from; null starts the embedded sample server.</summary>
    public string? Server { get; init; }
    public string? Locale { get; init; }
    public string? DeviceModel { get; init; }
    /// <summary>Simulates a phone whose tracker cannot start.</summary>
    public bool NoTracker { get; init; }
    /// <summary>A universal link the app is opened with, as the phone's link receiver would deliver it.</summary>
    public string? Link { get; init; }

    /// <summary>
    /// The options with a landscape window turned to portrait (the app is laid out for a phone held upright, and
    /// keeps portrait as a phone app locked to it does); <paramref name="turned"/> tells whether it was turned.
    /// </summary>
    public LaunchOptions InPortrait(out bool turned)
    {
        turned = WindowWidth > WindowHeight;
        return turned ? this with { WindowWidth = WindowHeight, WindowHeight = WindowWidth } : this;
    }
}

/// <summary>
/// Parses the program's options. Each option is one row of <see cref="Definitions"/>: its name, the value it takes
/// (null for a switch), its help text and how it changes the options; adding an option is adding a row.
/// </summary>
public static class CommandLineOptions
{
    private sealed record Definition(string Name, string? ValueName, string Help, Func<LaunchOptions, string, LaunchOptions> Apply);

    private static readonly Definition[] Definitions =
    {
        new("--help", null, "show this help and exit", (o, _) => o with { Help = true }),
        new("--data-dir", "DIR", "folder for preferences, caches and logs", (o, v) => o with { DataDirectory = FullPath(v, "--data-dir") }),
        new("--window", "WxH", "window size in screen units (default 540x960)", (o, v) =>
        {
            var (w, h) = ParseSize(v);
            return o with { WindowWidth = w, WindowHeight = h };
        }),
        new("--frames", "N", "run N frames, then quit", (o, v) => o with { Frames = ParsePositive(v, "--frames") }),
        new("--screenshot", "FILE", "save the window as PNG after the last frame", (o, v) => o with { ScreenshotPath = FullPath(v, "--screenshot") }),
        new("--bench", null, "draw the reference scene and print frame times", (o, _) => o with { Bench = true }),
        new("--server", "URL", "content server to use (default: the embedded sample server)", (o, v) => o with { Server = ParseServer(v) }),
        new("--locale", "CODE", "device locale to start with, e.g. de-DE (default: the system's)", (o, v) => o with { Locale = ParseLocale(v) }),
        new("--link", "URL", "open the app through a universal link (a code or an event set-up)", (o, v) => o with { Link = ParseLink(v) }),
        new("--device-model", "NAME", "device model the settings' device rules match against", (o, v) => o with { DeviceModel = v }),
        new("--no-tracker", null, "simulate a phone whose tracker cannot start (prints and real cars are not tracked)", (o, _) => o with { NoTracker = true }),
    };

    /// <summary>The parsed options, or an error text for a usage message.</summary>
    public static (LaunchOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        var options = new LaunchOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inline = null;
            var equals = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && equals > 2)
            {
                inline = arg[(equals + 1)..];
                arg = arg[..equals];
            }
            var definition = Definitions.FirstOrDefault(d => d.Name == arg);
            if (definition is null) return (null, $"unknown option '{args[i]}'");
            string value;
            if (definition.ValueName is null)
            {
                if (inline is not null) return (null, $"{definition.Name} takes no value");
                value = "";
            }
            else if (inline is not null)
            {
                value = inline;
            }
            else
            {
                if (i + 1 >= args.Count) return (null, $"{definition.Name} needs a value ({definition.ValueName})");
                value = args[++i];
            }
            try
            {
                options = definition.Apply(options, value);
            }
            catch (FormatException ex)
            {
                return (null, ex.Message);
            }
        }
        if (options.Bench && options.Frames is not null) return (null, "--bench runs its own frame count; leave out --frames");
        return (options, null);
    }

    /// <summary>The keys that stand in for moving the phone and for the room it is in.</summary>
    private static readonly (string Keys, string What)[] Keys =
    [
        ("W/S, Up/Down", "walk the phone forwards / backwards in the virtual room"),
        ("A/D, Left/Right", "step the phone left / right"),
        ("Q/E", "turn the phone left / right"),
        ("F/R", "lower the phone towards a table or the floor / raise it back"),
        ("L", "switch the room light: on, dimmed, off (the AR light estimate follows it)"),
        ("Escape", "back (the phone's back button)")
    ];

    public static string Usage()
    {
        var text = new StringBuilder("Usage: KalveroLens [options]\n\nOptions:\n");
        foreach (var d in Definitions)
        {
            var left = d.ValueName is null ? d.Name : $"{d.Name} {d.ValueName}";
            text.Append("  ").Append(left.PadRight(20)).Append(d.Help).Append('\n');
        }
        text.Append("\nKeys in the window:\n");
        foreach (var (keys, what) in Keys) text.Append("  ").Append(keys.PadRight(20)).Append(what).Append('\n');
        return text.ToString();
    }

    private static (int Width, int Height) ParseSize(string text)
    {
        var parts = text.ToLowerInvariant().Split('x');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= 64 and <= 8192 && h is >= 64 and <= 8192)
            return (w, h);
        throw new FormatException($"--window expects WIDTHxHEIGHT between 64 and 8192, e.g. 540x960 (got '{text}')");
    }

    // Relative paths mean the folder the command was typed in, whichever folder the program was started in later.
    private static string FullPath(string text, string option)
    {
        if (string.IsNullOrWhiteSpace(text)) throw new FormatException($"{option} expects a path (got '{text}')");
        return Path.GetFullPath(text);
    }

    private static string ParseServer(string text)
    {
        if (Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            && string.IsNullOrEmpty(uri.Query) && string.IsNullOrEmpty(uri.UserInfo))
            return text.TrimEnd('/');
        throw new FormatException($"--server expects an http or https address without query, e.g. http://127.0.0.1:8080 (got '{text}')");
    }

    private static string ParseLink(string text)
    {
        if (Uri.TryCreate(text, UriKind.Absolute, out _)) return text;
        throw new FormatException($"--link expects an absolute link, e.g. https://lens.kalvero.example/open?webcode=KS7Q4N2R (got '{text}')");
    }

    private static string ParseLocale(string text)
    {
        // Language, optional region and script, as the device reports them ("de-DE", "zh-CN-#Hans").
        if (System.Text.RegularExpressions.Regex.IsMatch(text, "^[A-Za-z]{2,3}(-[A-Za-z0-9]{0,8})*(-#[A-Za-z]{4})?$")) return text;
        throw new FormatException($"--locale expects a language code such as de-DE (got '{text}')");
    }

    private static int ParsePositive(string text, string option)
    {
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0) return n;
        throw new FormatException($"{option} expects a whole number above 0 (got '{text}')");
    }
}
