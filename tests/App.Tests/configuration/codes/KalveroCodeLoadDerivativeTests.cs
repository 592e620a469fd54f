/*
 * Checks what becomes of a code after it is entered: a universal link starts a request,
 * ResponseCallback turns the result into one of three events and keeps the configuration, and
 * applying it switches the variants of the car. The error dialog, which picks its text by the
 * numeric result, is tested on its own. CodeTestWorld records the calls made to its configuration
 * and screens as text, so the tests compare whole sequences and the order of calls counts. Calls
 * is cleared before a second run, to leave only what that run adds.
 */
using KalveroLens.App.Configuration.Codes;
using KalveroLens.Engine;
using KalveroLens.Platform;
using Zandrel.UtilityKit;
using static KalveroLens.App.Configuration.Codes.KalveroCodeGetXMLSoap;

namespace KalveroLens.App.Tests.Configuration.Codes;

public class KalveroCodeLoadDerivativeTests
{
    /// <summary>
    /// The three events write into one list, so their order and any surplus event are visible
    /// together. Call it after the world is created, because the listeners are added to that
    /// world's loader.
    /// </summary>
    private static (KalveroCodeLoadDerivative Loader, List<string> Events) Loader()
    {
        var loader = KalveroCodeLoadDerivative.Instance!;
        var events = new List<string>();
        loader.ResponseSuccessfulEvent.AddListener(() => events.Add("success"));
        loader.ResponseFailEvent.AddListener(code => events.Add("fail " + code));
        loader.ResponseInternetFailEvent.AddListener(() => events.Add("unreachable"));
        return (loader, events);
    }

    /// <summary>
    /// Sets the equipment codes but no types, so the loader has to recognise a rim by the
    /// configured rim codes alone.
    /// </summary>
    private static CodeConfiguration Configuration(params string[] equipment)
    {
        var c = new CodeConfiguration { color = "L5L5", interieur = "FZ" };
        c.equipment.AddRange(equipment.Select(e => new CodeConfiguration.CodeEquipment { code = e }));
        return c;
    }

    [Fact]
    public void Every_outcome_raises_exactly_one_event_and_a_failure_forgets_the_configuration()
    {
        using var world = new CodeTestWorld();
        var (loader, events) = Loader();
        var resolved = Configuration("C4M");
        loader.ResponseCallback(CodeResponse.KCodeSuccessful, resolved);
        Assert.Same(resolved, loader.LoadedConfiguration);
        // The failures follow a success on purpose: only then does the null check below prove that
        // a failure clears what was stored. An unreachable server has its own event, while the
        // other failures pass their result as a number, 1 for KCodeNotFound and 8 for
        // ServerTimeout.
        loader.ResponseCallback(CodeResponse.ServerNotReachable, null);
        loader.ResponseCallback(CodeResponse.KCodeNotFound, null);
        loader.ResponseCallback(CodeResponse.ServerTimeout, null);
        Assert.Equal(["success", "unreachable", "fail 1", "fail 8"], events);
        Assert.Null(loader.LoadedConfiguration);

        // A socket with a switcher is present, so the absence of switch calls below comes from the
        // missing configuration and not from a missing car.
        new SceneObject("Socket[model]").AddComponent<Socket>().SceneObject.AddComponent<VariantSwitcher>();
        world.Configuration.Calls.Clear();
        loader.ApplyLastLoadedConfiguration();
        Assert.Equal(["revert", "lists"], world.Configuration.Calls);
    }

    [Fact]
    public void Applying_switches_every_equipment_code_then_the_colours_and_sets_colour_and_rim()
    {
        using var world = new CodeTestWorld();
        var (loader, _) = Loader();
        var socket = new SceneObject("Socket[model]");
        socket.AddComponent<Socket>();
        var car = new SceneObject("car");
        car.Transform.SetParent(socket.Transform, false);
        car.AddComponent<VariantSwitcher>();
        world.Configuration.Rims.Add("C4M");
        world.Configuration.AddonOrder.AddRange(["2BL", "2GR"]);

        // Codes are switched in the order given, even XYZ, which is neither a rim nor an add-on.
        // The rim code is different: its add-ons follow AddonOrder, so 2BL comes before 2GR
        // although the equipment lists them the other way round.
        loader.ApplyKalveroCodeConfiguration(Configuration("2GR", "XYZ", "C4M", "2BL"));
        Assert.Equal([
            "revert",
            "switch 2GR on", "base 2GR", "switch XYZ on", "base XYZ", "switch C4M on", "base C4M", "switch 2BL on", "base 2BL",
            "switch L5L5 on", "switch FZ on", "current L5L5", "current C4M+2BL+2GR", "lists",
        ], world.Configuration.Calls);

        world.Configuration.Calls.Clear();
        // Without a car configuration the same call still reverts the car and refreshes the lists,
        // but switches nothing.
        world.Configuration.CarConfigurationPresent = false;
        loader.ApplyKalveroCodeConfiguration(Configuration("C4M"));
        Assert.Equal(["revert", "lists"], world.Configuration.Calls);
    }

