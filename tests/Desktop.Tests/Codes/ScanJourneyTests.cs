/*
 * Walks a simulated phone through a room of posters and checks what scanning each QR code leads
 * to. For each poster the phone is placed in front of it, the scanner is opened from the side
 * menu, and the phone moves closer until the app leaves the scan screen. A switch on the poster's
 * name then waits for the expected result and closes it, so that the side menu can be tapped for
 * the next one. The walk fills scannedAt, which is compared with the room's posters once the
 * window has closed.
 */
using System.Numerics;
using KalveroLens.App.Scenes;
using KalveroLens.Engine;
using KalveroLens.Journeys;
using KalveroLens.Platform.AR;
using Zandrel.ReactiveKit;

namespace KalveroLens.Desktop.Tests.Codes;

public sealed class ScanJourneyTests
{
    [WindowFact]
    public async Task The_user_scans_each_poster_of_the_room_from_the_side_menu_and_meets_its_outcome()
    {
        WindowTests.RequireDisplay();
        await using var app = await CodeAppSession.StartAsync();
        // Stands for a user's own file, which must survive the poster that deletes car models and
        // cached data; its content does not matter.
        var picture = Path.Combine(Directory.CreateDirectory(Path.Combine(app.DataPath, "Shared")).FullName, "my car.png");
        File.WriteAllText(picture, "x");
        var phone = EngineObject.FindObjectsOfType<SimulatedPhone>(includeInactive: true).Single();
        // The phone is to move only by the poses set in this walk.
        phone.ReadsInput = false;
        var shot = Path.Combine(Path.GetTempPath(), "kl-scan-code.png");
        var scannedAt = new List<string>();

        WindowRun.Walk(app.World, 540, 960, (user, window) =>
        {
            // Compares only the beginning of a label, so the rest of a longer message is left
            // unchecked.
            bool Shows(string start) => user.VisibleLabels().Any(l => l.StartsWith(start, StringComparison.Ordinal));
            void Restarted(string start)
            {
                user.WaitUntil(() => Shows(start), start);
                // The user would restart the app now; the walk goes on to the next poster instead, once the dialog is in.
                user.Step(60);
                UIScreenController.Existing!.HideOverlayScreen(UIScreenController.Existing.RestartDialogOverlay);
                user.WaitUntil(() => !Shows(start), "the restart dialog to go");
            }

            AppRoads.ReachHome(user);
            // Places the phone the given distance out along the poster's normal, but at eye height
            // whatever the poster's height, and then turns it towards the poster.
            void StandBefore(RoomPoster poster, float distance)
            {
                var at = poster.Position + poster.ToImage().Normal * distance;
                phone.SetPose(new Vector3(at.X, phone.EyeHeight, at.Z), 0, 0);
                phone.LookAt(poster.Position);
            }

            foreach (var poster in phone.Room.Posters)
            {
                // The user turns to the next poster first: the scanner reads whatever the camera sees when it opens.
                var distance = 2.5f;
                StandBefore(poster, distance);
                user.Tap("Menu");
                user.Tap("Scan a code");
                user.WaitForScreen(ScanCodeScreen.Name);
                user.WaitForText("Hold the QR code inside the frame");
                // Walking up to the poster, the phone held at it, until the scanner fires and leaves its screen.
                while (UIScreenController.Existing!.IsCurrentScreen(ScanCodeScreen.Name) && distance > 0.3f)
                {
                    // Each round moves 0.02 closer, so going from 2.5 to 0.3 takes about 110
                    // rounds before the poster counts as not scanned.
                    StandBefore(poster, distance);
                    // The shot takes the place of a step in the very first round. Comparing floats
                    // is exact here, because distance still holds the literal it was given.
                    if (poster == phone.Room.Posters[0] && distance == 2.5f) window.Shot(shot);
                    else user.Step();
                    distance -= 0.02f;
                }
                scannedAt.Add(poster.Name + (distance > 0.3f ? " scanned" : " never scanned"));
                // Leaves the whole walk, not just this poster. The list then ends with "never
                // scanned", and the comparison after the walk shows which poster it was.
                if (distance <= 0.3f) return;

                switch (poster.Name)
                {
                    case "QR KS7Q4N2R" or "QR KO2F8M5T" or "QR KE47S40E":
                        user.WaitUntil(() => app.Outcomes.Count > 0, "the code's outcome");
                        // Emptied so that the next car code waits for its own outcome and not for
                        // this one.
                        app.Outcomes.Clear();
                        user.WaitForControl("Download");
                        user.WaitForText(poster.Name switch { "QR KS7Q4N2R" => "Solenne Hybrid 2.0", "QR KO2F8M5T" => "Orvane 1.5 Turbo", _ => "Solenne e 400" });
                        user.PressKey(KeyCode.Escape);
                        AppRoads.ReachHome(user);
                        break;
                    case "QR KX0M0DEL":
                        user.WaitForText("The car of this configuration is not available in the app.");
                        user.Tap("OK");
                        break;
                    case "QR KZZZZZZZ":
                        user.WaitForText("No configuration was found for this code.");
                        user.Tap("OK");
                        break;
                    case "QR Event Setup":
                        Restarted("Event setup has been stored.");
                        break;
                    case "QR Clear Cars":
                        user.WaitUntil(() => Shows("This code asks to delete on this device:"), "the question before deleting");
                        user.Tap("delete");
                        Restarted("All car models and cached data removed.");
                        break;
                }
            }
        });

        // Compares names and order, so a walk that stopped early fails through its missing entries
        // as well.
        Assert.Equal(phone.Room.Posters.Select(p => p.Name + " scanned"), scannedAt);
        // The window's end closed the world; what it stored is in its preferences file.
        var stored = Newtonsoft.Json.Linq.JObject.Parse(File.ReadAllText(Path.Combine(app.DataPath, "preferences.json")));
        // The placeholders are stored as they stand in the code, not replaced by a version or
        // platform.
        Assert.Equal("%version/%platform/settings.json", (string?)stored[AppSettingsController.PersistentEventSetup]);
        Assert.True(File.Exists(picture));
        Assert.False(Directory.Exists(Path.Combine(app.DataPath, "v1.0.0")));
    }
}
