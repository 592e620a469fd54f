/*
 * Measures how the content server's throughput, tail latency and memory compare with nginx's when
 * both serve the same generated tree on one machine. Run finds the tools, builds the tree in a
 * temporary folder, starts both servers, warms them up, and then lets Wrk load one server at a
 * time and parse the printed figures. The tree has to be complete and readable before the servers
 * start, and both must have stopped before the folder is deleted. Results are gathered per server
 * and file, and only their medians are judged against the targets.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace KalveroLens.Bench;

/// <summary>
/// The content server against nginx (the Debian package, with that package's settings) serving the same tree: wrk with
/// 4 threads and 100 connections on a 1.26 MB file and a 1.1 KB file, the two servers' runs alternated in blocks
/// (each round swaps which goes first), then both medians of requests per second, both p99 latencies and their
/// ratios, and the content server's working set after each of its runs. Arguments: seconds per run, rounds, and
/// optionally a KalveroLens.ContentServer.dll to measure in place of the one built beside the benchmarks.
/// </summary>
public sealed class ContentServerBench : IBench
{
    /// <summary>
    /// Both throughput targets are lower bounds on the content server's requests per second as a
    /// share of nginx's: 40,000 against 50,000 is 0.8 and just passes.
    /// </summary>
    public const double LargeTarget = 0.8;
    public const double SmallTarget = 0.5;
    /// <summary>
    /// An upper bound on the content server's p99 latency as a multiple of nginx's, applied to both
    /// files.
    /// </summary>
    public const double P99Target = 2;
    /// <summary>
    /// Compared with the last working-set reading minus the first, not with the highest one.
    /// </summary>
    public const double MemoryGrowthTargetMb = 16;
    private const int LargeBytes = 1_260_000;
    private const int SmallBytes = 1_100;

    public string Name => "content-server";

    public void Run(string[] args)
    {
        // Numbers count by their order among the numeric arguments, so a .dll path may stand
        // anywhere between them: the first is seconds, the second rounds. Rounds must be at least
        // 1, as the summary reads results for each server and file.
        var numbers = args.Where(a => int.TryParse(a, out _)).Select(int.Parse).ToArray();
        var seconds = numbers.Length > 0 ? numbers[0] : 5;
        var rounds = numbers.Length > 1 ? numbers[1] : 3;
        var program = args.FirstOrDefault(a => a.EndsWith(".dll", StringComparison.Ordinal)) ?? Path.Combine(AppContext.BaseDirectory, "KalveroLens.ContentServer.dll");
        var nginx = FindTool("nginx", "/usr/sbin/nginx");
        var wrk = FindTool("wrk", "/usr/bin/wrk");
        if (nginx is null || wrk is null)
        {
            Console.WriteLine("needs nginx and wrk: apt-get install nginx wrk (as root)");
            Console.WriteLine("content server vs nginx: not measured (missed)");
            return;
        }
        var folder = Directory.CreateTempSubdirectory("kl-bench-content-server-").FullName;
        try
        {
            var tree = BuildTree(Path.Combine(folder, "tree"));
            // Declared inside the try block, so both servers are disposed, nginx first, before the
            // finally block deletes the folder they serve from and log to.
            using var ours = StartContentServer(program, tree);
            using var theirs = StartNginx(nginx, folder, tree);
            // These names are also the keys into the results, and "content server" selects whose
            // memory is read, so the literals further down must match.
            var servers = new[] { ("content server", ours.BaseUri), ("nginx", theirs.BaseUri) };
            var files = new[] { ("1.26 MB file", "bench/car.bundle", LargeTarget), ("1.1 KB file", "bench/settings.json", SmallTarget) };
            Console.WriteLine($"content server: {program}");
            Console.WriteLine($"wrk -t4 -c100, {seconds} s a run, {rounds} rounds, alternated; content server pid {ours.Process.Id}, nginx {theirs.WorkerCount} workers");

            // Both servers warm up on both files first: the content server's code is compiled as it runs.
            foreach (var (_, path, _) in files)
                foreach (var (_, uri) in servers)
                    Wrk(wrk, new Uri(uri, path), 2);

            var results = new Dictionary<(string, string), List<(double Rps, double P99)>>();
            var memory = new List<double>();
            for (var round = 0; round < rounds; round++)
            {
                foreach (var (_, path, _) in files)
                {
                    // Even rounds start with the content server and odd ones with nginx, so a
                    // drift in the machine's load doesn't keep favouring the same side.
                    var order = round % 2 == 0 ? servers : servers.Reverse().ToArray();
                    foreach (var (name, uri) in order)
                    {
                        var result = Wrk(wrk, new Uri(uri, path), seconds);
                        if (!results.TryGetValue((name, path), out var list))
                            results[(name, path)] = list = [];
                        list.Add(result);
                        // Read right after the load ends. Both files feed the same list, so three
                        // rounds give six readings in the order they were taken.
                        if (name == "content server")
                            memory.Add(WorkingSetMb(ours.Process));
                    }
                }
            }

            foreach (var (label, path, target) in files)
            {
                // The two ratios point opposite ways: more requests per second is better, so that
                // ratio has a floor, while a lower p99 is better, so that one has a ceiling.
                var (oursRps, oursP99) = Medians(results[("content server", path)]);
                var (theirRps, theirP99) = Medians(results[("nginx", path)]);
                var ratio = oursRps / theirRps;
                var p99Ratio = oursP99 / theirP99;
                Console.WriteLine($"-- {label}");
                Console.WriteLine($"requests/s: content server {oursRps:N0} (runs {Figures(results[("content server", path)].Select(x => x.Rps), "F0")}), nginx {theirRps:N0} (runs {Figures(results[("nginx", path)].Select(x => x.Rps), "F0")})");
                Console.WriteLine($"ratio {ratio:F2} of nginx (target >= {target}: {MicroBench.Verdict(ratio >= target)})");
                Console.WriteLine($"p99: content server {oursP99:F2} ms, nginx {theirP99:F2} ms, ratio {p99Ratio:F2} (target <= {P99Target}: {MicroBench.Verdict(p99Ratio <= P99Target)})");
            }
            // Runs from the reading after the first large-file run to the one after the last
            // small-file run. The first comes after the warm-up, so start-up allocation isn't
            // counted as growth.
            var growth = memory[^1] - memory[0];
            Console.WriteLine($"content server working set after each run: {Figures(memory, "F0")} MB; growth {growth:F0} MB (target flat, <= {MemoryGrowthTargetMb} MB: {MicroBench.Verdict(growth <= MemoryGrowthTargetMb)})");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static string Figures(IEnumerable<double> values, string format) =>
        string.Join(", ", values.Select(v => v.ToString(format, CultureInfo.InvariantCulture)));

    /// <summary>
    /// Each figure is sorted by itself, so the pair may come from two different runs. With three
    /// runs index 1 is the middle one; with an even count the upper of the two middle values is
    /// taken, index 2 of four.
    /// </summary>
    private static (double Rps, double P99) Medians(List<(double Rps, double P99)> runs) =>
        (runs.Select(r => r.Rps).Order().ElementAt(runs.Count / 2), runs.Select(r => r.P99).Order().ElementAt(runs.Count / 2));

    /// <summary>
    /// Tries the usual location first, which also finds nginx when /usr/sbin isn't on the PATH,
    /// then each PATH folder in order. Null means the tool was found nowhere, and Run then reports
    /// the comparison as not measured.
    /// </summary>
    private static string? FindTool(string name, string usual)
    {
        if (File.Exists(usual))
            return usual;
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        return path.Split(':').Select(p => Path.Combine(p, name)).FirstOrDefault(File.Exists);
    }

    /// <summary>The sample content with a car-bundle-sized file and a settings-sized file beside it, readable by nginx's workers.</summary>
    private static string BuildTree(string tree)
    {
        CopyFolder(Path.Combine(AppContext.BaseDirectory, "content"), tree);
        var bench = Path.Combine(tree, "bench");
        Directory.CreateDirectory(bench);
        var bytes = new byte[LargeBytes];
        // The fixed seed gives the same bytes on each run, and random bytes leave compression next
        // to nothing to gain.
        new Random(33).NextBytes(bytes);
        File.WriteAllBytes(Path.Combine(bench, "car.bundle"), bytes);
        var json = "{\"items\": [" + string.Join(",", Enumerable.Range(0, 200).Select(i => i.ToString(CultureInfo.InvariantCulture))) + "]}";
        // The JSON itself is 702 characters; spaces bring it to 1,099 and the newline makes
        // exactly SmallBytes. Padding can't shorten, so a longer list of items could overshoot
        // that size.
        File.WriteAllText(Path.Combine(bench, "settings.json"), json.PadRight(SmallBytes - 1) + "\n");
        // Starts at the tree's parent, because .NET creates temporary subdirectories for their
        // owner alone and nginx's workers may run as another user. Enumeration leaves out the
        // starting folder, hence the Prepend. Directories also need the execute bit to be entered;
        // existing bits are kept.
        foreach (var entry in new DirectoryInfo(Path.GetDirectoryName(tree)!).EnumerateFileSystemInfos("*", SearchOption.AllDirectories).Prepend(new DirectoryInfo(Path.GetDirectoryName(tree)!)))
        {
            if (!OperatingSystem.IsWindows())
                entry.UnixFileMode |= UnixFileMode.OtherRead | UnixFileMode.GroupRead | (entry is DirectoryInfo ? UnixFileMode.OtherExecute | UnixFileMode.GroupExecute : 0);
        }
        return tree;
    }

    /// <summary>
    /// Copies one level and recurses into subfolders. File.Copy is called without overwrite, so a
    /// file already present in the target throws.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from))
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var folder in Directory.EnumerateDirectories(from))
            CopyFolder(folder, Path.Combine(to, Path.GetFileName(folder)));
    }

    private static (double Rps, double P99) Wrk(string wrk, Uri uri, int seconds)
    {
        var start = new ProcessStartInfo(wrk) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { "-t4", "-c100", $"-d{seconds}s", "--latency", uri.ToString() })
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        // Output is drained before waiting for the exit; the other way round, a full pipe could
        // leave wrk and this process waiting for each other.
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        var rps = Regex.Match(output, @"Requests/sec:\s+([\d.]+)");
        // Anchored to a whole line so that it matches only the 99% row of the latency distribution
        // that --latency adds.
        var p99 = Regex.Match(output, @"^\s*99%\s+([\d.]+)(us|ms|s)\s*$", RegexOptions.Multiline);
        if (!rps.Success || !p99.Success)
            throw new InvalidOperationException($"wrk gave no figures for {uri}: {output} {process.StandardError.ReadToEnd()}");
        // The switch binds tighter than the multiplication, so it picks the factor to
        // milliseconds: 850us becomes 0.85 and 1.2s becomes 1200.
        var latency = double.Parse(p99.Groups[1].Value, CultureInfo.InvariantCulture) * p99.Groups[2].Value switch { "us" => 0.001, "s" => 1000, _ => 1 };
        // Failed requests or sockets produce a printed notice only; the run's figures are still
        // returned and enter the medians.
        if (output.Contains("Non-2xx", StringComparison.Ordinal) || output.Contains("Socket errors", StringComparison.Ordinal))
            Console.WriteLine($"wrk reported errors on {uri}: {output.Split('\n').FirstOrDefault(l => l.Contains("Non-2xx") || l.Contains("Socket errors"))?.Trim()}");
        return (double.Parse(rps.Groups[1].Value, CultureInfo.InvariantCulture), latency);
    }

    private static double WorkingSetMb(Process process)
    {
        // Process caches its figures, so without Refresh later readings would repeat the first.
        process.Refresh();
        return process.WorkingSet64 / (1024.0 * 1024.0);
    }

    private static Server StartContentServer(string program, string tree)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { program, "--content", tree, "--port", "0" })
            start.ArgumentList.Add(arg);
        var process = Process.Start(start)!;
        process.ErrorDataReceived += (_, _) => { };
        // Standard error is read and dropped, since a redirected pipe nobody empties would in time
        // block the server's writes.
        process.BeginErrorReadLine();
        // Blocks until the server prints its first line, which has to contain its address; null
        // means it closed its output without printing one. The rest of the output is drained only
        // afterwards, because both reads use the same stream.
        var line = process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the content server did not start");
        var address = Regex.Match(line, @"http://\S+").Value;
        process.StandardOutput.ReadToEndAsync();
        return new Server(process, new Uri(address), 0, null);
    }

    private static Server StartNginx(string nginx, string folder, string tree)
    {
        // The port has to be known before the start because it is written into the configuration.
        var port = FreePort();
        var prefix = Path.Combine(folder, "nginx");
        // Nginx opens its logs while starting and doesn't create this folder itself. With "daemon
        // off" the started process stays the master, so its id and exit state can be relied on
        // later.
        Directory.CreateDirectory(Path.Combine(prefix, "logs"));
        var mimeTypes = File.Exists("/etc/nginx/mime.types") ? "include /etc/nginx/mime.types;" : "";
        // The Debian package's own settings (workers per core, sendfile, an access log), serving the tree on loopback.
        File.WriteAllText(Path.Combine(prefix, "nginx.conf"), $$"""
            worker_processes auto;
            daemon off;
            pid {{prefix}}/nginx.pid;
            error_log {{prefix}}/logs/error.log;
            events { worker_connections 768; }
            http {
                sendfile on;
                tcp_nopush on;
                types_hash_max_size 2048;
                {{mimeTypes}}
                default_type application/octet-stream;
                access_log {{prefix}}/logs/access.log;
                gzip on;
                client_body_temp_path {{prefix}}/body;
                proxy_temp_path {{prefix}}/proxy;
                fastcgi_temp_path {{prefix}}/fastcgi;
                uwsgi_temp_path {{prefix}}/uwsgi;
                scgi_temp_path {{prefix}}/scgi;
                server {
                    listen 127.0.0.1:{{port}};
                    root {{tree}};
                }
            }
            """);
        var start = new ProcessStartInfo(nginx) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { "-p", prefix, "-c", Path.Combine(prefix, "nginx.conf") })
            start.ArgumentList.Add(arg);
        var process = Process.Start(start)!;
        var uri = new Uri($"http://127.0.0.1:{port}/");
        using var client = new HttpClient();
        // Until nginx listens, the refused connection surfaces from Result as an
        // AggregateException, and the loop tries again after 50 ms, up to 100 times or about 5
        // seconds of waiting. If nginx exits or the tries run out, the filter lets the exception
        // through. An answer with an error status is thrown at once along with nginx's log, as
        // waiting wouldn't change it.
        for (var i = 0; ; i++)
        {
            try
            {
                using var response = client.GetAsync(new Uri(uri, "bench/settings.json")).Result;
                if (response.IsSuccessStatusCode)
                    break;
                throw new InvalidOperationException($"nginx answers {(int)response.StatusCode}: {File.ReadAllText(Path.Combine(prefix, "logs", "error.log"))}");
            }
            catch (AggregateException) when (i < 100 && !process.HasExited)
            {
                Thread.Sleep(50);
            }
        }
        // The worker count is taken from the processor count, which "worker_processes auto"
        // follows, and isn't read from nginx.
        return new Server(process, uri, Environment.ProcessorCount, Path.Combine(prefix, "nginx.pid"));
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose an unused one. Disposing the listener on return releases
        // it so that nginx can bind to it.
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>A server process of this benchmark; ends it (and, for nginx, its workers through the master) when disposed.</summary>
    private sealed record Server(Process Process, Uri BaseUri, int WorkerCount, string? PidFile) : IDisposable
    {
        public void Dispose()
        {
            if (!Process.HasExited)
            {
                // nginx's master ends its workers on SIGTERM (a plain kill of the master leaves them running).
                using (var term = Process.Start("kill", ["-TERM", Process.Id.ToString(CultureInfo.InvariantCulture)]))
                    term.WaitForExit();
                // A server still running 10 seconds after the signal is killed together with its
                // child processes, so the wait can't hang the benchmark.
                if (!Process.WaitForExit(10_000))
                    Process.Kill(entireProcessTree: true);
            }
            // This only releases the handle; it doesn't end the process, which is why the steps
            // above come first.
            Process.Dispose();
        }
    }
}
