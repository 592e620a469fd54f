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

        var preview = BundlePreview.RequestedFile is { } bundleFile ? BundlePreview.Start(bundleFile) : null;
        ContentServerHost? embedded = null;
        if (preview is null)
        {
            var server = options.Server;
            if (server is null)
            {
                var contentRoot = Path.Combine(AppContext.BaseDirectory, "content");
                try
                {
                    // The car bundles are build outputs: packed from their sources beside the content on first run.
                    SampleCarBundles.BuildMissing(Path.Combine(AppContext.BaseDirectory, "content-src", "cars"), contentRoot);
                    // The room's printed pictures and its cars are the sample cars too.
                    KalveroLens.Platform.AR.VirtualRoom.SampleDressing = KalveroLens.CarModeller.SampleRoom.Dressing(AppContext.BaseDirectory);
                    embedded = ContentServerHost.StartAsync(contentRoot).GetAwaiter().GetResult();
                }
                catch (Exception ex) when (ex is IOException or DirectoryNotFoundException or UnauthorizedAccessException or AssetBundleException)
                {
                    Console.Error.WriteLine($"KalveroLens: the embedded content server could not start on {contentRoot}: {ex.Message}");
                    world.Dispose();
                    return 1;
                }
                server = embedded.BaseUri.ToString().TrimEnd('/');
                Console.WriteLine($"Content from the embedded server at {server}");
            }
            // The app's screens and its AR view replace the preview; a bundle preview shows the bundle's car alone.
            PreviewScene.BuildBackdrop();
            StartScene.Load(server: server);
        }
        // The link arrives once the start scene's handlers are listening, as a phone delivers it after launch.
        if (options.Link is not null) world.Dispatcher.Post(() => DeepLinkReceiver.Activate(options.Link));
        var host = new DesktopHost(world, new HostOptions
        {
            Width = options.WindowWidth,
            Height = options.WindowHeight,
            Frames = options.Frames,
            ScreenshotPath = options.ScreenshotPath
        });
        KalveroLens.Engine.Desktop.UI.UiPainter.Install(host);
        try
        {
            return host.Run();
        }
        finally
        {
            preview?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            embedded?.StopAsync().GetAwaiter().GetResult();
        }
    }
}
