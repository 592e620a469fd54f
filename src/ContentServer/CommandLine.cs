/*
 * Turns the argument list into settings, a help request or one error text, and leaves printing and
 * exiting to the caller. Parse first walks the arguments and stores raw texts by option name,
 * which settles help, unknown names, missing values and repeats. It then checks and converts the
 * stored texts, so those checks don't depend on argument order. The first problem ends the parse,
 * and a result carries exactly one of the three outcomes. Whether the content folder exists is not
 * checked here; ContentServerHost.StartAsync throws if it doesn't.
 */
using System.Globalization;
using System.Reflection;

namespace KalveroLens.ContentServer;

/// <summary>What the standalone server was asked to do.</summary>
internal sealed record ServerSettings(string ContentRoot, int Port, ContentServerOptions Options);

/// <summary>The outcome of reading the command line: settings, a request for help, or an error to show.</summary>
internal sealed record CommandLineResult(ServerSettings? Settings, bool HelpRequested, string? Error);

/// <summary>Reads the standalone server's command line.</summary>
internal static class CommandLine
{
    /// <summary>
    /// Written by hand, so a change to an option, default or range in Parse must be repeated here.
    /// </summary>
    public const string Usage = """
        Usage: KalveroLens.ContentServer [--content DIR] [--port N] [test switches]

          --content DIR       folder to serve (default: the repository's sample content);
                              a relative folder is read from the current folder
          --port N            port on 127.0.0.1; 0 (the default) picks a free one
          --help              show this text

        Test switches (need --test-switches):
          --test-switches     turn the switches below on
          --latency-ms N      delay every answer by N milliseconds
          --bandwidth N       send bodies at most N bytes per second
          --fail PATH         answer PATH with 500
          --hang PATH         never answer PATH
          --corrupt PATH      send PATH at full length with altered bytes
          --truncate PATH     declare PATH's full length but close after half the body
        A PATH ending in "*" matches every path that starts with the text before it.
        """;

    /// <summary>
    /// Parse uses this list both to accept a name and to demand --test-switches for it. A new
    /// switch needs an entry here, or it is refused as unknown, and also code in Parse that copies
    /// its value into the options.
    /// </summary>
    private static readonly string[] SwitchNames = ["--latency-ms", "--bandwidth", "--fail", "--hang", "--corrupt", "--truncate"];

    public static CommandLineResult Parse(IReadOnlyList<string> args)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        var testSwitches = false;
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            switch (name)
            {
                // Help wins only over what follows it: "--help --bogus" shows help, while "--bogus
                // --help" has already failed.
                case "--help" or "-h":
                    return new CommandLineResult(null, true, null);
                case "--test-switches":
                    testSwitches = true;
                    continue;
                case "--content" or "--port":
                case var _ when SwitchNames.Contains(name):
                    // A following option counts as a missing value, so "--port --help" is an
                    // error. A single dash passes, so "--port -1" fails later, at the range check.
                    if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                        return Fail($"{name} needs a value.");
                    // The increment consumes the value; otherwise the loop would read it as the
                    // next option.
                    if (!values.TryAdd(name, args[++i]))
                        return Fail($"{name} is given more than once.");
                    continue;
                default:
                    return Fail($"Unknown option '{name}'.");
            }
        }

        string content;
        if (!values.TryGetValue("--content", out var given))
            content = SampleContent;
        else if (string.IsNullOrWhiteSpace(given))
            return Fail("--content needs a folder.");
        else
            content = Path.GetFullPath(given);
        var port = 0;
        // Without --port the parser never runs, and port keeps the 0 set above.
        if (values.TryGetValue("--port", out var portText) && !TryParseInRange(portText, 0, 65535, out port))
            return Fail($"--port must be a whole number from 0 to 65535, not '{portText}'.");

        var givenSwitch = SwitchNames.FirstOrDefault(values.ContainsKey);
        // Tested after the loop so that --test-switches may also come last.
        if (givenSwitch is not null && !testSwitches)
            return Fail($"{givenSwitch} works only together with --test-switches.");

        var options = new ContentServerOptions { TestSwitches = testSwitches };
        if (values.TryGetValue("--latency-ms", out var latencyText))
        {
            if (!TryParseInRange(latencyText, 0, int.MaxValue, out var latency))
                return Fail($"--latency-ms must be a whole number of milliseconds, not '{latencyText}'.");
            options.LatencyMs = latency;
        }
        if (values.TryGetValue("--bandwidth", out var bandwidthText))
        {
            // Zero is refused here although the option's setter accepts it; leaving the switch out
            // keeps the rate unlimited.
            if (!long.TryParse(bandwidthText, NumberStyles.None, CultureInfo.InvariantCulture, out var bandwidth) || bandwidth < 1)
                return Fail($"--bandwidth must be a positive number of bytes per second, not '{bandwidthText}'.");
            options.BandwidthBytesPerSecond = bandwidth;
        }
        // A switch that was not given yields null.
        options.FailPath = values.GetValueOrDefault("--fail");
        options.HangPath = values.GetValueOrDefault("--hang");
        options.CorruptPath = values.GetValueOrDefault("--corrupt");
        options.TruncatePath = values.GetValueOrDefault("--truncate");
        return new CommandLineResult(new ServerSettings(content, port, options), false, null);
    }

    /// <summary>The repository's "content" folder, as recorded when the server was built.</summary>
    public static string SampleContent { get; } =
        typeof(CommandLine).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == "SampleContent")?.Value
        ?? Path.Combine(AppContext.BaseDirectory, "content");

    private static CommandLineResult Fail(string error) => new(null, false, error);

    /// <summary>
    /// NumberStyles.None admits digits only, so "+80", "-1" and " 80" fail, as does a number too
    /// large for int. After a range failure value still holds the parsed number, so callers must
    /// test the result first.
    /// </summary>
    private static bool TryParseInRange(string text, int min, int max, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;
}
