/*
 * Checks the way a link takes into the app: the policy that accepts or refuses its text, the
 * receiver that holds it until someone listens, and the socket channel by which a second launch
 * passes it to the running instance. Channel tests listen in the data folder of a fresh world and
 * collect what arrives in a blocking collection, on which they can wait with a timeout. They send
 * through LinkChannel, or through the raw socket helpers Connect and Send when the bytes or their
 * timing must break the channel's rules.
 */
using System.Net.Sockets;
using System.Text;
using KalveroLens.Platform;

namespace KalveroLens.App.Tests.Platform;

public class LinkEntryTests
{
    /// <summary>
    /// The second row shows that the case of the host does not matter. The refused rows change the
    /// scheme, host, user part or port, or hold characters a written link would have escaped. One
    /// host merely begins with the right domain, so comparing prefixes would let it through.
    /// </summary>
    [Theory]
    [InlineData("https://lens.kalvero.example/open?webcode=KS7Q4N2R", true)]
    [InlineData("https://LENS.kalvero.example/open?eventSetup=v1.0.0/android/settings.json", true)]
    [InlineData("http://lens.kalvero.example/open?webcode=KS7Q4N2R", false)]
    [InlineData("kalvero://open?webcode=KS7Q4N2R", false)]
    [InlineData("file:///etc/passwd?webcode=KS7Q4N2R", false)]
    [InlineData("javascript:alert(1)//?webcode=KS7Q4N2R", false)]
    [InlineData("https://evil.example/open?webcode=KS7Q4N2R", false)]
    [InlineData("https://lens.kalvero.example.evil.example/open?webcode=KS7Q4N2R", false)]
    [InlineData("https://user@lens.kalvero.example/open?webcode=KS7Q4N2R", false)]
    [InlineData("https://lens.kalvero.example:8443/open?webcode=KS7Q4N2R", false)]
    [InlineData("https://lens.kalvero.example/open?eventSetup=<b>fair</b>.json", false)]
    [InlineData("https://lens.kalvero.example/open?webcode=KS7Q4N2R\nforged log line", false)]
    [InlineData("https://lens.kalvero.example/open?web code=KS7Q4N2R", false)]
    [InlineData("", false)]
    public void Only_https_links_of_the_apps_link_domain_written_as_links_are_delivered(string link, bool accepted) =>
        Assert.Equal(accepted, UniversalLinkPolicy.Accepts(link, out _));

    [Fact]
    public void A_very_long_link_is_refused()
    {
        // The filler alone is MaxLength characters, so the link is too long whatever the
        // constant's value. The rest is well formed, and the reason is checked below to show that
        // length caused the refusal.
        var link = "https://lens.kalvero.example/open?webcode=KS7Q4N2R&x=" + new string('a', UniversalLinkPolicy.MaxLength);
        Assert.False(UniversalLinkPolicy.Accepts(link, out var reason));
        Assert.Contains("longer", reason);
    }

    [Fact]
    public void A_link_delivered_before_anyone_listens_reaches_the_first_listener_once()
    {
        using var world = new PlatformWorld();
        // The receiver is static and outlives a test, so it has to start from a known state.
        DeepLinkReceiver.Reset();
        try
        {
            DeepLinkReceiver.Activate("https://lens.kalvero.example/open?webcode=KS7Q4N2R");
            var first = new List<string>();
            var second = new List<string>();
            // Subscribing is what delivers the held link: first gets KS7Q4N2R here, and second,
            // attached a moment later, no longer does. The next link goes to both, so first ends
            // with two links and second with one.
            DeepLinkReceiver.Activated += a => first.Add(a.Uri);
            DeepLinkReceiver.Activated += a => second.Add(a.Uri);
            DeepLinkReceiver.Activate("https://lens.kalvero.example/open?webcode=KO2F8M5T");

            Assert.Equal(["https://lens.kalvero.example/open?webcode=KS7Q4N2R", "https://lens.kalvero.example/open?webcode=KO2F8M5T"], first);
            Assert.Equal(["https://lens.kalvero.example/open?webcode=KO2F8M5T"], second);
        }
        finally
        {
            // Runs even when an assertion fails, so the static receiver is not left as this test
            // had it.
            DeepLinkReceiver.Reset();
        }
    }

