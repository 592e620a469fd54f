using System.Diagnostics;
using System.Globalization;
using KalveroLens.App.Scenes;
using KalveroLens.Engine;
using KalveroLens.Journeys;

namespace KalveroLens.Bench;

/// <summary>
/// The app's peak working set in a 540x960 window after the main road with every sample car: each one downloaded,
/// placed in the room and looked at, then back home for the next, and what each car placed after the first adds to
/// the working set (the first one also brings the AR scene and the room). Needs a display (run under xvfb-run).
/// </summary>
public sealed class MemoryBench : IBench
{
    public const double PerCarTargetMb = 8;

    private static readonly (string Model, string Derivative)[] Cars =
    [
        ("Solenne", "Solenne Hybrid 2.0"),
        ("Solenne", "Solenne Hybrid 2.5 AWD"),
        ("Solenne", "Solenne e 400"),
        ("Orvane", "Orvane 1.5 Turbo"),
        ("Orvane", "Orvane 2.0 Turbo Sport"),
    ];

    public string Name => "memory";

    public void Run(string[] args) => ArFrameBench.InWindow((server, data) =>
    {
        var world = new World(new WorldOptions { DataPath = data, LogToConsole = false });
        StartScene.Load(server: server);
        var placed = new List<(string Car, long WorkingSet, long Managed)>();
        WindowRun.Walk(world, 540, 960, (user, _) =>
        {
            foreach (var (model, derivative) in Cars)
            {
                ArFrameBench.PlaceCar(user, model, derivative);
                user.Step(60);
                // Garbage of the download and the upload is collected first, so what stays is what the car keeps.
                var managed = GC.GetTotalMemory(forceFullCollection: true);
                placed.Add((derivative, Environment.WorkingSet, managed));
                user.Tap("Exit");
            }
            AppRoads.ReachHome(user);
        });
        // The peak as the system counts it, or the largest figure seen on the way should that be higher.
        var peak = Math.Max(Process.GetCurrentProcess().PeakWorkingSet64, placed.Max(p => p.WorkingSet));
        var inv = CultureInfo.InvariantCulture;
        foreach (var (car, workingSet, managed) in placed)
            Console.WriteLine(string.Format(inv, "{0,-24} placed: working set {1:F0} MB, managed heap {2:F1} MB", car, workingSet / 1048576.0, managed / 1048576.0));
        Console.WriteLine(string.Format(inv, "peak working set after the main road with {0} sample cars: {1:F0} MB", Cars.Length, peak / 1048576.0));
        var added = placed.Zip(placed.Skip(1), (before, after) => (after.WorkingSet - before.WorkingSet) / 1048576.0).ToArray();
        // Over all further cars: one car's figure alone swings with when the collector and the allocator give memory back.
        var perCar = added.Average();
        Console.WriteLine(string.Format(inv, "working set each further car adds: {0} MB; on average {1:F1} MB a car (target <= {2} MB: {3})",
            string.Join(", ", added.Select(a => a.ToString("F1", inv))), perCar, PerCarTargetMb, MicroBench.Verdict(perCar <= PerCarTargetMb)));
    });
}
