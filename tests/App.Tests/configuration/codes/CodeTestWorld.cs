/*
 * Sets up a headless world in which the code classes talk to recording doubles for configuration
 * and screens. The constructor clears the static KalveroCodeHooks and DeepLinkReceiver, installs
 * the doubles and publishes a small catalogue in AppState; the hooks and the receiver are reset
 * again before the world is disposed, so they do not carry over into the next test. Calls to the
 * doubles arrive as short strings in their Calls lists and log text arrives in Lines, where tests
 * look for them.
 */
using KalveroLens.App.Configuration.Codes;
using KalveroLens.Engine;
using KalveroLens.Platform;
using Zandrel.ReactiveKit;
using Zandrel.UtilityKit;

namespace KalveroLens.App.Tests.Configuration.Codes;

/// <summary>A headless world for the code road with recording hooks and the sample catalogue published.</summary>
internal sealed class CodeTestWorld : AppTestWorld
{
    public CodeTestWorld() : base("kl-codes-", dataAndShipped: false)
    {
        KalveroCodeHooks.Reset();
        DeepLinkReceiver.Reset();
        KalveroCodeHooks.Configuration = Configuration;
        KalveroCodeHooks.Screens = Screens;
        AppState.availableVehicles.Value = Catalogue("Q47S20", "Q47S25", "E47S40", "K23O15", "K23O20");
        World.Step(1f / 60);
    }

    /// <summary>
    /// Property initializers run before the base constructor, so the doubles and Lines already
    /// exist if the base logs while it builds the world.
    /// </summary>
    public RecordingConfiguration Configuration { get; } = new();
    public RecordingScreens Screens { get; } = new();
    public List<string> Lines { get; } = new();

    public bool Logged(string fragment)
    {
        lock (Lines) return Lines.Any(l => l.Contains(fragment, StringComparison.Ordinal));
    }

    /// <summary>
    /// Log text may come from a worker thread, so the list is written and searched under one lock.
    /// A test that reads Lines directly has to take the same lock.
    /// </summary>
    protected override void Record(string text, LogType type)
    {
        lock (Lines) Lines.Add(text);
    }

    public static IReadOnlyList<KalveroModel> Catalogue(params string[] derivativeIds) =>
    [
        new KalveroModel
        {
            SubModels = [new KalveroSubModel { Derivatives = derivativeIds.Select(id => new KalveroDerivativeModel { KalveroId = id }).ToList() }],
        },
    ];

    protected override void BeforeWorldDispose()
    {
        KalveroCodeHooks.Reset();
        DeepLinkReceiver.Reset();
    }
}

/// <summary>
/// Commands are noted in Calls in the order they come, while questions are answered from the
/// settable members, so a test chooses the answers beforehand.
/// </summary>
internal sealed class RecordingConfiguration : ICodeConfigurationHooks
{
    public List<string> Calls { get; } = new();
    public HashSet<string> Rims { get; } = new();
    public List<string> AddonOrder { get; } = new();
    public Dictionary<string, string> Transcoding { get; } = new();
    public bool CarConfigurationPresent { get; set; } = true;

    public void RevertLastConfiguration() => Calls.Add("revert");
    public void SwitchVariantsLogged(global::VariantSwitcher switcher, string codes, bool on) => Calls.Add("switch " + codes + (on ? " on" : " off"));
    public bool HasCarConfiguration(Socket modelSocket) => CarConfigurationPresent;
    public void AppendBaseConfigurationOption(string code) => Calls.Add("base " + code);
    public void ResetCurrentConfiguration(string code) => Calls.Add("current " + code);
    public void ListsHaveChanged() => Calls.Add("lists");
    public string TranscodePluginManagement(string code) => Transcoding.GetValueOrDefault(code, code);
    public bool IsRimOption(string code) => Rims.Contains(code);
    public bool IsRimAddon(string code) => AddonOrder.Contains(code);
    /// <summary>
    /// The order comes from AddonOrder, not from the argument, and codes not listed there are
    /// dropped. With AddonOrder A, B and addons B, A, X the result is A+B+, with a plus after the
    /// last one too.
    /// </summary>
    public string GetOrderedRimAddons(IReadOnlyList<string> addons) => string.Concat(AddonOrder.Where(addons.Contains).Select(a => a + "+"));
    public string GetWLOHookUrlFromKalveroCode(string code) => "hook?webcode=" + code;
    public void SetLanguageAndUserID(string lang, string userId) => Calls.Add("market " + lang + "/" + userId);
    public void StoreWLOHookUrl(string url) => Calls.Add("store " + url);
}

internal sealed class RecordingScreens : ICodeScreenHooks
{
    public List<string> Calls { get; } = new();

    public void ShowDialog(string titleTerm, string bodyTerm, string confirmTerm, Action? confirmAction) =>
        Calls.Add($"dialog '{titleTerm}' {bodyTerm} {confirmTerm} {(confirmAction is null ? "no action" : "action")}");

    /// <summary>
    /// Being an iterator, it records nothing when called. The first advance notes the reset and the
    /// next one notes that it is done, so the list shows whether a caller ran the routine to its
    /// end.
    /// </summary>
    public System.Collections.IEnumerator ResetAllScreens()
    {
        Calls.Add("reset");
        yield return null;
        Calls.Add("reset done");
    }

    public void ShowOverlayScreen(BaseUIScreen screen) => Calls.Add("show " + screen.Name);
    public void HideOverlayScreen(BaseUIScreen screen) => Calls.Add("hide " + screen.Name);
    public void SetPendingTargetScreen(PendingAssetsLoadingUIScreen splashScreen, string screenName) => Calls.Add("target " + screenName);
    public void CloseOpenPanels() => Calls.Add("close panels");
}