    [Fact]
    public void A_second_launch_hands_its_line_to_the_listening_instance_through_a_user_only_socket()
    {
        using var world = new PlatformWorld();
        var received = new System.Collections.Concurrent.BlockingCollection<string>();
        using var channel = LinkChannel.Listen(world.DataPath, received.Add);
        Assert.NotNull(channel);
        // On Linux the mode bits decide who may connect to a socket file, so owner-only read and
        // write keeps other users from handing in lines.
        if (OperatingSystem.IsLinux()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(channel!.SocketPath));
        // Only one instance listens per data folder.
        Assert.Null(LinkChannel.Listen(world.DataPath, _ => { }));

        Assert.Equal(LinkChannel.SendResult.Handed, LinkChannel.TrySend(world.DataPath, "https://lens.kalvero.example/open?webcode=KS7Q4N2R"));
        // A text of exactly MaxLineBytes ASCII characters is already refused, so the longest text
        // that can be handed over is shorter than the constant.
        Assert.Equal(LinkChannel.SendResult.TooLong, LinkChannel.TrySend(world.DataPath, new string('a', LinkChannel.MaxLineBytes)));
        // A refusal for length must leave the listener's socket in place, or later launches would
        // find no instance.
        Assert.True(File.Exists(channel!.SocketPath));
        Assert.True(received.TryTake(out var line, TimeSpan.FromSeconds(5)));
        Assert.Equal("https://lens.kalvero.example/open?webcode=KS7Q4N2R", line);
    }

    [Theory]
    [InlineData("no line end")]
    [InlineData("bad utf-8 \xff\xfe\n")]
    [InlineData("control \u0007 character\n")]
    public void The_channel_drops_what_is_not_one_bounded_line_of_text(string sent)
    {
        using var world = new PlatformWorld();
        var received = new System.Collections.Concurrent.BlockingCollection<string>();
        using var channel = LinkChannel.Listen(world.DataPath, received.Add)!;

        // In a C# string \xff is the character U+00FF, which UTF-8 encodes as two valid bytes. The
        // invalid case is therefore built by hand from 0xff and 0xfe, bytes that never occur in
        // UTF-8.
        var bytes = sent.Contains('\xff') ? [.. Encoding.ASCII.GetBytes("bad "), 0xff, 0xfe, (byte)'\n'] : Encoding.UTF8.GetBytes(sent);
        Send(channel.SocketPath, bytes);
        // This line does have its line end, so only its length can get it dropped.
        Send(channel.SocketPath, Encoding.UTF8.GetBytes(new string('a', LinkChannel.MaxLineBytes + 10) + "\n"));
        Send(channel.SocketPath, "after\n"u8.ToArray());

        // Lines are handled one connection after another, so "after" arriving first means the others were dropped.
        Assert.True(received.TryTake(out var line, TimeSpan.FromSeconds(10)));
        Assert.Equal("after", line);
        Assert.Empty(received);
    }

