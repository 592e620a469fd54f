/*
 * Checks how QRScanner turns screen pixels into a loaded configuration, a saved event setup or a
 * return address. QrScreen takes the place of the static GraphicsBackend.Current for the length of
 * a test and draws its Text as a QR code on request, so changing Text between world steps changes
 * what the scanner sees. Decoding runs beside the main thread while the world advances in steps,
 * which is why the tests poll scanner.State instead of counting frames. The SOAP server comes from
 * a class fixture and outlives a single test, so its request count is compared with one taken
 * beforehand.
 */
using System.Numerics;
using KalveroLens.App.Configuration.Codes;
using KalveroLens.Engine;
using KalveroLens.Platform;
using Zandrel.ReactiveKit;
using ZXing;
using ZXing.QrCode;

namespace KalveroLens.App.Tests.Configuration.Codes;

/// <summary>A drawing host whose screen shows one QR code (or nothing) centred on a white background.</summary>
internal sealed class QrScreen : IGraphicsBackend
{
    /// <summary>
    /// Edge length in pixels of the square region the scanner should read; Scanner places its
    /// corner markers by it.
    /// </summary>
    public const int Side = 200;
    public string? Text { get; set; }
    public bool Inverted { get; set; }
    /// <summary>
    /// Counts captures, blank ones included, so a test can tell a skipped frame from a frame
    /// without a code.
    /// </summary>
    public int Reads { get; private set; }

    public void RenderCamera(Camera camera) { }
    public byte[] ReadPixels(RenderTexture texture) => new byte[texture.Width * texture.Height * 4];
    public void ReleaseRenderTexture(RenderTexture texture) { }
    public Texture2D? CaptureScreen() => null;

    public byte[]? ReadScreenPixels(int x, int y, int width, int height)
    {
        Reads++;
        return Render(Text, width, height, Inverted);
    }

    /// <summary>
    /// Draws text as an RGBA32 image with four bytes a pixel. A null text leaves just the
    /// background: white, or black when inverted, because the inversion covers background and
    /// modules alike.
    /// </summary>
    public static byte[] Render(string? text, int width, int height, bool inverted)
    {
        var pixels = new byte[width * height * 4];
        var matrix = text is null ? null : new QRCodeWriter().encode(text, BarcodeFormat.QR_CODE, width, height);
        for (var row = 0; row < height; row++)
        for (var col = 0; col < width; col++)
        {
            var dark = matrix is not null && matrix[col, row];
            // XOR binds tighter than the conditional: a dark module gives 0 and a light one 255,
            // and inverted swaps the two. For a dark module with inverted set, true ^ true is
            // false, so the value is 255.
            var value = (byte)(dark ^ inverted ? 0 : 255);
            // Offset of the pixel's red byte: at width 200, row 1 and column 2 give (200 + 2) * 4
            // = 808.
            var i = (row * width + col) * 4;
            pixels[i] = pixels[i + 1] = pixels[i + 2] = value;
            pixels[i + 3] = 255;
        }
        return pixels;
    }
}

