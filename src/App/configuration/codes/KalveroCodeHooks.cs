using System.Collections;
using KalveroLens.Engine;
using KalveroLens.Platform;
using R3;
using Wexmoor.Kalvero.VariantSwitcher;
using Zandrel.UtilityKit;

namespace KalveroLens.App.Configuration.Codes;

/// <summary>What the code road needs from the configuration state and the variant-switching adapter.</summary>
public interface ICodeConfigurationHooks
{
    /// <summary>Switches the options and the rim of the last configuration off.</summary>
    void RevertLastConfiguration();

    /// <summary>Switches option codes on the car through the app's one adapter.</summary>
    void SwitchVariantsLogged(VariantSwitcher switcher, string codes, bool on);

    /// <summary>True when the car under the socket carries its configuration component.</summary>
    bool HasCarConfiguration(Socket modelSocket);

    void AppendBaseConfigurationOption(string code);
    void ResetCurrentConfiguration(string code);
    void ListsHaveChanged();
    string TranscodePluginManagement(string code);
    bool IsRimOption(string code);
    bool IsRimAddon(string code);
    string GetOrderedRimAddons(IReadOnlyList<string> addons);
    string GetWLOHookUrlFromKalveroCode(string code);
    void SetLanguageAndUserID(string lang, string userId);
    void StoreWLOHookUrl(string url);
}

/// <summary>What the code road needs from the screen stack.</summary>
public interface ICodeScreenHooks
{
    void ShowDialog(string titleTerm, string bodyTerm, string confirmTerm, Action? confirmAction);
    IEnumerator ResetAllScreens();
    void ShowOverlayScreen(Behaviour screen);
    void HideOverlayScreen(Behaviour screen);
    void SetPendingTargetScreen(Behaviour splashScreen, string screenName);

    /// <summary>Closes every open panel that knows how to close itself.</summary>
    void CloseOpenPanels();
}

/// <summary>
/// Where the code road meets the configuration state, the screens and the catalogue distributor. Those owners
/// set their side at start; until then the road logs and changes nothing on their side.
/// </summary>
public static class KalveroCodeHooks
{
    private static ICodeConfigurationHooks _configuration = new Unwired();
    private static ICodeScreenHooks _screens = new Unwired();
    private static Func<Observable<DeepLinkActivation?>> _universalLinkActivation = DefaultActivation;

    public static ICodeConfigurationHooks Configuration
    {
        get => _configuration;
        set => _configuration = value ?? new Unwired();
    }

    public static ICodeScreenHooks Screens
    {
        get => _screens;
        set => _screens = value ?? new Unwired();
    }

    /// <summary>The activations the universal-link entry follows: the current one at once, then every later one.</summary>
    public static Func<Observable<DeepLinkActivation?>> UniversalLinkActivation
    {
        get => _universalLinkActivation;
        set => _universalLinkActivation = value ?? DefaultActivation;
    }

    /// <summary>Back to the unwired defaults.</summary>
    public static void Reset()
    {
        _configuration = new Unwired();
        _screens = new Unwired();
        _universalLinkActivation = DefaultActivation;
    }

    // Straight from the platform receiver while no distributor republishes the links.
    private static Observable<DeepLinkActivation?> DefaultActivation() => Observable.Create<DeepLinkActivation?>(observer =>
    {
        void OnActivated(DeepLinkActivation link) => observer.OnNext(link);
        observer.OnNext(DeepLinkReceiver.LastActivation);
        DeepLinkReceiver.Activated += OnActivated;
        return Disposable.Create(() => DeepLinkReceiver.Activated -= OnActivated);
    });

    private sealed class Unwired : ICodeConfigurationHooks, ICodeScreenHooks
    {
        private static void Missing(string what) => DebugZDL.LogWarning(typeof(KalveroCodeHooks), "no " + what + " connected");

        public void RevertLastConfiguration() => Missing("configuration state");
        public void SwitchVariantsLogged(VariantSwitcher switcher, string codes, bool on) => Missing("variant adapter");
        public bool HasCarConfiguration(Socket modelSocket) => false;
        public void AppendBaseConfigurationOption(string code) => Missing("configuration state");
        public void ResetCurrentConfiguration(string code) => Missing("configuration state");
        public void ListsHaveChanged() => Missing("configuration state");
        public string TranscodePluginManagement(string code) => code;
        public bool IsRimOption(string code) => false;
        public bool IsRimAddon(string code) => false;
        public string GetOrderedRimAddons(IReadOnlyList<string> addons) => string.Concat(addons.Select(a => a + "+"));
        public string GetWLOHookUrlFromKalveroCode(string code) => "";
        public void SetLanguageAndUserID(string lang, string userId) => Missing("configuration state");
        public void StoreWLOHookUrl(string url) => Missing("configuration state");

        public void ShowDialog(string titleTerm, string bodyTerm, string confirmTerm, Action? confirmAction)
        {
            Missing("screen controller");
            DebugZDL.Log(typeof(KalveroCodeHooks), "dialog: " + bodyTerm);
        }

        public IEnumerator ResetAllScreens()
        {
            Missing("screen controller");
            yield break;
        }

        public void ShowOverlayScreen(Behaviour screen) => Missing("screen controller");
        public void HideOverlayScreen(Behaviour screen) => Missing("screen controller");
        public void SetPendingTargetScreen(Behaviour splashScreen, string screenName) => Missing("loading screen");
        public void CloseOpenPanels() { }
    }
}
