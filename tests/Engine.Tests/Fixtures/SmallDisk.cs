using System.Diagnostics;

namespace KalveroLens.Tests.Fixtures;

/// <summary>
/// A tiny file system of its own (a tmpfs mount) that a test fills to the last byte, so writes fail as on a full
/// phone. Mounting needs root; <see cref="FullDiskFactAttribute"/> skips the test where it cannot be done.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    private static readonly Lazy<string?> WhyNot = new(Probe);
    private readonly string _filler;

    private readonly bool _ownsFolder;

    public SmallDisk(int kilobytes = 256) : this(Directory.CreateTempSubdirectory("kl-small-disk-").FullName, kilobytes)
    {
        _ownsFolder = true;
    }

    /// <summary>Mounts the disk on an existing empty folder (a test world's data folder), which stays afterwards.</summary>
    public SmallDisk(string folder, int kilobytes = 256)
    {
        Folder = folder;
        if (Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", Folder) is { } error)
            throw new InvalidOperationException("the small disk could not be mounted: " + error);
        _filler = Path.Combine(Folder, "filler");
    }

    public string Folder { get; }

    /// <summary>Why no small disk can be made here, or none when it can.</summary>
    public static string? Unavailable => WhyNot.Value;

    /// <summary>Takes every byte that is left.</summary>
    public void Fill()
    {
        using var stream = new FileStream(_filler, FileMode.Append, FileAccess.Write, FileShare.None, bufferSize: 0);
        var chunk = new byte[512];
        try
        {
            while (true) stream.Write(chunk);
        }
        catch (IOException)
        {
            // Full.
        }
    }

    /// <summary>Gives back what <see cref="Fill"/> took.</summary>
    public void Free() => File.Delete(_filler);

    public void Dispose()
    {
        Run("umount", "-l", Folder);
        if (!_ownsFolder) return;
        try
        {
            Directory.Delete(Folder, true);
        }
        catch (IOException)
        {
        }
    }

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "a small disk needs Linux";
        try
        {
            using var disk = new SmallDisk(64);
            return null;
        }
        catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return ex.Message;
        }
    }

    private static string? Run(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        return process.ExitCode == 0 ? null : error.Trim();
    }
}

/// <summary>A test on a full disk; skipped where no small disk can be mounted (not root, no tmpfs).</summary>
public sealed class FullDiskFactAttribute : FactAttribute
{
    public FullDiskFactAttribute()
    {
        if (SmallDisk.Unavailable is { } why) Skip = "no small disk to fill: " + why;
    }
}