    /// <summary>
    /// Of two rims the last one wins. Add-ons without a rim still give a text that begins with a
    /// plus sign, and codes that are neither are ignored. In the last row rim-old is first
    /// translated to C3P and only then recognised as a rim.
    /// </summary>
    [Theory]
    [InlineData(new[] { "C3P", "C4M" }, "C4M")]
    [InlineData(new[] { "2GR", "X", "2BL" }, "+2BL+2GR")]
    [InlineData(new[] { "X" }, "")]
    [InlineData(new[] { "rim-old" }, "C3P")]
    public void The_rim_joins_its_add_ons_in_the_configured_order(string[] equipment, string expected)
    {
        using var world = new CodeTestWorld();
        world.Configuration.Rims.UnionWith(["C3P", "C4M"]);
        world.Configuration.AddonOrder.AddRange(["2BL", "2GR"]);
        world.Configuration.Transcoding["rim-old"] = "C3P";
        Assert.Equal(expected, KalveroCodeLoadDerivative.GetRimCodeWithAddons(Configuration(equipment)));
    }

    /// <summary>
    /// Results without a text of their own, such as 4 and 5, and numbers outside the range, such as
    /// -1 and 11, fall back to the unknown error.
    /// </summary>
    [Theory]
    [InlineData(0, "Menu/KalveroCode/Error/KCodeInvalid")]
    [InlineData(3, "Menu/KalveroCode/Error/KCodeGargabe")]
    [InlineData(4, "Menu/KalveroCode/Error/UnknownError")]
    [InlineData(5, "Menu/KalveroCode/Error/UnknownError")]
    [InlineData(7, "Menu/KalveroCode/Error/ServerNotReachable")]
    [InlineData(9, "Menu/KalveroCode/Error/ServerResponeNotOK")]
    [InlineData(11, "Menu/KalveroCode/Error/UnknownError")]
    [InlineData(-1, "Menu/KalveroCode/Error/UnknownError")]
    public void The_error_dialog_picks_its_text_by_the_result_code(int code, string term)
    {
        using var world = new CodeTestWorld();
        new SceneObject("dialog").AddComponent<KalveroCodeResponse>().OnResponse(code);
        Assert.Equal([$"dialog 'KalveroCode/Error/Title' {term} Menu/Button_Okay no action"], world.Screens.Calls);
    }

    /// <summary>
    /// With a return address present the code is checked, so BAD starts nothing and the address
    /// comes back empty. A link with webcode as its only parameter sends the code as written, and
    /// its return address is built from the code.
    /// </summary>
    [Theory]
    [InlineData("https://k.example/ar?webcode=KM47TRZ9&wloHookUrl=back%3Fx%3D1", true, "KM47TRZ9", "back?x=1&call-type=augmentedReality")]
    [InlineData("https://k.example/ar?wloHookUrl=back&webcode=BAD", false, null, "")]
    [InlineData("https://k.example/ar?webcode=TOO-LONG-CODE", true, "TOO-LONG-CODE", "hook?webcode=TOO-LONG-CODE")]
    [InlineData("https://k.example/ar?other=1", false, null, "")]
    public void Universal_links_start_the_request_they_carry(string link, bool ok, string? sentCode, string returnUrl)
    {
        using var world = new CodeTestWorld();
        var client = KalveroCodeGetXMLSoap.Instance!;
        // An address nothing answers: the request is only started here.
        client.SetupService(new Zandrel.ReactiveKit.KalveroCodeServiceXMLSoap { UrlEndPoint = SoapServerFixture.DownUrl() });
        var (loader, events) = Loader();
        Assert.Equal(ok, loader.LoadKalveroCodeFromUniversalLink(DeepLinkActivation.Parse(link), out var url));
        Assert.Equal(returnUrl, url);
        if (sentCode is null)
        {
            // No running routine and no event together show that the rejected link started no
            // request.
            Assert.Equal(0, world.World.Routines.Count);
            Assert.Empty(events);
            return;
        }
        // On a busy machine the refused connection can come back before the call returns, so the request is
        // proven by its outcome rather than by a routine still running. Frame time follows the wall clock.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var last = 0.0;
        // Ends at the first event or after 20 seconds; in the latter case the list is empty and
        // the comparison below fails.
        while (events.Count == 0 && clock.Elapsed.TotalSeconds < 20)
        {
            Thread.Sleep(5);
            var now = clock.Elapsed.TotalSeconds;
            world.World.Step((float)(now - last));
            last = now;
        }
        // The client points at an address that refuses connections, so this single event proves
        // that a request really went out.
        Assert.Equal(["unreachable"], events);
    }
}
