/*
 * Checks the engine's log file against real files: entries survive or vanish whole on a full disk,
 * rotation bounds the space used, and outside text is escaped. Two tests append past a size limit,
 * dispose the log and then read the current and the rotated file together. The full-disk test
 * reads while the log is still open, so it also needs appended entries to reach the file without a
 * dispose.
 */
using KalveroLens.Tests.Fixtures;

namespace KalveroLens.Engine.Tests.Core;

public sealed class LogFileTests
{
    [FullDiskFact]
    public void On_a_full_disk_entries_are_lost_whole_and_the_log_goes_on_once_there_is_room()
    {
        using var disk = new SmallDisk();
        var path = Path.Combine(disk.Folder, "Logs", "engine.log");
        // The 20 entries come to about 60 KB, far below this 1 MiB limit, so no rotation can
        // account for missing lines.
        using var log = LogFile.Open(path, 1024 * 1024);
        log.Append("before\n");
        disk.Fill();

        // Entries larger than what a block has left: each is cut off again, none is torn.
        for (var i = 0; i < 20; i++) log.Append("full " + new string('x', 3000) + i + "\n");
        disk.Free();
        log.Append("after\n");

        // What still fitted in the file's last block is there whole; the rest is gone whole.
        var lines = File.ReadAllLines(path);
        Assert.Equal("before", lines[0]);
        Assert.Equal("after", lines[^1]);
        Assert.All(lines[1..^1], l => Assert.Matches("^full x{3000}\\d+$", l));
        // With nothing lost there would be 1 + 20 + 1 = 22 lines.
        Assert.True(lines.Length < 22, "no entry was lost: the disk was not full");
    }

    [Fact]
    public void A_full_log_is_moved_aside_so_two_files_hold_it()
    {
        var dir = Directory.CreateTempSubdirectory("kl-log-rotate-").FullName;
        var path = Path.Combine(dir, "engine.log");
        // Each entry is 21 bytes, so 476 of them (9,996 bytes) fit under the limit. The 1000
        // entries therefore rotate more than once and the oldest are dropped, which is why the
        // check below counts back from 1000.
        using (var log = LogFile.Open(path, 10_000))
            for (var i = 0; i < 1000; i++) log.Append($"line {i:D4} of the log\n");

        var rotated = LogFile.RotatedPath(path);
        Assert.Equal(Path.Combine(dir, "engine.1.log"), rotated);
        Assert.InRange(new FileInfo(path).Length, 1, 10_000);
        Assert.InRange(new FileInfo(rotated).Length, 1, 10_000);
        // Nothing lost at the seam, every entry whole.
        var lines = File.ReadAllLines(rotated).Concat(File.ReadAllLines(path)).ToList();
        Assert.Equal("line 0999 of the log", lines[^1]);
        Assert.All(lines, l => Assert.Matches("^line \\d{4} of the log$", l));
        Assert.Equal(Enumerable.Range(1000 - lines.Count, lines.Count).Select(i => $"line {i:D4} of the log"), lines);
        Directory.Delete(dir, true);
    }

    [Fact]
    public void The_engine_log_holds_no_more_than_its_limit_twice()
    {
        var dir = Directory.CreateTempSubdirectory("kl-log-cap-").FullName;
        var path = Path.Combine(dir, "engine.log");
        using (var log = LogFile.Open(path, Log.MaxFileBytes))
        {
            var entry = new string('e', 999) + "\n";
            // Entries of 1000 bytes add up to about three times the limit, so a log that kept
            // everything would break the bound below.
            for (var i = 0; i < 3 * Log.MaxFileBytes / 1000; i++) log.Append(entry);
        }
        Assert.True(new FileInfo(path).Length + new FileInfo(LogFile.RotatedPath(path)).Length <= 2 * Log.MaxFileBytes);
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// An escaped line break keeps outside text from starting a log line of its own. U+2028 is
    /// escaped too, while printable non-ASCII such as ß stays.
    /// </summary>
    [Theory]
    [InlineData("code\n[Kalv.e]: forged", "code\\n[Kalv.e]: forged")]
    [InlineData("a\r\nb\tc", "a\\r\\nb\\tc")]
    [InlineData("bell\u0007 esc\u001b[31m", "bell\\u0007 esc\\u001B[31m")]
    [InlineData("line\u2028sep", "line\\u2028sep")]
    [InlineData("plain text ß", "plain text ß")]
    public void Outside_text_is_quoted_with_its_control_characters_escaped(string text, string logged)
    {
        Assert.Equal(logged, LogText.Escape(text));
    }
}
