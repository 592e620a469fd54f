/*
 * Takes codes through the app against the session's server and checks where each ends. Both tests
 * start a CodeAppSession, hand a code to KalveroCodeLoadDerivative and step the world until an
 * outcome, a panel or a dialog appears. One follows a code that resolves, through the download, to
 * a car configured as the reply says. The other runs a table of failures in a single session, so
 * each row starts from the client and server settings the row before it left.
 */
using KalveroLens.App.Configuration.Codes;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using Zandrel.ReactiveKit;
using Wexmoor.Kalvero.Configuration;
using Zandrel.UtilityKit;
using static KalveroLens.App.Configuration.Codes.KalveroCodeGetXMLSoap;

namespace KalveroLens.Desktop.Tests.Codes;

public sealed class CodeRoadJourneyTests
{
    [Fact]
    public async Task A_known_code_selects_its_car_whose_download_shows_it_configured_as_the_reply_says()
    {
        await using var app = await CodeAppSession.StartAsync();
        KalveroCodeLoadDerivative.Instance!.LoadKalveroCode("KS7Q4N2R");
        Assert.True(app.StepUntil(() => app.Outcomes.Count > 0), "no outcome\n" + app.LogText);
        Assert.Equal(["success"], app.Outcomes);

        // The catalogue offers the resolved car.
        Assert.Equal("Q47S20", AppState.selectedUIDerivative.CurrentValue?.KalveroId);
        // Finding the panel is not enough, so the press waits until its alpha has passed 0.9 and
        // it is really on offer.
        var panel = CodeAppSession.Named("Download Panel");
        Assert.True(app.StepUntil(() => panel.GetComponent<CanvasGroup>()!.Alpha > 0.9f), "the download panel was not offered\n" + app.LogText);
        panel.GetComponentsInChildren<Button>(true).Single(b => b.SceneObject.Name == "Download").Press();
        Assert.True(app.StepUntil(() => VehicleState.currentDerivative.CurrentValue?.KalveroId == "Q47S20"), "the car did not load\n" + app.LogText);
        app.World.StepFrames(5);

        Assert.Equal("L5L5", CarConfigRx.CurrentConfiguration.colorExterior);
        Assert.Equal("C4M", CarConfigRx.CurrentConfiguration.rim);
        Assert.Contains("Q47_Battery", CarConfigRx.BaseConfiguration.options);
        Assert.Null(app.DialogBody);
    }

    [Fact]
    public async Task Every_failure_shows_the_dialog_of_its_class_and_changes_nothing_else()
    {
        await using var app = await CodeAppSession.StartAsync();
        var loader = KalveroCodeLoadDerivative.Instance!;
        var client = KalveroCodeGetXMLSoap.Instance!;
        // Kept before any row runs, because "server down" replaces the client's service and
        // "hanging" needs the working address again.
        var endPoint = client.UrlEndPoint;
        var soapPath = new Uri(endPoint).AbsolutePath;
        var closedPort = ClosedPort();
        // A missing file counts as empty text here and in the last check, so a failure that writes
        // a first preference is noticed too.
        var preferences = File.Exists(World.Current.Preferences.FilePath) ? File.ReadAllText(World.Current.Preferences.FilePath) : "";
        var selected = AppState.selectedUIDerivative.CurrentValue;

        (string What, Action Arrange, string Code, string Outcome, string Term)[] cases =
        [
            ("no model", () => { }, "KX0M0DEL", "fail KCodeNoModel", "Menu/KalveroCode/Error/KCodeNoModel"),
            ("not found", () => { }, "KZZZZZZZ", "fail KCodeNotFound", "Menu/KalveroCode/Error/KCodeNotFound"),
            ("server down", () => client.SetupService(new KalveroCodeServiceXMLSoap { UrlEndPoint = $"http://127.0.0.1:{closedPort}{soapPath}" }),
                "KS7Q4N2R", "no server", "Menu/KalveroCode/Error/ServerNotReachable"),
            ("hanging", () =>
            {
                // Puts back the address that the row before swapped for a closed port; without it
                // the request would never reach the path that hangs.
                client.SetupService(new KalveroCodeServiceXMLSoap { UrlEndPoint = endPoint, Timeout = 1500 });
                app.Server.Options.HangPath = soapPath;
            }, "KS7Q4N2R", "fail ServerTimeout", "Menu/KalveroCode/Error/ServerTimeout"),
            ("malformed reply", () =>
            {
                // The hang set by the row before must go first, or this request would end as a
                // timeout and not as an unreadable reply.
                app.Server.Options.ResetSwitches();
                app.Server.Options.CorruptPath = soapPath;
            }, "KS7Q4N2R", "fail KCodeGarbage", "Menu/KalveroCode/Error/KCodeGargabe"),
        ];
        foreach (var (what, arrange, code, outcome, term) in cases)
        {
            arrange();
            // Emptied for each row, so the comparison below sees the outcome of this code alone.
            app.Outcomes.Clear();
            loader.LoadKalveroCode(code);
            Assert.True(app.StepUntil(() => app.DialogBody is not null), what + ": no dialog\n" + app.LogText);
            Assert.Equal([outcome], app.Outcomes);
            Assert.Equal(CodeAppSession.Text(term), app.DialogBody);
            Assert.Null(loader.LoadedConfiguration);
            Assert.Same(selected, AppState.selectedUIDerivative.CurrentValue);
            // The next row waits for a dialog body that is not null; a dialog left open would end
            // that wait at once with the old text.
            app.ConfirmDialog();
        }
        Assert.Null(VehicleState.currentDerivative.CurrentValue);
        Assert.Equal(preferences, File.Exists(World.Current.Preferences.FilePath) ? File.ReadAllText(World.Current.Preferences.FilePath) : "");
    }

    /// <summary>
    /// Port 0 lets the system pick a free port. Stopping the listener leaves a number nobody
    /// listens on, which makes the "server down" row fail at the connection.
    /// </summary>
    private static int ClosedPort()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
