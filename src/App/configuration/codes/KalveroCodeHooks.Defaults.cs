/*
 * Forwards the code road's calls to the static CarConfigRx state, the variant switcher and the
 * UIScreenController instance. Neither class holds state of its own, so KalveroCodeHooks can
 * create a new pair on Reset without losing anything. When there is no controller instance,
 * showing a dialog or an overlay does nothing. Setting the pending target and closing panels work
 * without the controller.
 */
using System.Collections;
using KalveroLens.Engine;
using Wexmoor.Kalvero.Configuration;
using Zandrel.UtilityKit;

namespace KalveroLens.App.Configuration.Codes;

/// <summary>The code road's side of the configuration state and the option-code adapter.</summary>
public sealed class CarConfigRxCodeHooks : ICodeConfigurationHooks
{
    public void RevertLastConfiguration() => CarConfigRx.RevertLastConfiguration();
    public void SwitchVariantsLogged(VariantSwitcher switcher, string codes, bool on) => switcher.SwitchVariantsLogged(codes, on);
    public bool HasCarConfiguration(Socket modelSocket) => modelSocket.GetComponentInChildren<CarConfigurationJson>() is not null;
    /// <summary>
    /// Adds to the shared base configuration and notifies nobody; the loader calls ListsHaveChanged
    /// once after its last append.
    /// </summary>
    public void AppendBaseConfigurationOption(string code) => CarConfigRx.BaseConfiguration.options.Add(code);
    public void ResetCurrentConfiguration(string code) => CarConfigRx.ResetCurrentConfiguration(code);
    public void ListsHaveChanged() => CarConfigRx.ListsHaveChanged();
    public string TranscodePluginManagement(string code) => CarConfigRx.TranscodePluginManagement(code);
    public bool IsRimOption(string code) => CarConfigRx.IsRimOption(code);
    public bool IsRimAddon(string code) => CarConfigRx.IsRimAddon(code);
    /// <summary>
    /// Without an instance the result is "", so GetRimCodeWithAddons builds rim + "+" and trims it
    /// back to the bare rim code.
    /// </summary>
    public string GetOrderedRimAddons(IReadOnlyList<string> addons) => CarConfigRx.Instance?.GetOrderedRimAddons(addons) ?? "";
    public string GetWLOHookUrlFromKalveroCode(string code) => CarConfigRx.GetWLOHookUrlFromKalveroCode(code);
    public void SetLanguageAndUserID(string lang, string userId) => CarConfigRx.SetLanguageAndUserID(lang, userId);
    public void StoreWLOHookUrl(string url) => CarConfigRx.StoreWLOHookUrl(url);
}

/// <summary>The code road's side of the screen stack.</summary>
public sealed class ScreenControllerCodeHooks : ICodeScreenHooks
{
    public void ShowDialog(string titleTerm, string bodyTerm, string confirmTerm, Action? confirmAction) =>
        UIScreenController.Instance?.ShowDialog(titleTerm, bodyTerm, confirmTerm, confirmAction);

    /// <summary>
    /// Callers yield on the result, so a missing controller gives an empty enumerator that ends at
    /// once instead of null.
    /// </summary>
    public IEnumerator ResetAllScreens() => UIScreenController.Instance?.ResetAllScreens() ?? Enumerable.Empty<object>().GetEnumerator();

    public void ShowOverlayScreen(BaseUIScreen screen) => UIScreenController.Instance?.ShowOverlayScreen(screen);

    public void HideOverlayScreen(BaseUIScreen screen) => UIScreenController.Instance?.HideOverlayScreen(screen);

    public void SetPendingTargetScreen(PendingAssetsLoadingUIScreen splashScreen, string screenName) =>
        splashScreen.TargetScreenName = screenName;

    public void CloseOpenPanels()
    {
        // Activity is checked at each panel's turn, so a panel that an earlier close deactivated
        // is skipped.
        foreach (var panel in EngineObject.FindObjectsOfType<CloseAwareUI>())
            if (panel.SceneObject.ActiveInHierarchy) panel.OnCloseExecute();
    }
}
