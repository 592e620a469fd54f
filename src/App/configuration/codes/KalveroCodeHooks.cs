using System.Collections;
using KalveroLens.Engine;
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
    void ShowOverlayScreen(BaseUIScreen screen);
    void HideOverlayScreen(BaseUIScreen screen);
    void SetPendingTargetScreen(PendingAssetsLoadingUIScreen splashScreen, string screenName);

    /// <summary>Closes every open panel that knows how to close itself.</summary>
    void CloseOpenPanels();
}

/// <summary>
/// Where the code road meets the configuration state and the screens. Tests replace them;
/// set to null, a side falls back to one that logs and changes nothing.
/// </summary>
public static class KalveroCodeHooks
{
    private static ICodeConfigurationHooks _configuration = new CarConfigRxCodeHooks();
    private static ICodeScreenHooks _screens = new ScreenControllerCodeHooks();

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

    /// <summary>Back to the configuration state and the screen stack.</summary>
    public static void Reset()
    {
        _configuration = new CarConfigRxCodeHooks();
        _screens = new ScreenControllerCodeHooks();
    }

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

        public void ShowOverlayScreen(BaseUIScreen screen) => Missing("screen controller");
        public void HideOverlayScreen(BaseUIScreen screen) => Missing("screen controller");
        public void SetPendingTargetScreen(PendingAssetsLoadingUIScreen splashScreen, string screenName) => Missing("loading screen");
        public void CloseOpenPanels() { }
    }
}
