using System.Diagnostics;
using System.Globalization;
using KalveroLens.App.Scenes;
using KalveroLens.ContentServer;
using KalveroLens.Engine;
using KalveroLens.Engine.Desktop;
using KalveroLens.Journeys;
using KalveroLens.Platform.AR;

namespace KalveroLens.Bench;

/// <summary>
/// The AR frame a user sees: the app in a 540x960 window walks to a placed sample car (the virtual room behind it,
/// the AR screen's UI over it), then the phone turns slowly to and fro while frames run unpaced. Short blocks of those
/// frames alternate with blocks with each costly feature switched off and with blocks of a plain Raylib loop of the same
/// meshes, culled the same way, in the same window and without the app's logic (see <see cref="PlainDrawLoop"/>; each
/// plain block draws the view the block before it ended on). Then the same with the QR scanner sampling the screen, and
/// a walk round the room looking at every car. Needs a display (run under xvfb-run).
/// </summary>
public sealed class ArFrameBench : IBench
{
    public const double TargetMedianMs = 12;
    public const double TargetP95Ms = 16.7;
    public const double TargetRatio = 1.0;
    public const double TargetWalkP95Ms = 16.7;
    private const int WalkFrames = 800;
    private const int Width = 540;
    private const int Height = 960;
    private const int Warmup = 30;
    private const int Frames = 600;
    private const int Block = 15;

    public string Name => "ar-frame";

    public void Run(string[] args) => InWindow(Measure);

