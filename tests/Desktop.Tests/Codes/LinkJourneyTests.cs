/*
 * Runs the real program in several processes to check how links travel from a later launch to the
 * app already running. The first instance gets a link of its own and opens a channel in its data
 * folder; later launches with the same folder pass on a good link or refuse a hostile one. After
 * the first instance has ended by itself, its log, its stored preferences and the channel's socket
 * file show what became of them.
 */
using System.Diagnostics;
using KalveroLens.Platform;

namespace KalveroLens.Desktop.Tests.Codes;

public sealed class LinkJourneyTests
{
    private const string CodeLink = "https://lens.kalvero.example/open?webcode=KS7Q4N2R";
    private const string EventLink = "https://lens.kalvero.example/open?eventSetup=v1.0.0/android/settings.json";

    [WindowFact]
    public async Task A_running_app_takes_the_links_of_later_launches_and_refuses_hostile_ones_storing_nothing()
    {
        WindowTests.RequireDisplay();
        var dir = Directory.CreateTempSubdirectory("kl-links-").FullName;
        var data = Directory.CreateDirectory(Path.Combine(dir, "data")).FullName;
        // The app's own log lines are written from the start, so the journey can read what became of each link.
        File.WriteAllText(Path.Combine(data, "preferences.json"), """{ "silenceLogs": 1 }""");
        // The frame limit makes this instance close by itself with code 0; it has to be long
        // enough for the app to be still running when the later launches come.
        using var first = Start(["--frames", "1500", "--window", "360x640", "--data-dir", data, "--link", CodeLink]);
        try
        {
            var socket = LinkChannel.PathIn(data);
            // Waiting stops at the socket, at an early exit or after a minute, so a failed start
            // does not hang the test.
            var deadline = DateTime.UtcNow.AddMinutes(1);
            while (!File.Exists(socket) && !first.HasExited && DateTime.UtcNow < deadline) await Task.Delay(100);
            Assert.True(File.Exists(socket), "the first instance did not open its link channel");

            // One rule is broken per link: foreign host, plain http, another scheme, markup in the
            // value, too great a length. The values differ from the good one, so a stored one
            // would show.
            string[] hostile =
            [
                "https://evil.example/open?eventSetup=evil.json",
                "http://lens.kalvero.example/open?eventSetup=plain.json",
                "kalvero://open?eventSetup=scheme.json",
                "https://lens.kalvero.example/open?eventSetup=<b>markup</b>.json",
                "https://lens.kalvero.example/open?eventSetup=" + new string('a', UniversalLinkPolicy.MaxLength) + ".json",
            ];
            // The good link goes first, so a hostile link accepted later would overwrite its
            // stored value and be noticed.
            await ScreenshotRuns.RunProgram(["--data-dir", data, "--link", EventLink]);
            // Each hostile link is refused by the second launch itself, which says so, fails and hands nothing over.
            foreach (var link in hostile)
            {
                using var refused = Start(["--data-dir", data, "--link", link]);
                using var wait = new CancellationTokenSource(TimeSpan.FromMinutes(1));
                await refused.WaitForExitAsync(wait.Token);
                Assert.Equal(2, refused.ExitCode);
            }
            using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(3));
            await first.WaitForExitAsync(timeout.Token);
            Assert.Equal(0, first.ExitCode);
        }
        finally
        {
            if (!first.HasExited) first.Kill(entireProcessTree: true);
        }

        // Read after the exit, when the app has finished writing.
        var log = File.ReadAllText(Path.Combine(data, "Logs", "engine.log"));
        Assert.Contains("ulink load finished: ?webcode=KS7Q4N2R", log);
        // Nothing hostile reached the running app.
        Assert.Equal(0, log.Split("Link refused").Length - 1);
        var stored = Newtonsoft.Json.Linq.JObject.Parse(File.ReadAllText(Path.Combine(data, "preferences.json")));
        Assert.Equal("v1.0.0/android/settings.json", (string?)stored["eventSetup"]);
        Assert.False(File.Exists(LinkChannel.PathIn(data)), "the channel's socket stayed after the app ended");
        // Reached when all checks have passed; a failed run keeps its folder with the log and
        // preferences.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Arguments go through ArgumentList, so links with special characters need no quoting. Both
    /// output streams are read to the end in the background, because a child blocks once a
    /// redirected pipe is full.
    /// </summary>
    private static Process Start(IEnumerable<string> args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "KalveroLens.dll"));
        foreach (var arg in args) start.ArgumentList.Add(arg);
        var process = Process.Start(start)!;
        _ = process.StandardOutput.ReadToEndAsync();
        _ = process.StandardError.ReadToEndAsync();
        return process;
    }
}
