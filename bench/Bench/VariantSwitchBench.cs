/*
 * Measures how long the variant switcher takes to change the generated car, and how much of that
 * is resolving codes. VariantSwitchBench runs VariantSwitchBenchmarks through MicroBench and
 * prints its medians against the targets. Setup builds the car, a switcher that changes the scene
 * and a separate resolver that does not go through the switcher, and brings both to the same
 * configuration before timing starts.
 */
using BenchmarkDotNet.Attributes;
using KalveroLens.Engine;
using Switcher = global::VariantSwitcher;

namespace KalveroLens.Bench;

/// <summary>Full-configuration and single-option switches on the generated benchmark car, and the resolution inside them.</summary>
public sealed class VariantSwitchBench : IBench
{
    public const double FullTargetMs = 2;
    public const double SingleTargetMs = 0.2;

    public string Name => "variants";

    public void Run(string[] args)
    {
        var medians = MicroBench.Medians<VariantSwitchBenchmarks>();
        var (full, single) = (medians[nameof(VariantSwitchBenchmarks.FullSwitch)], medians[nameof(VariantSwitchBenchmarks.SingleOptionChange)]);
        Console.WriteLine($"objects {VariantSwitchBenchmarks.ObjectCount}, materials {BenchmarkCar.MaterialCount}");
        Console.WriteLine($"full switch (4 slots + {BenchmarkCar.GenericOptions} options): median {full:F3} ms (target <= {FullTargetMs} ms: {MicroBench.Verdict(full <= FullTargetMs)})");
        Console.WriteLine($"single option change:                median {single:F3} ms (target <= {SingleTargetMs} ms: {MicroBench.Verdict(single <= SingleTargetMs)})");
        Console.WriteLine($"of which resolution alone: full {medians[nameof(VariantSwitchBenchmarks.ResolveFull)]:F3} ms, single {medians[nameof(VariantSwitchBenchmarks.ResolveSingle)]:F3} ms");
    }
}

/// <summary>Each call switches to the other of two states, so every call changes the car.</summary>
public class VariantSwitchBenchmarks
{
    /// <summary>
    /// Static so that VariantSwitchBench can read it after the run; this works because the
    /// benchmarks run in the same process.
    /// </summary>
    public static int ObjectCount { get; private set; }

    private World _world = null!;
    private string _dataPath = "";
    private Switcher _switcher = null!;
    private VariantResolver _resolver = null!;
    private HashSet<string> _names = null!;
    private readonly string[] _configurations = [BenchmarkCar.FullConfiguration(0), BenchmarkCar.FullConfiguration(1)];
    /// <summary>
    /// Only the lowest bit is used, so calls alternate between 0 and 1, and wrapping past the
    /// largest int keeps that alternation.
    /// </summary>
    private int _full;
    private int _single;

    [GlobalSetup]
    public void Setup()
    {
        _dataPath = Directory.CreateTempSubdirectory("kl-bench-variants-").FullName;
        _world = new World(new WorldOptions { DataPath = _dataPath, LogToConsole = false, LogToFile = false });
        var (root, materials) = BenchmarkCar.BuildCar();
        ObjectCount = root.GetComponentsInChildren<Transform>(includeInactive: true).Length;
        _switcher = root.AddComponent<Switcher>();
        _switcher.Initialize(root, materials, BenchmarkCar.Mega(), BenchmarkCar.Packages(), BenchmarkCar.DefaultConfiguration(), BenchmarkCar.OptionLists());
        _world.Step(1f / 60);

        // The same switches on a resolver alone, to tell resolution from applying the results to the scene.
        _resolver = new VariantResolver(BenchmarkCar.Mega(), BenchmarkCar.Packages());
        // The resolver takes its scene objects and names from the switcher, so the switcher must
        // be initialized first.
        _resolver.SetModelSceneObjects(_switcher.ModelSceneObjects);
        _resolver.SetCarConfiguration(new Data.CarConfiguration());
        _names = _switcher.GetLoadedAndMaterialsOnModel();

        // Single changes are measured on a car that holds a full configuration, as after a configuration code.
        _switcher.SwitchVariants(_configurations[1]);
        // Configuration 1 is the starting state because the first full call picks configuration 0,
        // which makes that call a real change.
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

    /// <summary>
    /// Option G07 alone is toggled; the other codes are not named in the call.
    /// </summary>
    [Benchmark]
    public void SingleOptionChange() => _switcher.SwitchVariants((_single++ & 1) == 0 ? "G07_off" : "G07_on");

    [Benchmark]
    public void ResolveFull()
    {
        // The names are handed over before each resolve, as in Setup, so that step is part of the
        // measured time.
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
