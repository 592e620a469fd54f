using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace KalveroLens.WindowJourneys;

/// <summary>Keys held while a drag runs: the window's stand-ins for more fingers.</summary>
public enum Modifier
{
    None,
    Ctrl,
    Shift,
}

/// <summary>
/// The real executable in an X server of its own with a fresh data folder, driven as a person would: the pointer and
/// keys through xdotool (XTEST, the same events a real mouse makes), and read back by screenshots of the window.
/// Coordinates are window units.
/// </summary>
public sealed class BlackBoxApp : IDisposable
{
    private static readonly TimeSpan DefaultPatience = TimeSpan.FromSeconds(30);
    private readonly string _shots;
    private readonly StringBuilder _log = new();
    private readonly object _logLock = new();
    private XServer? _x;
    private Process? _app;
    private int _shotNumber;
    private int _left;
    private int _top;
    private IReadOnlyDictionary<string, string> _environment = new Dictionary<string, string>();

    private BlackBoxApp(string journey, string dataDir)
    {
        Journey = journey;
        DataDir = dataDir;
        _shots = Path.Combine(Environment.GetEnvironmentVariable("KL_JOURNEY_SHOTS") ?? Path.Combine(Path.GetTempPath(), "kl-journeys"), journey);
        Directory.CreateDirectory(_shots);
        foreach (var old in Directory.GetFiles(_shots, "*.png")) File.Delete(old);
    }

    public string Journey { get; }

    /// <summary>The app's data folder, fresh for each journey (a first start).</summary>
    public string DataDir { get; }

    /// <summary>The OCR's languages (tesseract's names), set from the start's `--locale`.</summary>
    public string Languages { get; set; } = "eng";

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>The running app's process id (for signals).</summary>
    public int ProcessId => _app?.Id ?? 0;

    /// <summary>What the app printed so far.</summary>
    public string Output
    {
        get
        {
            lock (_logLock) return _log.ToString();
        }
    }

