/*
 * Tests how CommandLine.Parse turns arguments into server settings, a help request or an error.
 * Parse reports bad input in its result instead of throwing, so the tests read Settings,
 * HelpRequested or Error from what it returns.
 */
namespace KalveroLens.ContentServer.Tests;

public sealed class CommandLineTests
{
    [Fact]
    public void Every_option_is_read_into_the_settings()
    {
        // --test-switches stands alone without a value, and the fault options depend on it. The
        // relative folder is resolved against the current directory, and "settings.json" gains the
        // leading slash that the other paths already have.
        var result = CommandLine.Parse([
            "--content", "site", "--port", "8080", "--test-switches", "--latency-ms", "250", "--bandwidth", "1000",
            "--fail", "settings.json", "--hang", "/bundles/*", "--corrupt", "/a.png", "--truncate", "/b.dat",
        ]);

        var settings = Assert.IsType<ServerSettings>(result.Settings);
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "site"), settings.ContentRoot);
        Assert.Equal(8080, settings.Port);
        var options = settings.Options;
        Assert.True(options.TestSwitches);
        Assert.Equal(250, options.LatencyMs);
        Assert.Equal(1000, options.BandwidthBytesPerSecond);
        Assert.Equal(("/settings.json", "/bundles/*", "/a.png", "/b.dat"), (options.FailPath, options.HangPath, options.CorruptPath, options.TruncatePath));
    }

    [Fact]
    public void Port_defaults_to_a_free_one_and_switches_to_off()
    {
        var settings = CommandLine.Parse(["--content", "site"]).Settings!;

        // Port 0 asks the system to pick a free port when the server binds.
        Assert.Equal(0, settings.Port);
        Assert.False(settings.Options.TestSwitches);
    }

    [Fact]
    public void Content_defaults_to_the_repository_sample_content()
    {
        var settings = CommandLine.Parse([]).Settings!;

        Assert.Equal(CommandLine.SampleContent, settings.ContentRoot);
        Assert.True(File.Exists(Path.Combine(settings.ContentRoot, "v1.0.0", "android", "settings.json")));
    }

    [Fact]
    public void Help_wins_over_missing_or_bad_values()
    {
        Assert.True(CommandLine.Parse(["--help"]).HelpRequested);
        // The port "x" would be an error by itself, but the later -h still wins.
        Assert.True(CommandLine.Parse(["--port", "x", "-h"]).HelpRequested);
    }

    /// <summary>
    /// A following option is not taken as a value, so "--content --port 80" lacks its folder,
    /// whereas "-1" is read as a port and fails the range check. 65536 is one above the highest
    /// port. Expected texts are fragments, so the rest of a message may change freely.
    /// </summary>
    [Theory]
    [InlineData("--content needs a folder", "--content", " ")]
    [InlineData("--content needs a value", "--content")]
    [InlineData("--content needs a value", "--content", "--port", "80")]
    [InlineData("Unknown option '--verbose'", "--content", "site", "--verbose")]
    [InlineData("Unknown option 'site'", "site")]
    [InlineData("--port must be", "--content", "site", "--port", "65536")]
    [InlineData("--port must be", "--content", "site", "--port", "-1")]
    [InlineData("--port must be", "--content", "site", "--port", "eighty")]
    [InlineData("given more than once", "--content", "a", "--content", "b")]
    [InlineData("--fail works only together with --test-switches", "--content", "site", "--fail", "/x")]
    [InlineData("--latency-ms must be", "--content", "site", "--test-switches", "--latency-ms", "1.5")]
    [InlineData("--bandwidth must be", "--content", "site", "--test-switches", "--bandwidth", "0")]
    public void Bad_command_lines_are_reported(string expectedError, params string[] args)
    {
        var result = CommandLine.Parse(args);

        Assert.Null(result.Settings);
        Assert.Contains(expectedError, result.Error);
    }
}
