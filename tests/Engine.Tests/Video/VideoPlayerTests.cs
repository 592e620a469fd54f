/*
 * Tests decoding a video file into frames and playing those frames on a world stepped by hand.
 * Clips are loaded to the end before use, so playback checks depend only on stepped time. Tests
 * marked with DecoderFact are skipped where the decoder tools are missing.
 */
namespace KalveroLens.Engine.Tests.Video;

/// <summary>A test that needs ffmpeg: reported as skipped, with the reason, on a machine without it (CI installs it).</summary>
public sealed class DecoderFactAttribute : FactAttribute
{
    public DecoderFactAttribute()
    {
        // xunit reports a fact as skipped when Skip holds a text; left null, the test runs.
        if (!VideoClip.DecoderAvailable) Skip = "ffmpeg and ffprobe are not installed (apt-get install ffmpeg)";
    }
}

public class VideoPlayerTests
{
    private static readonly string Splash = Path.Combine(AppContext.BaseDirectory, "assets", "video", "splash.mp4");

    private static VideoClip Loaded(string path)
    {
        var clip = new VideoClip(path);
        // Wait returns false on a timeout, which fails the test instead of hanging it. A file that
        // can't be decoded still gets through here, as its failure is recorded in the clip's
        // Error.
        Assert.True(clip.Load().Wait(TimeSpan.FromSeconds(60)), "decoding took more than a minute");
        return clip;
    }

    [DecoderFact]
    public void The_shipped_clip_decodes_to_its_frames_and_plays_them_at_its_rate()
    {
        using var world = new World(new WorldOptions { DataPath = Directory.CreateTempSubdirectory("kl-video-").FullName, LogToConsole = false, LogToFile = false });
        var clip = Loaded(Splash);
        Assert.Null(clip.Error);
        Assert.Equal((256, 144, 15.0), (clip.Width, clip.Height, clip.FrameRate));
        Assert.InRange(clip.Frames.Count, 44, 46);

        var player = new SceneObject("Video").AddComponent<VideoPlayer>();
        player.Clip = clip;
        world.Step(1f / 30);
        // A copy keeps the first frame's pixels for the comparison after playback has moved on.
        var first = player.TargetTexture!.GetPixelsCopy();
        Assert.Equal(0, player.Frame);
        // Forty steps of 1/30 s last 4/3 s, which at 15 frames a second is 20 frames.
        for (var i = 0; i < 40; i++) world.Step(1f / 30);
        Assert.Equal(20, player.Frame);
        Assert.NotEqual(first, player.TargetTexture.GetPixelsCopy());

        // Without looping the last frame stays; with it, playback wraps to the start.
        for (var i = 0; i < 100; i++) world.Step(1f / 30);
        // The 100 steps add over 3.3 s to a clip of about 3 s, so playback has run out.
        Assert.Equal(clip.Frames.Count - 1, player.Frame);
        Assert.False(player.IsPlaying);
        // Switching looping on is enough to restart a finished player at the next step, without a
        // call to play.
        player.IsLooping = true;
        world.Step(1f / 30);
        Assert.True(player.IsPlaying);
        Assert.InRange(player.Frame, 0, clip.Frames.Count - 1);
    }

    [DecoderFact]
    public void A_file_that_is_no_video_leaves_an_error_and_no_frames()
    {
        using var world = new World(new WorldOptions { DataPath = Directory.CreateTempSubdirectory("kl-video-").FullName, LogToConsole = false, LogToFile = false });
        var bad = Path.Combine(Directory.CreateTempSubdirectory("kl-video-").FullName, "broken.mp4");
        File.WriteAllText(bad, "not a video");
        var clip = Loaded(bad);
        Assert.NotNull(clip.Error);
        Assert.False(clip.IsLoaded);
        Assert.Empty(clip.Frames);
        // A missing file is reported the same way as an unreadable one, through Error and not by
        // an exception.
        Assert.NotNull(Loaded(Path.Combine(Path.GetDirectoryName(bad)!, "missing.mp4")).Error);
    }
}
