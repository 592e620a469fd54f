using KalveroLens.Engine;
using Wexmoor.Kalvero.Configuration;
using Zandrel.ReactiveKit;
using Zandrel.UtilityKit;

namespace KalveroLens.App.Configuration.Codes;

/// <summary>
/// Wires the code road beside the start scene: the loader's outcomes go to the error dialog or to the preview,
/// which selects the resolved car in the catalogue so its panel offers the download or show, and the configuration
/// is applied once that car's scene has loaded. Universal links enter through the link handler on the same object.
/// </summary>
public static class CodeRoad
{
    public const string ObjectName = "Code Road";
    public const string CatalogueScreenName = "Derivatives";

    /// <summary>Adds the road's components on one root object; call once the start scene's objects exist.</summary>
    public static SceneObject Install()
    {
        var root = new SceneObject(ObjectName);
        var loader = root.AddComponent<KalveroCodeLoadDerivative>();
        var dialog = root.AddComponent<KalveroCodeResponse>();
        // The start scene's preview panel; a road without one still selects the resolved car.
        var panel = EngineObject.FindObjectsOfType<UIConfigurationPreview>(includeInactive: true).FirstOrDefault();
        var preview = panel ?? root.AddComponent<UIConfigurationPreview>();
        var links = root.AddComponent<KalveroUniversalLinkSplashHandler>();
        WireReturnAddress(loader, links);

        loader.ResponseFailEvent.AddListener(dialog.OnResponse);
        loader.ResponseInternetFailEvent.AddListener(() => dialog.OnResponse((int)KalveroCodeGetXMLSoap.CodeResponse.ServerNotReachable));
        loader.ResponseSuccessfulEvent.AddListener(() =>
        {
            var screens = UIScreenController.Existing;
            screens?.ShowOverlayScreen(CatalogueScreenName);
            // The panel fills itself when it shows; one already up shows the new code at once.
            if (panel is not null && !panel.IsActiveAndEnabled && screens is not null) screens.ShowOverlayScreen(panel.GetComponent<BaseUIScreen>());
            else preview.ShowConfiguration();
        });
        foreach (var control in EngineObject.FindObjectsOfType<SelectModelControl>(includeInactive: true))
            control.OnModelSceneLoad.AddListener(() => ApplyWhenItsCar(loader));
        return root;
    }

    // The scanner keeps the return address of a scanned code, a link or a typed code, and stores it once the code resolved.
    private static void WireReturnAddress(KalveroCodeLoadDerivative loader, KalveroUniversalLinkSplashHandler links)
    {
        var rig = EngineObject.FindObjectsOfType<CodeScanRig>(includeInactive: true).FirstOrDefault();
        if (rig is null) return;
        rig.EnsureParts();
        var scanner = rig.Scanner!;
        links.QrScanner = scanner;
        loader.ResponseSuccessfulEvent.AddListener(scanner.StoreWLOHookUrlAndParameters);
        foreach (var entry in EngineObject.FindObjectsOfType<KalveroCodeEntry>(includeInactive: true))
            if (entry.Field?.TextComponent is { } typed) entry.OnCodeSubmitting.AddListener(() => scanner.SetWLOHookUrlFromKalveroCodeText(typed));
    }

    /// <summary>True when the resolved configuration names <paramref name="derivative"/> (its id within the order type).</summary>
    public static bool IsConfigurationOf(KalveroCodeGetXMLSoap.CodeConfiguration? configuration, KalveroDerivativeModel? derivative) =>
        configuration is not null && !string.IsNullOrEmpty(derivative?.KalveroId)
        && configuration.orderType.Contains(derivative.KalveroId, StringComparison.Ordinal);

    // A car picked from the catalogue later must not take the code's equipment.
    private static void ApplyWhenItsCar(KalveroCodeLoadDerivative loader)
    {
        if (!EngineObject.IsAlive(loader)) return;
        if (!IsConfigurationOf(loader.LoadedConfiguration, VehicleState.currentDerivative.CurrentValue)) return;
        loader.ApplyLastLoadedConfiguration();
    }
}
