/*
 * Follows car downloads, the facts panel and a typed code's card in the app's window, reading
 * figures out of the recognised text and comparing the positions of words. The two download tests
 * first start StandaloneServer, a separate dotnet process, and hand its Address to the app with
 * --server; the other tests start the app without that switch. The server is declared before the
 * app, so the app is disposed first and doesn't lose its server while it is still running.
 * Switches passed to the server slow or hang its answers, which keeps the download stage on screen
 * long enough to be examined.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace KalveroLens.WindowJourneys;

/// <summary>Downloads from the content server as a user sees them: what the server serves, the progress, Cancel and the facts shown.</summary>
public sealed class ContentJourneys
{
    /// <summary>
    /// The standalone content server (started as the README says) serves the car bundles the embedded one serves; a
    /// slow download shows a moving kB figure, and after Cancel the panel still gives the car's size.
    /// </summary>
    [BlackBoxFact]
    public void A_car_downloads_from_the_standalone_server_with_a_moving_figure_and_keeps_its_size_after_cancel()
    {
        // The bandwidth limit stretches the download so that two different figures can be read and
        // Cancel can still be tapped. Without it the car might arrive before the second look.
        using var server = StandaloneServer.Start("--test-switches", "--bandwidth", "60000");
        using var app = BlackBoxApp.Start("standalone-server", "--server", server.Address);
        app.WaitForText("Catalogue", TimeSpan.FromSeconds(90));
        app.TapText("Solenne");
        app.WaitForText("Choose a version");
        app.TapText("Solenne Hybrid 2.0");
        // The size is remembered as text, for example "4.2 MB", and must appear again after
        // Cancel. The pattern also accepts "0.0 MB", which is why that value is ruled out
        // separately.
        var facts = app.WaitFor(s => s.Has("Download") && Regex.IsMatch(s.Text, @"\d\.\d MB"), "the car's size on the panel");
        var size = Regex.Match(facts.Text, @"\d\.\d MB").Value;
        Assert.NotEqual("0.0 MB", size);

        app.TapText("Download");
        var first = app.WaitFor(s => Kilobytes(s) is > 0, "a kB figure of the download", TimeSpan.FromSeconds(30));
        app.Shot("downloading");
        // A comparison with null is false, so a look in which no figure can be read simply leads
        // to another look. The first screen stays fixed: after 120 kB, only a figure above 120
        // ends the wait.
        var moved = app.WaitFor(s => Kilobytes(s) > Kilobytes(first), "the kB figure to move", TimeSpan.FromSeconds(20));
        Assert.False(moved.Has("Unpacking"), $"unpacking is named while bytes are still coming:\n{moved.Text}");

        app.TapText("Cancel");
        var after = app.WaitFor(s => s.Has("Download") && !s.Has("Cancel"), "the panel after Cancel");
        app.Shot("after-cancel");
        Assert.Contains(size, after.Text);
        Assert.DoesNotContain("0.0 MB", after.Text);
    }

    [BlackBoxFact]
    public void A_server_that_hangs_before_the_body_shows_the_download_waiting_not_the_unpacking()
    {
        using var server = StandaloneServer.Start("--test-switches", "--hang", "/v1.0.0/android/low/cars/*");
        using var app = BlackBoxApp.Start("hanging-server", "--server", server.Address);
        app.WaitForText("Catalogue", TimeSpan.FromSeconds(90));
        app.TapText("Solenne");
        app.TapText("Solenne Hybrid 2.0");
        app.TapText("Download");
        var waiting = app.WaitForText("Downloading the car");
        // The second look comes a moment later, so the test proves that the waiting stage lasts
        // and wasn't just caught in passing before another stage was named.
        BlackBoxApp.Wait(1500);
        var still = app.Shot("hanging");
        Assert.True(still.Has("Downloading the car") && !still.Has("Unpacking"), $"the overlay names another stage:\n{still.Text}");
        Assert.DoesNotContain("0%", waiting.Text);
    }

    [BlackBoxFact]
    public void The_facts_panel_puts_its_figures_across_the_width_and_names_the_range_it_shows()
    {
        using var app = BlackBoxApp.Start("facts-panel");
        app.WaitForText("Catalogue");
        app.TapText("Solenne");
        app.WaitForText("Choose a version");
        app.TapText("Solenne Hybrid 2.0");
        var facts = app.WaitForText("kWh/100 km");
        app.Shot("facts");
        // The three figures share the panel's width: the last one sits in its right third.
        var kwh = facts.FindAll("kWh/100 km").MaxBy(b => b.Y);
        // On a window 390 wide, the centre of the unit's text must lie beyond 260.
        Assert.True(kwh.CentreX > app.Width * 2 / 3, $"the figures keep to the left: kWh at {kwh}");
        // The list's range says whose it is and stands above the next group, not under its tile.
        var range = facts.Find("Range of all Solenne Hybrid versions") ?? throw new Xunit.Sdk.XunitException($"the range is not named:\n{facts.Text}");
        var nextGroup = facts.Find("Solenne e");
        // A missing next group is accepted, since it may lie below the visible part of the list;
        // only a group that is seen at or above the range fails.
        Assert.True(nextGroup is null || nextGroup.Value.Y > range.Y, $"the range sits under the next group: {range} vs {nextGroup}");
    }

    [BlackBoxFact]
    public void A_typed_codes_configuration_card_pushes_the_versions_down()
    {
        using var app = BlackBoxApp.Start("code-card");
        app.WaitForText("Catalogue");
        app.OpenSideMenu();
        app.TapText("Enter a code");
        var entry = app.WaitForText("Enter your configuration code");
        app.Tap(app.Width / 2, (entry.Find("8 letters or digits") ?? throw new InvalidOperationException(entry.Text)).CentreY);
        app.Type("KS7Q4N2R");
        app.TapText("Load");
        var shown = app.WaitFor(s => s.Has("Your configuration") && s.Has("Solenne Hybrid") && s.Has("Fjord Blue"), "the card and the versions", TimeSpan.FromSeconds(40));
        app.Shot("card");
        var card = shown.Find("Fjord Blue")!.Value;
        // Matches above the card's heading are left out, and the topmost of the rest is taken as
        // the start of the versions. It must lie below the bottom edge of the paint's name.
        var group = shown.FindAll("Solenne Hybrid").Where(b => b.Y > shown.Find("Your configuration")!.Value.Y).Min(b => b.Y);
        Assert.True(group > card.Bottom, $"the versions start at {group}, inside the card that ends at {card.Bottom}");
    }

    /// <summary>
    /// Reads the amount already received from a progress text: "120 / 4300 kB" gives 120. The
    /// result is null when no such text was recognised, which callers must tell apart from zero.
    /// </summary>
    private static int? Kilobytes(Screen screen)
    {
        var match = Regex.Match(screen.Text, @"(\d+)\s*/\s*\d+\s*kB");
        return match.Success ? int.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) : null;
    }
}

