using System.Collections;
using System.Numerics;
using KalveroLens.App.Configuration.Codes;
using KalveroLens.Engine;
using KalveroLens.Engine.Desktop;
using KalveroLens.Engine.Desktop.UI;
using KalveroLens.Engine.UI;
using KalveroLens.Platform.AR;
using Zandrel.ReactiveKit;
using Zandrel.UtilityKit;

namespace KalveroLens.Desktop.Tests.Codes;

public sealed class ScanJourneyTests
{
    /// <summary>Walks the phone up to each poster of the room, as a user would, until the scanner fires.</summary>
    private sealed class PosterWalk : Behaviour
    {
        public CodeAppSession App { get; set; } = null!;
        public CodeScanRig Rig { get; set; } = null!;
        public IReadOnlyList<RoomPoster> Posters { get; set; } = [];
        /// <summary>True once the poster's outcome is there (it may press what the outcome shows).</summary>
        public Func<RoomPoster, bool> Outcome { get; set; } = _ => true;
        public string? ShotPath { get; set; }
        public List<string> Results { get; } = new();
        public bool Done { get; private set; }

        protected override void Start() => StartRoutine(Walk());

        private IEnumerator Walk()
        {
            var phone = EngineObject.FindObjectsOfType<SimulatedPhone>(includeInactive: true).Single();
            phone.ReadsInput = false;
            // The user opens the scanner from the home screen, once it is there.
            while (UIScreenController.Existing?.IsCurrentScreen("Home") != true) yield return null;
            for (var i = 0; i < 30; i++) yield return null;
            foreach (var poster in Posters)
            {
                App.Outcomes.Clear();
                Rig.Open();
                var scanned = false;
                void Fired() => scanned = true;
                Rig.OnScanned.AddListener(Fired);
                var distance = 3.5f;
                var frames = 0;
                while (!scanned && distance > 0.3f)
                {
                    // A step closer every frame, the phone held at the poster.
                    var at = poster.Position + poster.ToImage().Normal * distance;
                    phone.SetPose(new Vector3(at.X, phone.EyeHeight, at.Z), 0, 0);
                    phone.LookAt(poster.Position);
                    distance -= 0.01f;
                    // What the user sees while walking up to the first poster, kept for a look.
                    if (++frames == 3 && ShotPath is not null && poster == Posters[0]) DesktopHost.Current?.SaveScreenshot(ShotPath);
                    yield return null;
                }
                Rig.OnScanned.RemoveListener(Fired);
                if (!scanned)
                {
                    Results.Add(poster.Name + ": never scanned");
                    Rig.Close();
                    continue;
                }
                var wait = 0;
                while (!Outcome(poster) && ++wait < 60 * 20) yield return null;
                while (App.DialogBody is not null && ++wait < 60 * 20) yield return null;
                Results.Add(poster.Name + (wait < 60 * 20 ? ": ok" : ": no outcome " + string.Join(",", App.Outcomes)));
            }
            Done = true;
            Application.Quit();
        }
    }

    [Fact]
    public async Task Walking_up_to_each_poster_scans_it_and_ends_in_its_outcome()
    {
        if (ScreenshotRuns.NoDisplay("the poster walk")) return;
        await using var app = await CodeAppSession.StartAsync();
        var picture = Path.Combine(Directory.CreateDirectory(Path.Combine(app.DataPath, "Shared")).FullName, "my car.png");
        File.WriteAllText(picture, "x");
        var screens = UIScreenController.Existing!;
        // Inside the window's frames: pressing is all a check may do, the walk waits for the dialog to go.
        bool Dialog(string term)
        {
            if (app.DialogBody != CodeAppSession.Text(term)) return false;
            screens.DialogOverlay!.GetComponent<DialogUI>()!.ConfirmButton!.Press();
            return true;
        }
        bool Restart(string fragment)
        {
            var restart = screens.RestartDialogOverlay!;
            if (!restart.SceneObject.ActiveInHierarchy) return false;
            var body = restart.GetComponentsInChildren<Label>(true).Select(l => l.Text).FirstOrDefault(t => t.Contains(fragment));
            if (body is null) return false;
            // The user would restart now; the walk goes on to the next poster instead.
            screens.HideOverlayScreen(restart);
            return true;
        }
        bool Selected(string id)
        {
            if (!app.Outcomes.SequenceEqual(["success"]) || AppState.selectedUIDerivative.CurrentValue?.KalveroId != id) return false;
            screens.HideOverlayScreen(CodeRoad.CatalogueScreenName);
            return true;
        }
        var confirmed = false;
        bool ClearCars()
        {
            if (!confirmed)
            {
                if (app.DialogBody?.Contains("all car models and cached data") != true) return false;
                screens.DialogOverlay!.GetComponent<DialogUI>()!.ConfirmButton!.Press();
                confirmed = true;
                return false;
            }
            return Restart("All car models and cached data removed.");
        }
        var outcomes = new Dictionary<string, Func<bool>>
        {
            ["QR KS7Q4N2R"] = () => Selected("Q47S20"),
            ["QR KO2F8M5T"] = () => Selected("K23O15"),
            ["QR KE47S40E"] = () => Selected("E47S40"),
            ["QR KX0M0DEL"] = () => Dialog("Menu/KalveroCode/Error/KCodeNoModel"),
            ["QR KZZZZZZZ"] = () => Dialog("Menu/KalveroCode/Error/KCodeNotFound"),
            ["QR Event Setup"] = () => Restart("Event setup has been stored"),
            ["QR Clear Cars"] = ClearCars,
        };

        var rig = CodeScanRig.Create();
        var shot = Path.Combine(Path.GetTempPath(), "kl-scan-walk.png");
        var walk = new SceneObject("poster walk").AddComponent<PosterWalk>();
        walk.App = app;
        walk.Rig = rig;
        walk.Posters = EngineObject.FindObjectsOfType<SimulatedPhone>(includeInactive: true).Single().Room.Posters;
        walk.Outcome = poster => outcomes[poster.Name]();
        walk.ShotPath = shot;
        var host = new DesktopHost(app.World, new HostOptions { Width = 540, Height = 960, Frames = 60 * 300, Audio = false, Resizable = false });
        UiPainter.Install(host);
        host.Run();

        Assert.True(walk.Done, string.Join("\n", walk.Results));
        Assert.Equal(outcomes.Keys.Select(k => k + ": ok"), walk.Results);
        // The window's end closed the world; what it stored is in its preferences file.
        var stored = Newtonsoft.Json.Linq.JObject.Parse(File.ReadAllText(Path.Combine(app.DataPath, "preferences.json")));
        Assert.Equal("%version/%platform/settings.json", (string?)stored[AppSettingsController.PersistentEventSetup]);
        Assert.True(File.Exists(picture));
        Assert.False(Directory.Exists(Path.Combine(app.DataPath, "v1.0.0")));
    }
}