public class QRScannerTests : IClassFixture<SoapServerFixture>, IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for a test case, so this holds the backend that was current
    /// just before it. Dispose puts it back; otherwise later tests would read this screen.
    /// </summary>
    private readonly IGraphicsBackend? _previous = GraphicsBackend.Current;
    private readonly QrScreen _screen = new();
    private readonly SoapServerFixture _soap;

    public QRScannerTests(SoapServerFixture soap)
    {
        _soap = soap;
        GraphicsBackend.Current = _screen;
    }

    public void Dispose() => GraphicsBackend.Current = _previous;

    /// <summary>
    /// Builds the scanner together with the sampler that feeds it; skip is the number of frames the
    /// sampler lets pass between two captures. The object stays inactive until markers and sampler
    /// are assigned, so the components come alive with their references in place.
    /// </summary>
    private static (QRScanner Scanner, ScreenCaptureRegion Sampler) Scanner(CodeTestWorld world, int skip = 0)
    {
        var obj = new SceneObject("scanner");
        obj.SetActive(false);
        var topLeft = new SceneObject("top left").Transform;
        var bottomRight = new SceneObject("bottom right").Transform;
        topLeft.Position = new Vector3(100, 300, 0);
        // The markers span 200 by 220 (y runs from 300 down to 80), so a Size of 200 shows that
        // the shorter side counts.
        bottomRight.Position = new Vector3(100 + QrScreen.Side, 300 - QrScreen.Side - 20, 0);
        var sampler = obj.AddComponent<ScreenCaptureRegion>();
        sampler.SkipFramesBetweenSample = skip;
        sampler.RegionCenterPosition = new SceneObject("centre").Transform;
        // Centre 200 minus half of 200 gives the region origin (100, 100). The middle between the
        // markers would be at y 190, so the region has to come from this transform.
        sampler.RegionCenterPosition.Position = new Vector3(200, 200, 0);
        var scanner = obj.AddComponent<QRScanner>();
        scanner.TopLeft = topLeft;
        scanner.BottomRight = bottomRight;
        scanner.ScreenCaptureRegion = sampler;
        obj.SetActive(true);
        return (scanner, sampler);
    }

    /// <summary>
    /// Steps the world until condition holds, for at most ten seconds of real time. The short sleep
    /// gives the decode and the server time to work between frames. The final assertion evaluates
    /// condition once more, so one with side effects has to stay true.
    /// </summary>
    private static void StepUntil(CodeTestWorld world, Func<bool> condition)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition() && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            world.Step();
            Thread.Sleep(2);
        }
        Assert.True(condition());
    }

    /// <summary>
    /// Inverted pixels show light modules on a dark ground, so the second case fails unless the
    /// reader from CreateReader copes with both polarities.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_generated_qr_code_is_decoded_from_rgba_pixels(bool inverted)
    {
        var pixels = QrScreen.Render("https://k.example/ar?webcode=KM47TRZ9&wloHookUrl=back", 120, 120, inverted);
        var result = QRScanner.CreateReader().Decode(new RGBLuminanceSource(pixels, 120, 120, RGBLuminanceSource.BitmapFormat.RGBA32));
        Assert.Equal("https://k.example/ar?webcode=KM47TRZ9&wloHookUrl=back", result?.Text);
    }

    [Fact]
    public void A_configurator_code_on_screen_is_loaded_once_and_scanning_ends()
    {
        using var world = new CodeTestWorld();
        KalveroCodeGetXMLSoap.Instance!.SetupService(new KalveroCodeServiceXMLSoap { UrlEndPoint = _soap.EndPoint });
        var outcomes = new List<string>();
        KalveroCodeLoadDerivative.Instance!.ResponseSuccessfulEvent.AddListener(() => outcomes.Add("success"));
        KalveroCodeLoadDerivative.Instance.ResponseFailEvent.AddListener(code => outcomes.Add("fail " + code));
        var requestsBefore = _soap.Server.Requests.CountOf("POST", "/soap/KalveroCodeService");
        var (scanner, sampler) = Scanner(world);
        // No code is on screen in this step, so Size and RegionRect come from the markers and the
        // centre alone.
        world.Step();
        Assert.Equal(QrScreen.Side, scanner.Size);
        Assert.Equal(new ScreenRect(100, 100, 200, 200), sampler.RegionRect);

        _screen.Text = "https://k.example/ar?wloHookUrl=back%3Fm%3Dde&webcode=KS7Q4N2R";
        _screen.Inverted = true;
        StepUntil(world, () => scanner.State == DecodeState.DecodeFinished);
        // The query value is unescaped first (back%3Fm%3Dde becomes back?m=de), then the call type
        // is appended.
        Assert.Equal("back?m=de&call-type=augmentedReality", scanner.WloHookUrl);
        // DecodeFinished can be reached before the service has answered, hence a second wait.
        StepUntil(world, () => outcomes.Count > 0);
        Assert.Equal(["success"], outcomes);
        Assert.Equal("Q47S20A0", KalveroCodeLoadDerivative.Instance.LoadedConfiguration!.orderType);

        var reads = _screen.Reads;
        world.Step(5);
        // The sampler goes on capturing, one read a frame at skip 0; it is the scanner that
        // ignores the frames once it has finished.
        Assert.Equal(reads + 5, _screen.Reads);
        Assert.Equal(DecodeState.DecodeFinished, scanner.State);
        Assert.Equal(["success"], outcomes);
        Assert.Equal(requestsBefore + 1, _soap.Server.Requests.CountOf("POST", "/soap/KalveroCodeService"));

        // Switching the component off and on makes a finished scanner ready for another code.
        scanner.Enabled = false;
        scanner.Enabled = true;
        Assert.Equal(DecodeState.Start, scanner.State);
    }

    [Fact]
    public void Empty_frames_and_codes_of_the_wrong_length_keep_scanning()
    {
        using var world = new CodeTestWorld();
        var (scanner, _) = Scanner(world, skip: 2);
        world.Step();
        var reads = _screen.Reads;
        world.Step(6);
        // With skip 2 one frame in three is captured, so six steps add two reads.
        Assert.Equal(reads + 2, _screen.Reads);
        Assert.NotEqual(DecodeState.DecodeFinished, scanner.State);

        // This webcode has seven characters, where the codes accepted in the other tests have
        // eight.
        _screen.Text = "x?wloHookUrl=back&webcode=KM47TRZ";
        var errors = 0;
        // Counts the checks that see DecodeError and waits for two. The count does not fall, so
        // the repeated evaluation in StepUntil still holds.
        StepUntil(world, () => (scanner.State == DecodeState.DecodeError ? ++errors : errors) >= 2);
        // The return address is taken over although the code beside it was refused.
        Assert.Equal("back&call-type=augmentedReality", scanner.WloHookUrl);
    }

    [Fact]
    public void An_event_set_up_code_is_saved_and_scanning_ends()
    {
        using var world = new CodeTestWorld();
        _soap.ServeEventSetup("expo.json");
        try
        {
            var (scanner, _) = Scanner(world);
            _screen.Text = "https://k.example/?eventSetup=expo.json";
            StepUntil(world, () => scanner.State == DecodeState.DecodeFinished);
            // Stored once its document has loaded.
            StepUntil(world, () => Preferences.HasKey(AppSettingsController.PersistentEventSetup));
            Assert.Equal("expo.json", Preferences.GetString(AppSettingsController.PersistentEventSetup));
        }
        finally
        {
            // The URL expansions are static state of SettingsService and would carry over into
            // later tests, so they are cleared even when an assertion fails.
            SettingsService.ClearUrlExpansions();
        }
    }

    /// <summary>
    /// A typed code brings no return address, so the scanner first keeps a placeholder, #kcode:
    /// plus the code. Once a configuration is set, StoreWLOHookUrlAndParameters uses its market, fr
    /// and CH, before it stores the address with the code.
    /// </summary>
    [Fact]
    public void A_typed_code_gets_the_return_address_of_its_resolved_market()
    {
        using var world = new CodeTestWorld();
        var (scanner, _) = Scanner(world);
        var label = new SceneObject("code").AddComponent<KalveroLens.Engine.UI.Label>();
        label.Text = "KM47TRZ9";
        scanner.SetWLOHookUrlFromKalveroCodeText(label);
        Assert.Equal("#kcode:KM47TRZ9", scanner.WloHookUrl);
        KalveroCodeLoadDerivative.Instance!.SetConfiguration = new KalveroCodeGetXMLSoap.CodeConfiguration { pcLang = "fr", pcUserID = "CH" };
        scanner.StoreWLOHookUrlAndParameters();
        Assert.Equal(["market fr/CH", "store hook?webcode=KM47TRZ9"], world.Configuration.Calls);
    }

    [Fact]
    public void The_decode_logs_through_the_main_thread_and_cannot_undo_an_address_set_while_it_ran()
    {
        using var world = new CodeTestWorld();
        var offMain = new List<string>();
        void Watch(string text, string stack, LogType type)
        {
            // Runs on the thread that logged, so the list is locked here and again where it is
            // read.
            if (!World.Current.Dispatcher.IsMainThread) lock (offMain) offMain.Add(text);
        }
        Log.MessageReceived += Watch;
        try
        {
            // On screen from the first capture, so every decode finds it.
            _screen.Text = "x?wloHookUrl=scanned&webcode=KM47TRZ";
            var (scanner, _) = Scanner(world);
            var address = "";
            // A decode can be over before the state is read, so up to twenty steps try to catch
            // one running. If none is caught, address stays empty and the assertion after the loop
            // fails.
            for (var attempt = 0; attempt < 20 && address != "from the link"; attempt++)
            {
                // The capture starts a decode; the link's address arrives while it runs.
                world.Step();
                if (scanner.State is not (DecodeState.Decoding or DecodeState.DecodeEvaluate)) continue;
                scanner.SetWLOHookUrlFromUniversalLink("from the link");
                // Without a frame no new capture starts, so this is the end of that same decode.
                Assert.True(SpinWait.SpinUntil(() => scanner.State == DecodeState.DecodeError, TimeSpan.FromSeconds(10)));
                address = scanner.WloHookUrl;
                Assert.Equal("from the link", address);
            }
            Assert.Equal("from the link", address);
            // Shows that the decode did read the code on screen, and so had an address of its own
            // that could have replaced the link's.
            Assert.True(world.Logged("vlo qr-code:x?wloHookUrl=scanned"));
            lock (offMain) Assert.Empty(offMain);
        }
        finally
        {
            Log.MessageReceived -= Watch;
        }
    }
}
