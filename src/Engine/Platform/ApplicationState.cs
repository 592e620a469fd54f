namespace KalveroLens.Engine;

/// <summary>Product facts, folders and the quit state of the running app.</summary>
public sealed class ApplicationState
{
    internal ApplicationState(WorldOptions options)
    {
        Version = options.Version;
        DataPath = Path.GetFullPath(options.DataPath ?? DefaultDataPath());
        ContentPath = Path.GetFullPath(options.ContentPath ?? Path.Combine(AppContext.BaseDirectory, "StreamingAssets"));
        Directory.CreateDirectory(DataPath);
    }

    public string ProductName { get; set; } = "Kalvero Lens";
    public string CompanyName { get; set; } = "Kalvero";
    public string Version { get; set; }
    /// <summary>The platform this build runs on.</summary>
    public string Platform { get; set; } = "desktop";
    /// <summary>Writable per-user data folder (the persistent data path).</summary>
    public string DataPath { get; }
    /// <summary>Read-only folder of files shipped with the app.</summary>
    public string ContentPath { get; set; }
    public bool IsQuitting { get; internal set; }
    public bool IsFocused { get; internal set; } = true;
    public int TargetFrameRate { get; set; } = -1;
    /// <summary>Set by <see cref="Application.Quit"/>; the host ends its loop when it sees it.</summary>
    public bool QuitRequested { get; internal set; }

    public event Action? Quitting;

    internal void RaiseQuitting()
    {
        try
        {
            Quitting?.Invoke();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    /// <summary>
    /// Why <paramref name="path"/> cannot serve as the data folder (it cannot be created, or nothing can be written in
    /// it), or null when it can.
    /// </summary>
    public static string? WhyNotUsable(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            if (File.Exists(full)) return "it is a file, not a folder";
            Directory.CreateDirectory(full);
            var probe = Path.Combine(full, ".write-test-" + Environment.ProcessId);
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return ex.Message;
        }
    }

    /// <summary>XDG data home (or ~/.local/share) plus the product folder.</summary>
    public static string DefaultDataPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "KalveroLens");
    }
}

/// <summary>The current world's application facts.</summary>
public static class Application
{
    private static ApplicationState State => World.Current.App;
    public static string ProductName => State.ProductName;
    public static string CompanyName => State.CompanyName;
    public static string Version => State.Version;
    public static string Platform => State.Platform;
    public static string PersistentDataPath => State.DataPath;
    public static string StreamingAssetsPath => State.ContentPath;
    public static bool IsQuitting => World.HasCurrent && State.IsQuitting;
    public static bool IsFocused => State.IsFocused;

    public static int TargetFrameRate
    {
        get => State.TargetFrameRate;
        set => State.TargetFrameRate = value;
    }

    public static event Action? Quitting
    {
        add => State.Quitting += value;
        remove => State.Quitting -= value;
    }

    /// <summary>Runs the quit handlers now; the host closes the window after the frame.</summary>
    public static void Quit()
    {
        var world = World.Current;
        world.App.QuitRequested = true;
        world.Quit();
    }
}