    /// <summary>Serves a copy of the sample content (bundles packed) on loopback and hands its address and an empty data folder on.</summary>
    internal static void InWindow(Action<string, string> run)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("no display: run under xvfb-run -a -s \"-screen 0 1280x1024x24\"");
            return;
        }
        var content = Directory.CreateTempSubdirectory("kl-bench-content-").FullName;
        var data = Directory.CreateTempSubdirectory("kl-bench-data-").FullName;
        try
        {
            CopyTree(Path.Combine(AppContext.BaseDirectory, "content"), content);
            SampleCarBundles.BuildMissing(Path.Combine(AppContext.BaseDirectory, "content-src", "cars"), content);
            var server = ContentServerHost.StartAsync(content).GetAwaiter().GetResult();
            try
            {
                VirtualRoom.SampleDressing = KalveroLens.Platform.AR.SampleRoomDressing.From(AppContext.BaseDirectory);
                run(server.BaseUri.ToString().TrimEnd('/'), data);
            }
            finally
            {
                server.StopAsync().GetAwaiter().GetResult();
            }
        }
        finally
        {
            foreach (var dir in new[] { content, data })
                try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Home → the model → the derivative → download → scan → place: the car stands in the room on the AR screen.</summary>
    internal static void PlaceCar(UserDriver user, string model, string derivative)
    {
        AppRoads.ReachHome(user);
        user.Tap(model);
        user.WaitForText(derivative);
        user.WaitForText("Choose a version");
        user.Tap(derivative);
        user.WaitForControl("Download");
        user.Tap("Download");
        user.WaitForScreen(ScanScreen.Name);
        user.WaitForScreen(PlaceScreen.Name);
        user.WaitForText("Release the finger to place the car");
        AppRoads.PlaceTheCar(user);
        user.WaitForScreen(ARScreen.Name);
    }

    private sealed class Phase(string name)
    {
        public readonly string Name = name;
        public readonly List<double> Frames = new();
        public readonly List<DesktopHost.FrameSections> Sections = new();
        public readonly List<(int DrawCalls, long Triangles)> Submitted = new();
        /// <summary>Processor time of all the process's threads (the software rasteriser's among them) over the measured frames.</summary>
        public TimeSpan Processor;
        public int ProcessorFrames;
    }

    private static void Measure(string server, string data)
    {
        var world = new World(new WorldOptions { DataPath = data, LogToConsole = false });
        StartScene.Load(server: server);
        var app = new Phase("app frame");
        var scanning = new Phase("scanner open");
        // Each costly part of the picture switched off in turn: the frame's time it saves is what it costs.
        var noSmoothing = new Phase("without anti-aliasing");
        var noImageLight = new Phase("without image-based lighting");
        var noShadow = new Phase("without the floor shadow");
        var plain = new Phase("plain loop");
        var walk = new Phase("walk round the room");
        var clock = Stopwatch.StartNew();
        WindowRun.Walk(world, Width, Height, (user, run) =>
        {
            PlaceCar(user, AppRoads.Model, AppRoads.Derivative);
            var host = DesktopHost.Current!;
            SimulatedPhone? phone = null;
            var baseYaw = 0f;
            var frame = 0;
            var started = 0.0;
            Phase? phase = null;
            host.FrameCompleted += _ =>
            {
                if (phase is null) return;
                phase.Frames.Add(clock.Elapsed.TotalMilliseconds - started);
                phase.Sections.Add(host.LastSections);
                phase.Submitted.Add((host.LastDrawCalls, host.LastTriangles));
            };
            void Turn(Phase? measured)
            {
                ((IFrameStepper)run).Step(_ =>
                {
                    // The app paces itself at 60 frames a second; the benchmark measures the unpaced frame.
                    Application.TargetFrameRate = 0;
                    if (phone is null)
                    {
                        phone = EngineObject.FindObjectsOfType<SimulatedPhone>().Single();
                        phone.ReadsInput = false;
                        baseYaw = phone.Yaw;
                    }
                    // About twelve degrees each way over six seconds of 60 frames: a person looking around the car.
                    phone.SetPose(phone.Transform.LocalPosition, baseYaw + 12f * MathF.Sin(frame++ * MathF.Tau / 360f), phone.Pitch);
                    phase = measured;
                    started = clock.Elapsed.TotalMilliseconds;
                }, 1f / 60);
            }
            // The frame as the user sees it, each costly feature switched off in turn, and the plain loop, in short
            // blocks taken in turn: on a shared machine every variant then meets the same load.
            var shadows = EngineObject.FindObjectsOfType<MeshRenderer>().Where(r => r.SceneObject.Name == KalveroLens.CarModeller.CarBuilder.GroundShadow).ToList();
            (Phase Measured, Action<bool>? Feature)[] variants =
            [
                (app, null),
                (noSmoothing, on => RenderFeatures.AntiAliasing = on),
                (noImageLight, on => RenderFeatures.ImageBasedLighting = on),
                (noShadow, on => shadows.ForEach(r => r.Enabled = on)),
            ];
            for (var i = 0; i < Warmup; i++) Turn(null);
            // Plain blocks run on the window's thread after the frame that asks for them, outside the app's logic; what
            // the last one drew is read at the start of the next step.
            void Plain(int frames, List<double> times) => ((IFrameStepper)run).Step(_ =>
            {
                phase = null;
                host.RunPlainFrames(frames, times);
            }, 1f / 60);
            void NotePlain() => ((IFrameStepper)run).Step(_ =>
            {
                phase = null;
                plain.Submitted.Add(host.LastPlainFrame);
            }, 1f / 60);
            Plain(Warmup, []);
            for (var block = 0; block < Frames / Block; block++)
            {
                foreach (var (measured, feature) in variants)
                {
                    ((IFrameStepper)run).Step(_ =>
                    {
                        phase = null;
                        feature?.Invoke(false);
                    }, 1f / 60);
                    var processor = Process.GetCurrentProcess().TotalProcessorTime;
                    for (var i = 0; i < Block; i++) Turn(measured);
                    measured.Processor += Process.GetCurrentProcess().TotalProcessorTime - processor;
                    measured.ProcessorFrames += Block;
                    ((IFrameStepper)run).Step(_ =>
                    {
                        phase = null;
                        feature?.Invoke(true);
                    }, 1f / 60);
                }
                var plainProcessor = Process.GetCurrentProcess().TotalProcessorTime;
                Plain(Block, plain.Frames);
                plain.Processor += Process.GetCurrentProcess().TotalProcessorTime - plainProcessor;
                plain.ProcessorFrames += Block;
                NotePlain();
            }
            SceneObject? scanner = null;
            ((IFrameStepper)run).Step(_ =>
            {
                phase = null;
                scanner = OpenScanner();
            }, 1f / 60);
            for (var i = 0; i < Warmup; i++) Turn(null);
            for (var i = 0; i < Frames; i++) Turn(scanning);
            ((IFrameStepper)run).Step(_ =>
            {
                phase = null;
                EngineObject.Destroy(scanner);
            }, 1f / 60);

            // Round the room along its walls (clear of the cars and the tables), looking in turn at the full-size car,
            // the 1:18 model on its plinth and the placed car.
            var room = VirtualRoom.Sample();
            var targets = room.Cars.Select(c => c.Position + new System.Numerics.Vector3(0, c.Size.Y / 2, 0)).ToList();
            var placed = EngineObject.FindObjectsOfType<global::VariantSwitcher>().FirstOrDefault();
            if (placed is not null) targets.Add(placed.Transform.Position + new System.Numerics.Vector3(0, 0.5f, 0));
            var corners = new[] { new System.Numerics.Vector2(-5.5f, -5.5f), new(5.5f, -5.5f), new(5.5f, 5.5f), new(-5.5f, 5.5f) };
            for (var i = 0; i < Warmup + WalkFrames; i++)
            {
                var step = i;
                ((IFrameStepper)run).Step(_ =>
                {
                    var along = step * 4f / (Warmup + WalkFrames);
                    var side = (int)along % 4;
                    var point = System.Numerics.Vector2.Lerp(corners[side], corners[(side + 1) % 4], along - (int)along);
                    phone!.SetPose(point, phone.Yaw, 0);
                    phone.LookAt(targets[step / 100 % targets.Count]);
                    phase = step < Warmup ? null : walk;
                    started = clock.Elapsed.TotalMilliseconds;
                }, 1f / 60);
            }
            ((IFrameStepper)run).Step(_ => phase = null, 1f / 60);
        }, frameRate: 0);

        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "AR scene with a placed {0}, the room and the AR screen's UI, phone turning, {1}x{2}, unpaced", AppRoads.Derivative, Width, Height));
        foreach (var p in new[] { app, scanning, plain, walk }) Report(p);
        var median = Percentile(app.Frames, 0.5);
        // Processor time per frame, summed over every thread: on a machine others load too, the wall time of a frame
        // grows with their load, while the work the frame takes stays about the same.
        static double Work(Phase p) => p.ProcessorFrames == 0 ? 0 : p.Processor.TotalMilliseconds / p.ProcessorFrames;
        Console.WriteLine(string.Format(inv, "  processor time a frame, all threads: app {0:F2} ms, plain loop {1:F2} ms (ratio {2:F2})", Work(app), Work(plain), Work(app) / Math.Max(0.001, Work(plain))));
        Console.WriteLine("  frame cost of each feature (with it on minus with it off; wall-time median, and processor time a frame):");
        foreach (var (feature, without) in new[] { ("anti-aliasing", noSmoothing), ("image-based lighting", noImageLight), ("floor shadow", noShadow) })
            Console.WriteLine(string.Format(inv, "    {0}: {1:+0.00;-0.00} ms wall, {2:+0.00;-0.00} ms processor (without it: median {3:F2} ms over {4} frames)",
                feature, median - Percentile(without.Frames, 0.5), Work(app) - Work(without), Percentile(without.Frames, 0.5), without.Frames.Count));
        var p95 = Percentile(app.Frames, 0.95);
        var ratio = median / Percentile(plain.Frames, 0.5);
        Console.WriteLine(string.Format(inv, "app frame median {0:F2} ms, p95 {1:F2} ms; plain loop median {2:F2} ms, p95 {3:F2} ms",
            median, p95, Percentile(plain.Frames, 0.5), Percentile(plain.Frames, 0.95)));
        Console.WriteLine(string.Format(inv, "median {0:F2} ms (target <= {1} ms: {2})", median, TargetMedianMs, MicroBench.Verdict(median <= TargetMedianMs)));
        Console.WriteLine(string.Format(inv, "p95 {0:F2} ms (target <= {1} ms: {2})", p95, TargetP95Ms, MicroBench.Verdict(p95 <= TargetP95Ms)));
        Console.WriteLine(string.Format(inv, "ratio to the plain loop {0:F2} (target <= {1:F1}: {2})", ratio, TargetRatio, MicroBench.Verdict(ratio <= TargetRatio)));
        var scanMedian = Percentile(scanning.Frames, 0.5);
        var walkP95 = Percentile(walk.Frames, 0.95);
        Console.WriteLine(string.Format(inv, "walk round the room looking at every car: median {0:F2} ms, p95 {1:F2} ms (target p95 <= {2} ms: {3}), most triangles {4}",
            Percentile(walk.Frames, 0.5), walkP95, TargetWalkP95Ms, MicroBench.Verdict(walkP95 <= TargetWalkP95Ms), walk.Submitted.Count == 0 ? 0 : walk.Submitted.Max(x => x.Triangles)));
        Console.WriteLine(string.Format(inv, "with the scanner open: median {0:F2} ms (target <= {1} ms: {2}), {3:+0.00;-0.00} ms against the frame without it",
            scanMedian, TargetMedianMs, MicroBench.Verdict(scanMedian <= TargetMedianMs), scanMedian - median));
    }

    // The QR scanner as the codes screen holds it: a square region in the middle of the screen, sampled every frame and decoded.
    private static SceneObject OpenScanner()
    {
        // With a screen of 540x960 the side is 405 and the centre (270, 480), which puts the
        // corners at (67.5, 682.5) and (472.5, 277.5); the top corner has the larger y.
        var side = Screen.Width * 0.75f;
        var centre = new System.Numerics.Vector2(Screen.Width / 2f, Screen.Height / 2f);
        var root = new SceneObject("QR Scanner");
        var region = root.AddComponent<KalveroLens.App.Configuration.Codes.ScreenCaptureRegion>();
        region.RegionCenterOnScreenPosition = centre;
        var topLeft = new SceneObject("Top Left");
        topLeft.Transform.SetParent(root.Transform, worldPositionStays: false);
        topLeft.Transform.Position = new System.Numerics.Vector3(centre.X - side / 2, centre.Y + side / 2, 0);
        var bottomRight = new SceneObject("Bottom Right");
        bottomRight.Transform.SetParent(root.Transform, worldPositionStays: false);
        bottomRight.Transform.Position = new System.Numerics.Vector3(centre.X + side / 2, centre.Y - side / 2, 0);
        var scanner = root.AddComponent<KalveroLens.App.Configuration.Codes.QRScanner>();
        scanner.TopLeft = topLeft.Transform;
        scanner.BottomRight = bottomRight.Transform;
        scanner.ScreenCaptureRegion = region;
        return root;
    }

    private static void Report(Phase p)
    {
        var inv = CultureInfo.InvariantCulture;
        double Section(Func<DesktopHost.FrameSections, double> pick) => Percentile(p.Sections.Select(pick).ToList(), 0.5);
        Console.WriteLine(string.Format(inv, "{0}: {1} frames, draw calls {2}, triangles {3}, median {4:F2} ms, p95 {5:F2} ms",
            p.Name, p.Frames.Count, Range(p.Submitted.Select(s => (long)s.DrawCalls)), Range(p.Submitted.Select(s => s.Triangles)),
            Percentile(p.Frames, 0.5), Percentile(p.Frames, 0.95)));
        if (p.Sections.Count == 0) return;
        Console.WriteLine(string.Format(inv, "  median sections: logic {0:F2} ms, scene {1:F2} ms, UI {2:F2} ms, present {3:F2} ms",
            Section(s => s.Logic), Section(s => s.Scene), Section(s => s.Overlays), Section(s => s.Present)));
    }

    // "n" when every frame submitted the same, else "least-most (median)".
    private static string Range(IEnumerable<long> values)
    {
        var sorted = values.Order().ToArray();
        if (sorted.Length == 0) return "0";
        // For an even count the median here is the upper of the two middle values: index 300 of
        // 600.
        return sorted[0] == sorted[^1] ? sorted[0].ToString(CultureInfo.InvariantCulture)
            : string.Format(CultureInfo.InvariantCulture, "{0}-{1} (median {2})", sorted[0], sorted[^1], sorted[sorted.Length / 2]);
    }

    /// <summary>
    /// Nearest-rank percentile of an unsorted list, so the result is a recorded value and not an
    /// average of two. With 600 values, 0.5 picks rank 300 (index 299) and 0.95 picks rank 570
    /// (index 569). The clamp keeps a q of 0 on the first value, and an empty list gives 0.
    /// </summary>
    private static double Percentile(IReadOnlyList<double> values, double q)
    {
        if (values.Count == 0) return 0;
        var sorted = values.Order().ToArray();
        return sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];
    }

    internal static void CopyTree(string from, string to)
    {
        // Directories come first because File.Copy does not create missing parents; this also
        // carries empty ones over.
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
    }
}
