using System.Runtime.InteropServices;
using KalveroLens.App.Scenes;
using KalveroLens.ContentServer;
using KalveroLens.Engine;
using KalveroLens.Engine.Desktop;
using KalveroLens.Platform;
using Zandrel.ReactiveKit;

namespace KalveroLens.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var (options, error) = CommandLineOptions.Parse(args);
        if (options is null)
        {
            Console.Error.WriteLine($"KalveroLens: {error}");
            Console.Error.Write(CommandLineOptions.Usage());
            return 2;
        }
        if (options.Help)
        {
            Console.Write(CommandLineOptions.Usage());
            return 0;
        }

        if (!options.Bench)
        {
            options = options.InPortrait(out var turned);
            if (turned) Console.WriteLine($"KalveroLens keeps portrait: the window opens at {options.WindowWidth}x{options.WindowHeight}.");
        }
        var dataFolder = Path.GetFullPath(options.DataDirectory ?? ApplicationState.DefaultDataPath());
        if (ApplicationState.WhyNotUsable(dataFolder) is { } why)
        {
            Console.Error.WriteLine($"KalveroLens: the data folder {dataFolder} cannot be used: {why}");
            return 1;
        }
        // A second launch hands its link to the running app and ends, as a phone does with an open app; without a
        // link it brings the running app forward, so two apps never share one data folder and its cache.
        if (options.Link is null && !options.Bench && BundlePreview.RequestedFile is null)
        {
            if (LinkChannel.TryBringForward(dataFolder) == LinkChannel.SendResult.Handed)
            {
                Console.WriteLine("Kalvero Lens is already running on this data folder; it was brought forward.");
                return 0;
            }
        }
        if (options.Link is not null && !options.Bench)
        {
            // A link the running app would refuse is refused here, where the user sees the answer; a cold start shows
            // the refusal on its screen.
            if (!UniversalLinkPolicy.Accepts(options.Link, out var refusal) && LinkChannel.HasInstance(dataFolder))
            {
                Console.Error.WriteLine($"KalveroLens: the link was refused ({refusal}); the running Kalvero Lens opens only https://{UniversalLinkPolicy.LinkHost}/ links.");
                return 2;
            }
            switch (LinkChannel.TrySend(dataFolder, options.Link))
            {
                case LinkChannel.SendResult.Handed:
                    Console.WriteLine("The link was handed to the running Kalvero Lens.");
                    return 0;
                case LinkChannel.SendResult.TooLong:
                    Console.Error.WriteLine($"KalveroLens: the link is longer than {UniversalLinkPolicy.MaxLength} characters and was refused.");
                    return 2;
            }
        }

        // No other instance writes here now: what a save killed half way left behind goes.
        var stale = AtomicFile.RemoveStaleTemporaries(dataFolder);
        var world = new World(new WorldOptions { DataPath = dataFolder });
        if (stale > 0) Log.Info($"Removed {stale} temporary files left by interrupted saves.");
        if (options.Bench) return FrameBenchmark.Run(world, options.WindowWidth, options.WindowHeight);

        if (options.Locale is not null) I18nController.LocaleOption = options.Locale;
        if (options.DeviceModel is not null) DeviceInfo.DeviceModel = options.DeviceModel;
        if (options.NoTracker) DeviceInfo.HasObjectTracker = false;

        // The simulated room's printed pictures and its cars are the sample cars, whichever server the app uses.
        KalveroLens.Platform.AR.VirtualRoom.SampleDressing = KalveroLens.Platform.AR.SampleRoomDressing.From(AppContext.BaseDirectory);
        var preview = BundlePreview.RequestedFile is { } bundleFile ? BundlePreview.Start(bundleFile) : null;
        Task<ContentServerHost>? starting = null;
        var failed = false;
        if (preview is null)
        {
            var contentRoot = Path.Combine(AppContext.BaseDirectory, "content");
            // The embedded server starts while the window opens; the start scene loads on the first frame, once it listens.
            if (options.Server is null)
            {
                // The sample bundles are build outputs, packed into the content tree before the app was built.
                starting = Task.Run(() => ContentServerHost.StartAsync(contentRoot));
            }
            // The app's screens and its AR view replace the preview; a bundle preview shows the bundle's car alone.
            PreviewScene.BuildBackdrop();
            world.Dispatcher.Post(() =>
            {
                var server = options.Server;
                if (starting is not null)
                {
                    try
                    {
                        server = starting.GetAwaiter().GetResult().BaseUri.ToString().TrimEnd('/');
                    }
                    catch (Exception ex) when (ex is IOException or DirectoryNotFoundException or UnauthorizedAccessException or AssetBundleException)
                    {
                        Console.Error.WriteLine($"KalveroLens: the embedded content server could not start on {contentRoot}: {ex.Message}");
                        failed = true;
                        Application.Quit();
                        return;
                    }
                    Console.WriteLine($"Content from the embedded server at {server}");
                }
                StartScene.Load(server: server);
            });
        }
        // The receiver holds the link until the start scene's distributor listens, whenever its start step runs.
        if (options.Link is not null) world.Dispatcher.Post(() => { if (!failed) DeliverLink(options.Link); });
        var host = new DesktopHost(world, new HostOptions
        {
            Width = options.WindowWidth,
            Height = options.WindowHeight,
            Frames = options.Frames,
            ScreenshotPath = options.ScreenshotPath,
            KeepPortrait = true
        });
        using var channel = preview is null
            ? LinkChannel.Listen(dataFolder, line => world.Dispatcher.Post(() =>
            {
                if (line == LinkChannel.ComeForwardLine) host.BringForward();
                else DeliverLink(line);
            }))
            : null;
        KalveroLens.Engine.Desktop.UI.UiPainter.Install(host);
        StartupProbe.Attach(host);
        // Ctrl+C and SIGTERM end the app as closing its window does: the loop stops and the normal exit saves what
        // it saves. Without this the embedded server's host would take the signal for itself and the app would run on.
        void QuitOnSignal(PosixSignalContext signal)
        {
            signal.Cancel = true;
            world.Dispatcher.Post(Application.Quit);
        }
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, QuitOnSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, QuitOnSignal);
        try
        {
            var status = host.Run();
            return failed ? 1 : status;
        }
        finally
        {
            preview?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            if (starting is { IsCompletedSuccessfully: true }) starting.Result.StopAsync().GetAwaiter().GetResult();
        }
    }

    private static void DeliverLink(string link)
    {
        if (UniversalLinkPolicy.Accepts(link, out var reason))
        {
            DeepLinkReceiver.Activate(link);
            return;
        }
        var shown = new string(link.Take(200).Select(c => char.IsControl(c) ? '?' : c).ToArray());
        Log.Warning("Link refused (" + reason + "): " + shown + (link.Length > 200 ? "…" : ""));
        KalveroLens.App.Configuration.Codes.RefusedLinkNotice.Show();
    }
}
