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

        var world = new World(new WorldOptions { DataPath = options.DataDirectory });
        if (options.Bench) return FrameBenchmark.Run(world, options.WindowWidth, options.WindowHeight);

        if (options.Locale is not null) I18nController.LocaleOption = options.Locale;
        if (options.DeviceModel is not null) DeviceInfo.DeviceModel = options.DeviceModel;

        // The simulated room's printed pictures and its cars are the sample cars, whichever server the app uses.
        KalveroLens.Platform.AR.VirtualRoom.SampleDressing = KalveroLens.CarModeller.SampleRoom.Dressing(AppContext.BaseDirectory);
        var preview = BundlePreview.RequestedFile is { } bundleFile ? BundlePreview.Start(bundleFile) : null;
        Task<ContentServerHost>? starting = null;
        var failed = false;
        if (preview is null)
        {
            var contentRoot = Path.Combine(AppContext.BaseDirectory, "content");
            // The embedded server starts while the window opens; the start scene loads on the first frame, once it listens.
            if (options.Server is null)
            {
                starting = Task.Run(() =>
                {
                    // The car and scene bundles are build outputs: packed from their sources beside the content on first run.
                    SampleCarBundles.BuildMissing(Path.Combine(AppContext.BaseDirectory, "content-src", "cars"), contentRoot);
                    SampleCarBundles.BuildMissingScenes(Path.Combine(AppContext.BaseDirectory, "content-src", "scenes"), contentRoot);
                    return ContentServerHost.StartAsync(contentRoot);
                });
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
        // The link arrives once the start scene's handlers are listening, as a phone delivers it after launch.
        if (options.Link is not null) world.Dispatcher.Post(() => { if (!failed) DeepLinkReceiver.Activate(options.Link); });
        var host = new DesktopHost(world, new HostOptions
        {
            Width = options.WindowWidth,
            Height = options.WindowHeight,
            Frames = options.Frames,
            ScreenshotPath = options.ScreenshotPath
        });
        KalveroLens.Engine.Desktop.UI.UiPainter.Install(host);
        StartupProbe.Attach(host);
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
}
