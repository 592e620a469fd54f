/*
 * Times the packing of the sample car bundles into an empty temporary folder, then repeated calls
 * that find them there, then one car packed on its own. The order matters: the first BuildMissing
 * call fills the folder that the warm calls rely on.
 */
using System.Diagnostics;
using KalveroLens.CarModeller;

namespace KalveroLens.Bench;

/// <summary>The sample bundles at start: a cold pack of all five generated cars, and a warm start that finds them packed.</summary>
public sealed class SampleCarPackBench : IBench
{
    public string Name => "samplecars";

    public void Run(string[] args)
    {
        var sources = Path.Combine(AppContext.BaseDirectory, "content-src", "cars");
        // Falls back to the source tree when the cars were not copied beside the program.
        if (!Directory.Exists(sources)) sources = Path.Combine(FindRoot(), "content-src", "cars");
        var content = Directory.CreateTempSubdirectory("kl-bench-cars-").FullName;
        try
        {
            var watch = Stopwatch.StartNew();
            var written = SampleCarBundles.BuildMissing(sources, content);
            var cold = watch.Elapsed.TotalMilliseconds;
            var warm = new double[20];
            for (var i = 0; i < warm.Length; i++)
            {
                watch.Restart();
                SampleCarBundles.BuildMissing(sources, content);
                warm[i] = watch.Elapsed.TotalMilliseconds;
            }
            Array.Sort(warm);
            var one = Directory.EnumerateDirectories(sources).First();
            watch.Restart();
            // Packs to a byte array that is only measured for its length here, so no write by this
            // method is in the time.
            var bytes = SampleCar.PackFolder(one, Path.GetFileName(one));
            var single = watch.Elapsed.TotalMilliseconds;
            Console.WriteLine($"cold pack of {written.Count} bundles: {cold:F0} ms (target <= 2000 ms)");
            // The array is sorted, so index 10 of 20 is the upper middle value.
            Console.WriteLine($"warm start (all packed): median {warm[warm.Length / 2]:F1} ms (target <= 50 ms)");
            Console.WriteLine($"one car ({Path.GetFileName(one)}, {bytes.Length / 1024} KB): {single:F0} ms");
        }
        finally
        {
            Directory.Delete(content, true);
        }
    }

    private static string FindRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "KalveroLens.sln"))) dir = dir.Parent;
        // With no solution file in any parent folder, the path becomes relative to the working
        // directory.
        return dir?.FullName ?? ".";
    }
}
