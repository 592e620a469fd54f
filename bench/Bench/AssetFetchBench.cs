using System.Diagnostics;
using KalveroLens.ContentServer;
using KalveroLens.Engine;
using R3;
using Zandrel.ReactiveKit;

namespace KalveroLens.Bench;

/// <summary>Small assets fetched from a loopback content server against the same assets read back from the cache.</summary>
public sealed class AssetFetchBench : IBench
{
    private const int Assets = 200;
    private const double TargetRatio = 20;

    public string Name => "asset-fetch";

    public void Run(string[] args)
    {
        var root = Directory.CreateTempSubdirectory("kl-bench-assets-").FullName;
        try
        {
            var served = Directory.CreateDirectory(Path.Combine(root, "served")).FullName;
            for (var i = 0; i < Assets; i++)
                File.WriteAllText(Path.Combine(served, $"asset-{i:D3}.json"), $"{{\"id\":{i},\"pad\":\"{new string('x', 512)}\"}}");
            var server = ContentServerHost.StartAsync(served).GetAwaiter().GetResult();
            try
            {
                using var world = new World(new WorldOptions
                {
                    DataPath = Path.Combine(root, "data"), ContentPath = Path.Combine(root, "shipped"), LogToConsole = false, LogToFile = false,
                });
                world.Step(1f / 60);
                var service = AssetsService.Instance!;
                service.Settings.UseCache = true;

                // Warm the connection pool and the code paths with a request that is not measured.
                Fetch(world, service, new Uri(server.BaseUri, "asset-000.json").AbsoluteUri, 0);
                service.DeleteCachedAsset(new Uri(server.BaseUri, "asset-000.json").AbsoluteUri);

                var remote = new double[Assets];
                var cached = new double[Assets];
                for (var i = 0; i < Assets; i++)
                    remote[i] = Fetch(world, service, new Uri(server.BaseUri, $"asset-{i:D3}.json").AbsoluteUri, 1);
                server.Requests.Clear();
                for (var i = 0; i < Assets; i++)
                    cached[i] = Fetch(world, service, new Uri(server.BaseUri, $"asset-{i:D3}.json").AbsoluteUri, 1);
                if (server.Requests.Count != 0) Console.WriteLine($"warning: {server.Requests.Count} requests reached the server during the cache pass");

                var remoteMedian = Median(remote);
                var cachedMedian = Median(cached);
                var ratio = remoteMedian / cachedMedian;
                Console.WriteLine($"assets: {Assets} small JSON files (~0.5 KiB), caching on");
                Console.WriteLine($"remote (loopback) median: {remoteMedian * 1000:F1} us");
                Console.WriteLine($"cache hit median:         {cachedMedian * 1000:F1} us");
                Console.WriteLine($"ratio remote/cache:       {ratio:F1}x   (target >= {TargetRatio}x: {(ratio >= TargetRatio ? "met" : "not met")})");
            }
            finally
            {
                server.StopAsync().GetAwaiter().GetResult();
            }
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    // Milliseconds from the request to its response on the main thread, stepping frames as fast as they go.
    private static double Fetch(World world, AssetsService service, string url, long version)
    {
        var done = false;
        var clock = Stopwatch.StartNew();
        service.LoadAssetRequest(url, version, false).Subscribe(response =>
        {
            if (response.IsEmpty) throw new InvalidOperationException("no copy of " + url);
            response.Dispose();
            done = true;
        });
        world.StepUntil(() => done, int.MaxValue, 0f);
        var elapsed = clock.Elapsed.TotalMilliseconds;
        service.CheckFinishedProgress();
        return elapsed;
    }

    private static double Median(double[] values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }
}