    public static string AppOutput =>
        typeof(BlackBoxApp).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false)
            .Cast<System.Reflection.AssemblyMetadataAttribute>().Single(a => a.Key == "AppOutput").Value!;

    /// <summary>Starts the app as a new user would, with <paramref name="arguments"/>, and waits for its window.</summary>
    public static BlackBoxApp Start(string journey, params string[] arguments) => StartWith(journey, null, null, arguments);

    /// <summary>As <see cref="Start(string, string[])"/> on a data folder that <paramref name="prepareData"/> fills first (what an earlier run left).</summary>
    public static BlackBoxApp Start(string journey, Action<string>? prepareData, params string[] arguments) => StartWith(journey, prepareData, null, arguments);

    /// <summary>As <see cref="Start(string, string[])"/>, with variables added to the app's environment (a PATH, say).</summary>
    public static BlackBoxApp Start(string journey, IReadOnlyDictionary<string, string> environment, params string[] arguments) =>
        StartWith(journey, null, environment, arguments);

    private static BlackBoxApp StartWith(string journey, Action<string>? prepareData, IReadOnlyDictionary<string, string>? environment, string[] arguments)
    {
        Assert.True(Tools.Missing.Count == 0, $"the black-box journeys need {string.Join(", ", Tools.Missing)} (apt: xvfb xdotool x11-apps tesseract-ocr)");
        var app = new BlackBoxApp(journey, Directory.CreateTempSubdirectory("kl-journey-data-").FullName) { _environment = environment ?? new Dictionary<string, string>() };
        try
        {
            prepareData?.Invoke(app.DataDir);
            app._x = XServer.Start();
            app.Launch(arguments);
            return app;
        }
        catch
        {
            app.Dispose();
            throw;
        }
    }

    /// <summary>Starts the app again on the same data folder and display once the running one has ended (or is stopped).</summary>
    public void Restart(params string[] arguments)
    {
        Stop();
        Launch(arguments);
    }

    /// <summary>Runs a second launch on the same data folder and display to its end, as a user typing the command again would.</summary>
    public (int ExitCode, string Output) LaunchAnother(TimeSpan patience, params string[] arguments)
    {
        using var process = Process.Start(StartInfo(arguments))!;
        var output = new StringBuilder();
        process.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(patience))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The second launch did not end within {patience.TotalSeconds} s:\n{output}");
        }

        process.WaitForExit();
        lock (output) return (process.ExitCode, output.ToString());
    }

    /// <summary>Sends a signal (e.g. "TERM", "INT") to the app.</summary>
    public void Signal(string name) => Tools.Run("kill", ["-" + name, ProcessId.ToString(CultureInfo.InvariantCulture)], TimeSpan.FromSeconds(5));

    /// <summary>Waits for the app to end by itself and returns its exit code.</summary>
    public int WaitForExit(TimeSpan? patience = null)
    {
        var app = _app ?? throw new InvalidOperationException("The app is not running.");
        if (!app.WaitForExit(patience ?? DefaultPatience)) throw new TimeoutException($"The app did not end.\n{Tail()}");
        app.WaitForExit();
        return app.ExitCode;
    }

    public bool HasEnded => _app is null || _app.HasExited;

    // Pointer and keys ------------------------------------------------------------------------------------------------

    public void Tap(int x, int y)
    {
        MoveTo(x, y);
        Xdo("mousedown", "1");
        Thread.Sleep(90);
        Xdo("mouseup", "1");
        Thread.Sleep(200);
    }

    public void Tap(Box box) => Tap(box.CentreX, box.CentreY);

    /// <summary>Presses at a point and keeps the button down for <paramref name="milliseconds"/>.</summary>
    public void Hold(int x, int y, int milliseconds)
    {
        MoveTo(x, y);
        Xdo("mousedown", "1");
        Thread.Sleep(milliseconds);
        Xdo("mouseup", "1");
        Thread.Sleep(150);
    }

    /// <summary>Presses at the start, moves in small steps to the end over <paramref name="milliseconds"/> and lets go.</summary>
    public void Drag(int x0, int y0, int x1, int y1, int milliseconds = 400, Modifier modifier = Modifier.None, int button = 1)
    {
        var key = modifier switch { Modifier.Ctrl => "ctrl", Modifier.Shift => "shift", _ => null };
        if (key is not null) Xdo("keydown", key);
        try
        {
            MoveTo(x0, y0);
            Xdo("mousedown", button.ToString(CultureInfo.InvariantCulture));
            Thread.Sleep(60);
            var steps = Math.Max(2, milliseconds / 20);
            for (var i = 1; i <= steps; i++)
            {
                MoveTo(x0 + (x1 - x0) * i / steps, y0 + (y1 - y0) * i / steps, settle: false);
                Thread.Sleep(milliseconds / steps);
            }

            Thread.Sleep(60);
            Xdo("mouseup", button.ToString(CultureInfo.InvariantCulture));
        }
        finally
        {
            if (key is not null) Xdo("keyup", key);
        }

        Thread.Sleep(200);
    }

    /// <summary>A right-button drag (looking around with the phone).</summary>
    public void RightDrag(int x0, int y0, int x1, int y1, int milliseconds = 400) => Drag(x0, y0, x1, y1, milliseconds, Modifier.None, 3);

    /// <summary>Turns the wheel over a point: positive notches turn it up (away from the user), negative down.</summary>
    public void Wheel(int x, int y, int notches)
    {
        MoveTo(x, y);
        for (var i = 0; i < Math.Abs(notches); i++)
        {
            Xdo("click", notches > 0 ? "4" : "5");
            Thread.Sleep(120);
        }

        Thread.Sleep(200);
    }

    /// <summary>Presses and releases a key (xdotool's names: "Escape", "Return", "BackSpace", "w", "ctrl+c").</summary>
    public void Key(string name)
    {
        // Held over a few frames: xdotool's own key press and release can fall into one frame, which the app reads as no press.
        Xdo("keydown", name);
        Thread.Sleep(90);
        Xdo("keyup", name);
        Thread.Sleep(200);
    }

    /// <summary>Keeps a key down for <paramref name="milliseconds"/> (walking the phone, driving).</summary>
    public void Press(string name, int milliseconds)
    {
        Xdo("keydown", name);
        Thread.Sleep(milliseconds);
        Xdo("keyup", name);
        Thread.Sleep(150);
    }

    public void KeyDown(string name) => Xdo("keydown", name);

    public void KeyUp(string name) => Xdo("keyup", name);

    public void Type(string text)
    {
        Xdo("type", "--delay", "80", text);
        Thread.Sleep(200);
    }

    public static void Wait(int milliseconds) => Thread.Sleep(milliseconds);

    // Looking at the window -------------------------------------------------------------------------------------------

    /// <summary>Takes a screenshot, saves it as "NN-name.png" in the journey's shot folder and returns it.</summary>
    public Screen Shot(string name)
    {
        var screen = Look();
        var path = Path.Combine(_shots, $"{Interlocked.Increment(ref _shotNumber):00}-{name}.png");
        screen.Picture.SavePng(path);
        return screen;
    }

    /// <summary>Takes a screenshot without keeping it.</summary>
    public Screen Look()
    {
        var window = Window();
        var dump = Tools.RunBytes("xwd", ["-id", window, "-silent"], TimeSpan.FromSeconds(20), ("DISPLAY", _x!.Display));
        return new Screen(Picture.FromXwd(dump), Languages);
    }

    /// <summary>Waits until <paramref name="text"/> is on screen and returns that look.</summary>
    public Screen WaitForText(string text, TimeSpan? patience = null) =>
        WaitFor(screen => screen.Has(text), $"\"{text}\" on screen", patience);

    /// <summary>Waits until none of <paramref name="text"/> is on screen.</summary>
    public Screen WaitForNoText(string text, TimeSpan? patience = null) =>
        WaitFor(screen => !screen.Has(text), $"\"{text}\" gone from the screen", patience);

    /// <summary>Looks again and again until <paramref name="condition"/> holds; on time-out, the last look is saved and its words reported.</summary>
    public Screen WaitFor(Func<Screen, bool> condition, string what, TimeSpan? patience = null)
    {
        var deadline = DateTime.UtcNow + (patience ?? DefaultPatience);
        Screen screen;
        do
        {
            if (HasEnded) throw new InvalidOperationException($"The app ended (exit code {_app?.ExitCode}) while waiting for {what}.\n{Tail()}");
            screen = Look();
            if (condition(screen)) return screen;
            Thread.Sleep(250);
        }
        while (DateTime.UtcNow < deadline);

        var failed = Shot("timed-out");
        throw new TimeoutException($"Waited {(patience ?? DefaultPatience).TotalSeconds} s for {what}. The screen read:\n{failed.Text}\n(shot: {_shots})\n{Tail()}");
    }

    /// <summary>Waits for <paramref name="text"/> and taps its middle.</summary>
    public Screen TapText(string text, TimeSpan? patience = null)
    {
        var screen = WaitForText(text, patience);
        Tap(screen.Find(text)!.Value);
        return screen;
    }

    public void Dispose()
    {
        try
        {
            Stop();
        }
        finally
        {
            _x?.Dispose();
            if (Environment.GetEnvironmentVariable("KL_JOURNEY_KEEP_DATA") is null)
            {
                try
                {
                    Directory.Delete(DataDir, recursive: true);
                }
                catch (IOException)
                {
                }
            }
        }
    }

    private void Launch(string[] arguments)
    {
        var locale = arguments.SkipWhile(a => a != "--locale").Skip(1).FirstOrDefault();
        Languages = locale?[..2] switch { "de" => "deu+eng", "fr" => "fra+eng", _ => "eng" };
        var app = Process.Start(StartInfo(arguments)) ?? throw new InvalidOperationException("The app did not start.");
        app.OutputDataReceived += (_, e) => Append(e.Data);
        app.ErrorDataReceived += (_, e) => Append(e.Data);
        app.BeginOutputReadLine();
        app.BeginErrorReadLine();
        _app = app;
        FindWindow(TimeSpan.FromSeconds(90));
    }

    private ProcessStartInfo StartInfo(string[] arguments)
    {
        // Started with the signals a terminal gives (env execs dotnet, so the process id stays the app's): a test run
        // put in the background by a script ignores Ctrl+C, and a child keeps ignoring what its parent ignored.
        var start = new ProcessStartInfo("env")
        {
            WorkingDirectory = AppOutput,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("--default-signal");
        start.ArgumentList.Add("dotnet");
        start.ArgumentList.Add(Path.Combine(AppOutput, "KalveroLens.dll"));
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(DataDir);
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        start.Environment["DISPLAY"] = _x!.Display;
        start.Environment.Remove("XDG_DATA_HOME");
        foreach (var (name, value) in _environment) start.Environment[name] = value;
        return start;
    }

    private void Append(string? line)
    {
        if (line is null) return;
        lock (_logLock) _log.AppendLine(line);
    }

    private string Tail() => "The app printed:\n" + string.Join("\n", Output.Split('\n').TakeLast(25));

    private void Stop()
    {
        if (_app is null) return;
        if (!_app.HasExited)
        {
            try
            {
                Signal("TERM");
            }
            catch (InvalidOperationException)
            {
            }

            if (!_app.WaitForExit(TimeSpan.FromSeconds(8))) _app.Kill(entireProcessTree: true);
            _app.WaitForExit();
        }

        _app.Dispose();
        _app = null;
        _window = null;
    }

    private string? _window;

    private string Window() => _window ?? throw new InvalidOperationException("The app has no window.");

    private void FindWindow(TimeSpan patience)
    {
        var deadline = DateTime.UtcNow + patience;
        while (DateTime.UtcNow < deadline)
        {
            if (_app!.HasExited) throw new InvalidOperationException($"The app ended (exit code {_app.ExitCode}) before its window showed.\n{Tail()}");
            try
            {
                var ids = Tools.Run("xdotool", ["search", "--onlyvisible", "--name", "^Kalvero Lens"], TimeSpan.FromSeconds(5), ("DISPLAY", _x!.Display))
                    .Split('\n', StringSplitOptions.RemoveEmptyEntries);
                if (ids.Length > 0)
                {
                    _window = ids[0].Trim();
                    var geometry = Tools.Run("xdotool", ["getwindowgeometry", "--shell", _window], TimeSpan.FromSeconds(5), ("DISPLAY", _x.Display))
                        .Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('=')).Where(p => p.Length == 2)
                        .ToDictionary(p => p[0], p => int.Parse(p[1], CultureInfo.InvariantCulture));
                    (_left, _top, Width, Height) = (geometry["X"], geometry["Y"], geometry["WIDTH"], geometry["HEIGHT"]);
                    _pointer = null;
                    Xdo("windowfocus", _window);
                    return;
                }
            }
            catch (InvalidOperationException)
            {
                // xdotool search ends with 1 while no window matches.
            }

            Thread.Sleep(200);
        }

        throw new TimeoutException($"The app's window did not show within {patience.TotalSeconds} s.\n{Tail()}");
    }

    private (int X, int Y)? _pointer;

    private void MoveTo(int x, int y, bool settle = true)
    {
        // "--sync" waits for the pointer to move, so a move to where it already is never ends: a second tap on the
        // same spot presses where the pointer stands.
        if (_pointer != (x, y))
            Xdo("mousemove", "--sync", (_left + x).ToString(CultureInfo.InvariantCulture), (_top + y).ToString(CultureInfo.InvariantCulture));
        _pointer = (x, y);
        // A frame sees the pointer where it is before the button goes down, as a finger lands before it presses.
        if (settle) Thread.Sleep(80);
    }

    private void Xdo(params string[] arguments) => Tools.Run("xdotool", arguments, TimeSpan.FromSeconds(10), ("DISPLAY", _x!.Display));
}