    [Fact]
    public void Silent_connections_hold_up_no_link()
    {
        using var world = new PlatformWorld();
        var received = new System.Collections.Concurrent.BlockingCollection<string>();
        using var channel = LinkChannel.Listen(world.DataPath, received.Add)!;
        // ToList makes the five connections now; Select alone would open none until the list was
        // read.
        var silent = Enumerable.Range(0, 5).Select(_ => Connect(channel.SocketPath)).ToList();
        try
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            Assert.Equal(LinkChannel.SendResult.Handed, LinkChannel.TrySend(world.DataPath, "https://lens.kalvero.example/open?webcode=KS7Q4N2R"));

            Assert.True(received.TryTake(out var line, TimeSpan.FromSeconds(10)));
            Assert.Equal("https://lens.kalvero.example/open?webcode=KS7Q4N2R", line);
            // The limit is much shorter than the ten seconds allowed for arrival, so a late link
            // fails with its measured delay instead of a bare timeout.
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(1), $"the link waited {clock.Elapsed.TotalSeconds:0.0} s behind silent connections");
        }
        finally
        {
            foreach (var socket in silent) socket.Dispose();
        }
    }

    [Fact]
    public void A_line_that_trickles_in_past_the_deadline_is_dropped()
    {
        using var world = new PlatformWorld();
        var received = new System.Collections.Concurrent.BlockingCollection<string>();
        using var channel = LinkChannel.Listen(world.DataPath, received.Add)!;
        using var socket = Connect(channel.SocketPath);
        var clock = System.Diagnostics.Stopwatch.StartNew();

        // Each byte well within any per-read timeout, the whole line half as long again as the line's deadline.
        var line = "https://lens.kalvero.example/open?webcode=KS7Q4N2R\n"u8.ToArray();
        // The line is 51 bytes, so the gap is 1.5/51, or 1/34, of the deadline. The deadline
        // passes by about the 34th byte, with the line end still unsent.
        var gap = LinkChannel.LineDeadline * 1.5 / line.Length;
        try
        {
            foreach (var b in line)
            {
                socket.Send([b]);
                Thread.Sleep(gap);
            }
            socket.Shutdown(SocketShutdown.Send);
        }
        catch (SocketException)
        {
            // Closed by the channel once the deadline passed.
        }

        // Had the connection failed early, nothing would arrive either, and the next assertion
        // would pass for the wrong reason.
        Assert.True(clock.Elapsed > LinkChannel.LineDeadline);
        Assert.False(received.TryTake(out var taken, TimeSpan.FromSeconds(1)), "taken: " + taken);
    }

    [Fact]
    public void A_launch_without_a_link_asks_the_running_instance_to_come_forward()
    {
        using var world = new PlatformWorld();
        var received = new System.Collections.Concurrent.BlockingCollection<string>();
        Assert.Equal(LinkChannel.SendResult.NoInstance, LinkChannel.TryBringForward(world.DataPath));
        using var channel = LinkChannel.Listen(world.DataPath, received.Add)!;

        Assert.Equal(LinkChannel.SendResult.Handed, LinkChannel.TryBringForward(world.DataPath));

        Assert.True(received.TryTake(out var line, TimeSpan.FromSeconds(5)));
        // The request arrives through the same callback as a link, so a listener tells the two
        // apart by comparing with this constant.
        Assert.Equal(LinkChannel.ComeForwardLine, line);
    }

    /// <summary>
    /// The socket is returned open and the caller must dispose it; the tests for silent and slow
    /// senders depend on it staying open.
    /// </summary>
    private static Socket Connect(string path)
    {
        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        socket.Connect(new UnixDomainSocketEndPoint(path));
        return socket;
    }

    [Fact]
    public void A_socket_left_by_an_instance_that_ended_is_replaced_and_nothing_is_handed_to_it()
    {
        using var world = new PlatformWorld();
        // A crashed instance leaves its socket file with no one listening behind it.
        var path = LinkChannel.PathIn(world.DataPath);
        // An empty ordinary file is enough: it occupies the path, and connecting to it fails.
        File.WriteAllText(path, "");
        Assert.Equal(LinkChannel.SendResult.NoInstance, LinkChannel.TrySend(world.DataPath, "https://lens.kalvero.example/open?webcode=KS7Q4N2R"));

        // A Unix socket cannot be bound to a path that exists, so getting a channel means the old
        // file was cleared away.
        using var channel = LinkChannel.Listen(world.DataPath, _ => { });
        Assert.NotNull(channel);
    }

    private static void Send(string path, byte[] bytes)
    {
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        socket.Connect(new UnixDomainSocketEndPoint(path));
        socket.Send(bytes);
        // Ends the data without closing the socket, so the channel sees at once that a line
        // without a line end is not going to be completed.
        socket.Shutdown(SocketShutdown.Send);
        // Wait until the channel has closed its side, so the connections stay in order.
        var buffer = new byte[1];
        // Receive returns zero bytes when the channel closes and throws when it resets the
        // connection; both mean it is done with this one.
        try { socket.Receive(buffer); } catch (SocketException) { }
    }
}
