/*
 * Builds a temp folder tree, starts one content server over its content subfolder, and shares that
 * server and one HttpClient with the test classes of the collection below. InitializeAsync writes
 * its files before the server starts, and DisposeAsync ends client and server before the tree is
 * deleted. Switches, the request log and files added through Write outlive a single test; Reset
 * clears the first two and leaves the files.
 */
namespace KalveroLens.ContentServer.Tests;

/// <summary>
/// One server with test switches on, over a temp folder:
/// base/content (served), base/secret.txt and base/content-secret/secret.txt (must stay unreachable).
/// </summary>
public sealed class ServerFixture : IAsyncLifetime
{
    public const string Secret = "TOP-SECRET";

    public string BaseFolder { get; } = Path.Combine(Path.GetTempPath(), "content-server-tests-" + Guid.NewGuid().ToString("N"));
    public string ContentRoot => Path.Combine(BaseFolder, "content");
    public byte[] Bundle { get; } = new byte[200_000];
    public ContentServerHost Server { get; private set; } = null!;
    public HttpClient Client { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        // The fixed seed repeats the same 200,000 bytes on each run, so a failed body comparison
        // can be reproduced.
        new Random(7).NextBytes(Bundle);
        Write("sub/car.bundle", Bundle);
        Write("settings.json", """{"name":"sample"}"""u8.ToArray());
        Write("with space.txt", "spaced"u8.ToArray());
        foreach (var name in new[] { "a.json", "a.xml", "a.png", "a.jpg", "a.jpeg", "a.txt", "b.JSON", "car.bundle", "targets.dat", "car.manifest", "noextension" })
            Write("types/" + name, [1, 2, 3]);
        File.WriteAllText(Path.Combine(BaseFolder, "secret.txt"), Secret);
        // The name begins with "content", so a root check that only compared string prefixes would
        // let this sibling folder through.
        Directory.CreateDirectory(Path.Combine(BaseFolder, "content-secret"));
        File.WriteAllText(Path.Combine(BaseFolder, "content-secret", "secret.txt"), Secret);

        Server = await ContentServerHost.StartAsync(ContentRoot, new ContentServerOptions { TestSwitches = true });
        Client = new HttpClient { BaseAddress = Server.BaseUri };
    }

    /// <summary>Puts the shared server back to plain serving; each test class calls it per test.</summary>
    public void Reset()
    {
        Server.Options.ResetSwitches();
        Server.Requests.Clear();
    }

    public void Write(string relativePath, byte[] bytes)
    {
        var path = Path.Combine(ContentRoot, relativePath);
        // Creates missing parent folders, so "types/a.json" can be written into an empty root; an
        // existing file is overwritten.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public async Task DisposeAsync()
    {
        Client.Dispose();
        await Server.DisposeAsync();
        Directory.Delete(BaseFolder, recursive: true);
    }
}

[CollectionDefinition(Name)]
public sealed class ServerCollection : ICollectionFixture<ServerFixture>
{
    public const string Name = "content server";
}
