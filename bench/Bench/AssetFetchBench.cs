using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using KalveroLens.ContentServer;
using KalveroLens.Engine;
using R3;
using Zandrel.ReactiveKit;

namespace KalveroLens.Bench;

/// <summary>A small asset fetched from a loopback content server against the same asset read back from the cache.</summary>
public sealed class AssetFetchBench : IBench
{
    public const double TargetRatio = 20;

    public string Name => "asset-fetch";

    public void Run(string[] args)
    {
        var medians = MicroBench.Medians<AssetFetchBenchmarks>();
        var remote = medians[nameof(AssetFetchBenchmarks.Remote)];
        var cached = medians[nameof(AssetFetchBenchmarks.CacheHit)];
        var ratio = remote / cached;
        Console.WriteLine($"asset: a small JSON file (~0.5 KiB), caching on");
        Console.WriteLine($"remote (loopback) median: {remote * 1000:F1} us");
        Console.WriteLine($"cache hit median:         {cached * 1000:F1} us");
        Console.WriteLine($"ratio remote/cache:       {ratio:F1}x   (target >= {TargetRatio}x: {MicroBench.Verdict(ratio >= TargetRatio)})");
        if (AssetFetchBenchmarks.RequestsDuringCacheHits > 0)
            Console.WriteLine($"warning: {AssetFetchBenchmarks.RequestsDuringCacheHits} requests reached the server during the cache hits");
    }
}

/// <summary>Each remote call asks for a file not asked for before, so the cache never answers it; cache hits ask for the cached one.</summary>
[InvocationCount(64)]
public class AssetFetchBenchmarks
{
    // Enough fresh files for every remote call of a run: (3 warm-up + 15 measured + 1 overhead) iterations of 64 calls.
    private const int RemoteFiles = 1600;

    public static int RequestsDuringCacheHits { get; private set; }

    private string _root = "";
    private ContentServerHost _server = null!;
    private World _world = null!;
    private AssetsService _service = null!;
    private string _cachedUrl = "";
    private long _request;

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("kl-bench-assets-").FullName;
        var served = Directory.CreateDirectory(Path.Combine(_root, "served")).FullName;
        foreach (var name in Enumerable.Range(0, RemoteFiles).Select(i => $"remote-{i}").Append("cached"))
            File.WriteAllText(Path.Combine(served, $"{name}.json"), $"{{\"id\":\"{name}\",\"pad\":\"{new string('x', 512)}\"}}");
        _server = ContentServerHost.StartAsync(served).GetAwaiter().GetResult();
        _world = new World(new WorldOptions
        {
            DataPath = Path.Combine(_root, "data"), ContentPath = Path.Combine(_root, "shipped"), LogToConsole = false, LogToFile = false,
        });
        _world.Step(1f / 60);
        _service = AssetsService.Instance!;
        _service.Settings.UseCache = true;
        _cachedUrl = new Uri(_server.BaseUri, "cached.json").AbsoluteUri;
        Fetch(_cachedUrl, 1);
        _server.Requests.Clear();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        RequestsDuringCacheHits += _server.Requests.Entries.Count(r => r.Path.Contains("cached", StringComparison.Ordinal));
        _world.Dispose();
        _server.StopAsync().GetAwaiter().GetResult();
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark]
    public void Remote() => Fetch(new Uri(_server.BaseUri, $"remote-{_request++ % RemoteFiles}.json").AbsoluteUri, 1);

    [Benchmark]
    public void CacheHit() => Fetch(_cachedUrl, 1);

    // From the request to its response on the main thread, stepping frames as fast as they go.
    private void Fetch(string url, long version)
    {
        var done = false;
        _service.LoadAssetRequest(url, version, false).Subscribe(response =>
        {
            if (response.IsEmpty) throw new InvalidOperationException("no copy of " + url);
            response.Dispose();
            done = true;
        });
        _world.StepUntil(() => done, int.MaxValue, 0f);
        _service.CheckFinishedProgress();
    }
}