/// <summary>The content server started on its own, as `dotnet run --project src/ContentServer` does, on a free port.</summary>
public sealed class StandaloneServer : IDisposable
{
    private readonly Process _process;

    private StandaloneServer(Process process, string address)
    {
        _process = process;
        Address = address;
    }

    public string Address { get; }

    public static StandaloneServer Start(params string[] switches)
    {
        // Beside the app's output: src/ContentServer/bin/<configuration>/<framework>.
        var output = new DirectoryInfo(BlackBoxApp.AppOutput);
        // Four steps up from the app's output lead past the configuration, bin and project folders
        // to src. From src/App/bin/Debug/<framework> the path becomes
        // src/ContentServer/bin/Debug/<framework>, so the server must have been built with the
        // same configuration and framework as the app.
        var dll = Path.Combine(output.Parent!.Parent!.Parent!.Parent!.FullName, "ContentServer", "bin", output.Parent.Name, output.Name, "KalveroLens.ContentServer.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(dll);
        foreach (var s in switches) start.ArgumentList.Add(s);
        var process = Process.Start(start)!;
        // Its output is read to the end, so a chatty server never blocks on a full pipe.
        var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        // The handler is attached before reading begins, so the line with the address can't slip
        // by. The first address found completes the task; TrySetResult ignores later ones, and the
        // null that marks the end of the output is skipped.
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line && Regex.Match(line, @"http://127\.0\.0\.1:\d+") is { Success: true } match) listening.TrySetResult(match.Value);
        };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // A server that exits early never completes the task, so that failure also takes the full
        // 30 seconds. The process is killed here because the caller gets no object to dispose.
        if (!listening.Task.Wait(TimeSpan.FromSeconds(30)))
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"the content server {dll} did not say where it listens");
        }
        return new StandaloneServer(process, listening.Task.Result);
    }

    public void Dispose()
    {
        // Disposing a Process only releases its handle, so the server and its child processes have
        // to be killed first or they would outlive the test.
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }
}
