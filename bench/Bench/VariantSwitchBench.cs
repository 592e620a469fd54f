/*
 * Measures how long the variant switcher takes to change a generated car, and prints medians,
 * allocated bytes and missing-material warnings against targets. Run first takes the warm medians
 * from MicroBench, which drives VariantSwitchBenchmarks, then calls Cold for the small and the
 * large car. The two classes meet in the keys of the medians, made of method name and group count.
 * Both set up the car and the switcher alike, in a World with a temporary data folder that is
 * deleted only after the World is disposed.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using KalveroLens.Engine;
using Switcher = global::VariantSwitcher;

namespace KalveroLens.Bench;

/// <summary>
/// Full-configuration and single-option switches on the generated benchmark car at 2,001 and 20,001 objects, warm
/// (BenchmarkDotNet, after many switches) and cold (the first switches after the car loads), and the resolution inside them.
/// </summary>
public sealed class VariantSwitchBench : IBench
{
    public const double FullTargetMs = 2;
    public const double SingleTargetMs = 0.2;
    public const int ColdSwitches = 200;
    private const int ColdCars = 5;

    public string Name => "variants";

    public void Run(string[] args)
    {
        var medians = MicroBench.Medians<VariantSwitchBenchmarks>();
        Console.WriteLine($"materials {BenchmarkCar.MaterialCount}; targets apply to the {ObjectCount(BenchmarkCar.LargeGroups):N0}-object car");
        var allocations = new List<(int Objects, double Bytes)>();
        foreach (var groups in new[] { BenchmarkCar.Groups, BenchmarkCar.LargeGroups })
        {
            var objects = ObjectCount(groups);
            var targeted = groups == BenchmarkCar.LargeGroups;
            // Builds the key as Medians does, from the method name and the one parameter Groups,
            // for example "FullSwitch(20)" for 20 groups. A second [Params] property would change
            // the key, and this lookup would throw.
            double Warm(string method) => medians[$"{method}({groups})"];
            var (coldFull, coldSingle, allocated, missing) = Cold(groups);
            Console.WriteLine($"-- {objects:N0} objects");
            Console.WriteLine($"full switch (4 slots + {BenchmarkCar.GenericOptions} options): warm median {Warm(nameof(VariantSwitchBenchmarks.FullSwitch)):F3} ms, cold median {coldFull:F3} ms{Verdict(targeted, FullTargetMs, Warm(nameof(VariantSwitchBenchmarks.FullSwitch)), coldFull)}");
            Console.WriteLine($"single option change:                warm median {Warm(nameof(VariantSwitchBenchmarks.SingleOptionChange)):F3} ms, cold median {coldSingle:F3} ms{Verdict(targeted, SingleTargetMs, Warm(nameof(VariantSwitchBenchmarks.SingleOptionChange)), coldSingle)}");
            Console.WriteLine($"of which resolution alone (warm): full {Warm(nameof(VariantSwitchBenchmarks.ResolveFull)):F3} ms, single {Warm(nameof(VariantSwitchBenchmarks.ResolveSingle)):F3} ms");
            Console.WriteLine($"allocated per switch (cold runs, the car's one-time indexes included): {allocated:N0} B");
            Console.WriteLine($"missing-material warnings over the cold runs: {missing} (target 0: {MicroBench.Verdict(missing == 0)})");
            // The order of the loop matters below: index 0 is the small car, index 1 the large
            // one. Their difference cancels what a switch allocates at either size: 1,000 B and
            // 19,000 B over 18,000 more objects would be 1 B each, which misses the strict limit.
            allocations.Add((objects, allocated));
        }
        // What a switch allocates for each object is what ten times the objects add.
        var perObject = (allocations[1].Bytes - allocations[0].Bytes) / (allocations[1].Objects - allocations[0].Objects);
        Console.WriteLine($"allocation per object per switch: {perObject:F2} B (target: none, < 1 B: {MicroBench.Verdict(perObject < 1)})");
    }

    /// <summary>
    /// Both medians must be within the target, so a quick warm switch can't hide a slow first one.
    /// </summary>
    private static string Verdict(bool targeted, double target, double warm, double cold) =>
        targeted ? $" (target <= {target} ms warm and cold: {MicroBench.Verdict(warm <= target && cold <= target)})" : "";

    public static int ObjectCount(int groups) => 1 + groups * (BenchmarkCar.ObjectsPerGroup + 1);

    /// <summary>
    /// The first switches on freshly loaded cars, each timed alone: half full switches, half single changes,
    /// interleaved as a user mixes them. Medians over several cars, bytes allocated per switch, and warnings logged.
    /// </summary>
    private static (double Full, double Single, double Allocated, int Missing) Cold(int groups)
    {
        var full = new List<double>();
        var single = new List<double>();
        long bytes = 0;
        var missing = 0;
        var configurations = new[] { BenchmarkCar.FullConfiguration(1), BenchmarkCar.FullConfiguration(0) };
        for (var car = 0; car < ColdCars; car++)
        {
            var dataPath = Directory.CreateTempSubdirectory("kl-bench-variants-cold-").FullName;
            try
            {
                using var world = new World(new WorldOptions { DataPath = dataPath, LogToConsole = false, LogToFile = false });
                void Count(string text, string stack, LogType type)
                {
                    // The warning is recognised by its opening words alone, so rewording it where
                    // it is logged would leave this count at 0.
                    if (text.StartsWith("Couldn't find", StringComparison.Ordinal)) missing++;
                }
                // Listening starts before the car is built, so warnings from building and from
                // Initialize count as well as those from the switches. The finally removes the
                // handler even when a switch throws.
                Log.MessageReceived += Count;
                try
                {
                    var (root, materials) = BenchmarkCar.BuildCar(groups);
                    var switcher = root.AddComponent<Switcher>();
                    switcher.Initialize(root, materials, BenchmarkCar.Mega(), BenchmarkCar.Packages(), BenchmarkCar.DefaultConfiguration(), BenchmarkCar.OptionLists());
                    var stopwatch = new Stopwatch();
                    for (var i = 0; i < ColdSwitches; i++)
                    {
                        // One switch in four is full, and the two configurations alternate: i = 0
                        // takes index 0, i = 4 takes 4 / 4 & 1 = 1, i = 8 takes index 0 again.
                        // Between them the option goes on, off, on for i = 1, 2, 3.
                        var isFull = i % 4 == 0;
                        var codes = isFull ? configurations[i / 4 & 1] : (i & 1) == 0 ? "G07_off" : "G07_on";
                        // The count covers this thread alone and ends before the time is stored,
                        // so a growing list of samples isn't charged to the switch.
                        var before = GC.GetAllocatedBytesForCurrentThread();
                        stopwatch.Restart();
                        switcher.SwitchVariants(codes);
                        stopwatch.Stop();
                        bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                        (isFull ? full : single).Add(stopwatch.Elapsed.TotalMilliseconds);
                    }
                }
                finally
                {
                    Log.MessageReceived -= Count;
                }
            }
            finally
            {
                Directory.Delete(dataPath, recursive: true);
            }
        }
        return (Median(full), Median(single), bytes / (double)(ColdCars * ColdSwitches), missing);
    }

    /// <summary>
    /// Sorts the caller's list in place. With an even count it takes the upper of the two middle
    /// values, index 125 of 250; an empty list would throw.
    /// </summary>
    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }
}

/// <summary>Each call switches to the other of two states, so every call changes the car.</summary>
public class VariantSwitchBenchmarks
{
    private World _world = null!;
    private string _dataPath = "";
    private Switcher _switcher = null!;
    private VariantResolver _resolver = null!;
    private HashSet<string> _names = null!;
    private readonly string[] _configurations = [BenchmarkCar.FullConfiguration(0), BenchmarkCar.FullConfiguration(1)];
    /// <summary>
    /// Its lowest bit picks the next state. That bit is 0 or 1 even after the int wraps round to
    /// negative, so the array index stays in range.
    /// </summary>
    private int _full;
    private int _single;

    [Params(BenchmarkCar.Groups, BenchmarkCar.LargeGroups)]
    public int Groups { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _dataPath = Directory.CreateTempSubdirectory("kl-bench-variants-").FullName;
        _world = new World(new WorldOptions { DataPath = _dataPath, LogToConsole = false, LogToFile = false });
        var (root, materials) = BenchmarkCar.BuildCar(Groups);
        _switcher = root.AddComponent<Switcher>();
        _switcher.Initialize(root, materials, BenchmarkCar.Mega(), BenchmarkCar.Packages(), BenchmarkCar.DefaultConfiguration(), BenchmarkCar.OptionLists());
        _world.Step(1f / 60);

        // The same switches on a resolver alone, to tell resolution from applying the results to the scene.
        _resolver = new VariantResolver(BenchmarkCar.Mega(), BenchmarkCar.Packages());
        _resolver.SetModelSceneObjects(_switcher.ModelSceneObjects);
        _resolver.SetCarConfiguration(new Data.CarConfiguration());
        _names = _switcher.GetLoadedAndMaterialsOnModel();

        // Single changes are measured on a car that holds a full configuration, as after a configuration code.
        _switcher.SwitchVariants(_configurations[1]);
        // Brings the resolver to the same configuration as the switcher. As that is index 1 and
        // _full starts at 0, the first full call after setup goes to index 0 and is a real change.
        _resolver.SetLoadedMaterials(_names);
        _resolver.ResolveCodes(_configurations[1]);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Dispose();
        Directory.Delete(_dataPath, recursive: true);
    }

    [Benchmark]
    public void FullSwitch() => _switcher.SwitchVariants(_configurations[_full++ & 1]);

    [Benchmark]
    public void SingleOptionChange() => _switcher.SwitchVariants((_single++ & 1) == 0 ? "G07_off" : "G07_on");

    [Benchmark]
    public void ResolveFull()
    {
        // The names are handed over before each resolve, so the measured time includes this call
        // as well as the resolution.
        _resolver.SetLoadedMaterials(_names);
        _resolver.ResolveCodes(_configurations[_full++ & 1]);
    }

    [Benchmark]
    public void ResolveSingle()
    {
        _resolver.SetLoadedMaterials(_names);
        _resolver.ResolveCodes((_single++ & 1) == 0 ? "G07_off" : "G07_on");
    }
}
