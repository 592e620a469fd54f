using KalveroLens.Platform;
using Newtonsoft.Json;
using R3;
using Zandrel.ReactiveKit;
using Zandrel.UtilityKit;

namespace Wexmoor.Kalvero.Configuration;

public sealed partial class CarConfigRx
{
    /// <summary>The car maker's configurator host of the built-in base address; the settings normally replace the whole address.</summary>
    public static string DefaultConfiguratorHost { get; set; } = "configurator.kalvero.example";

    /// <summary>Key of the market used when neither key of the app's region is in the table.</summary>
    public const string FallbackMarketKey = "QIVOVLO";

    /// <summary>
    /// Shows a two-button dialog (title, body, confirm and cancel term keys) and runs the action on confirm. The
    /// screen controller installs its dialog here; until then the return link cannot be confirmed.
    /// </summary>
    public static Action<string, string, string, string, Action>? ConfirmDialog { get; set; }

    /// <summary>A one-button dialog of term keys (title, body, button); set by the screen controller.</summary>
    public static Action<string, string, string>? NoticeDialog { get; set; }

    public const string BrowserFailedTerm = "Menu/BrowserFailed";

    /// <summary>A configurator market.</summary>
    public sealed class WLORegion
    {
        public string lang = "cc";
        public string UserID = "CC";

        public override string ToString() => "lang:" + lang + " userID:" + UserID;
    }

    private sealed class ReturnLinkState
    {
        public string WloUrl = "";
        public string WloBaseUrl = "https://" + DefaultConfiguratorHost + "/vlo_euro/ccCall.do?call-type=augmentedReality";
        public string WloOrderType = "&ORDERTYPE=";
        public string WloWebcode = "&webcode=";
        public string WloUserID = "&userID=CC";
        public string WloLang = "&lang=cc";
        public readonly Dictionary<string, WLORegion> WloRegionConversion = new(StringComparer.Ordinal);
        public string IsoLangRegion = "";
        // A newer market table makes the answer of an older request irrelevant.
        public int RegionTableGeneration;
    }

    /// <summary>The stored return address.</summary>
    public static string WloHookUrl => S.Link.WloUrl;

    /// <summary>Base address with the market's user id and language.</summary>
    public static string AssembleWloDefaultUrl
    {
        get
        {
            var link = S.Link;
            return link.WloBaseUrl + link.WloUserID + link.WloLang;
        }
    }

    /// <summary>Takes the non-empty return settings; the stored address is rebuilt only by the next derivative or market.</summary>
    public static void SetupDefaultWLOUrl(KalveroWLOReturnSettings? settings)
    {
        if (settings is null) return;
        var link = S.Link;
        if (!string.IsNullOrEmpty(settings.HookUrl)) link.WloBaseUrl = settings.HookUrl;
        if (!string.IsNullOrEmpty(settings.OrderType)) link.WloOrderType = settings.OrderType;
        if (!string.IsNullOrEmpty(settings.Webcode)) link.WloWebcode = settings.Webcode;
        DebugZDL.LogWarning(typeof(CarConfigRx), "<color=white>set default wlo hook url:</color>" + AssembleWloDefaultUrl
            + " <color=white>ordertype:</color>" + link.WloOrderType + " <color=white>webcode:</color>" + link.WloWebcode);
    }

    /// <summary>Empties the market table, loads the given one and selects the market once it has arrived.</summary>
    public static void SetupVLORegionConversion(AssetModel? marketTable)
    {
        var link = S.Link;
        link.WloRegionConversion.Clear();
        var generation = ++link.RegionTableGeneration;
        if (marketTable is null || string.IsNullOrEmpty(marketTable.url))
        {
            DebugZDL.LogAssertion(typeof(CarConfigRx), "no market conversion file sepcified.");
            return;
        }
        var assets = AssetsService.Instance;
        if (assets is null) return;
        // A failed load is logged by the asset service; the market then stays as it is.
        assets.LoadTextAsset(marketTable.url, marketTable.version, false).Subscribe(
            text =>
            {
                if (!ReferenceEquals(link, S.Link) || generation != link.RegionTableGeneration) return;
                FillRegionConversion(text);
                SetupWLOMarket();
            },
            _ => { });
    }

    /// <summary>Fills the market table from its text: each entry under its country and under language-country; the first entry of a key wins.</summary>
    internal static void FillRegionConversion(string? text)
    {
        var table = S.Link.WloRegionConversion;
        List<VLORegionConversionEntry?>? entries;
        try
        {
            entries = JsonConvert.DeserializeObject<List<VLORegionConversionEntry?>>(text ?? "");
        }
        catch (JsonException exception)
        {
            DebugZDL.LogError(typeof(CarConfigRx), "market conversion file unreadable: " + exception.Message);
            return;
        }
        foreach (var entry in entries ?? [])
        {
            if (entry is null || string.IsNullOrEmpty(entry.iso)) continue;
            var market = new WLORegion { lang = entry.lang ?? "", UserID = entry.userID ?? "" };
            table.TryAdd(entry.iso, market);
            table.TryAdd(entry.isolang + "-" + entry.iso, market);
        }
    }

    /// <summary>The requested locale of the localisation (for example "de-DE"); a new one selects the market.</summary>
    public static void SetIsoLanguageAndRegion(string? languageRegion)
    {
        languageRegion ??= "";
        var link = S.Link;
        if (languageRegion == link.IsoLangRegion) return;
        link.IsoLangRegion = languageRegion;
        SetupWLOMarket();
    }

    /// <summary>
    /// Selects the market of the stored region (whole code, then its country, then the fallback key) and rebuilds
    /// the address for the current derivative, unless the address was made from a configuration code.
    /// </summary>
    public static void SetupWLOMarket()
    {
        var link = S.Link;
        var market = new WLORegion();
        if (link.IsoLangRegion.Length > 0)
        {
            var parts = link.IsoLangRegion.Split('-');
            var country = parts.Length > 1 ? parts[1] : "";
            foreach (var key in new[] { link.IsoLangRegion, country, FallbackMarketKey })
            {
                if (link.WloRegionConversion.TryGetValue(key, out var found))
                {
                    market = found;
                    break;
                }
            }
        }
        SetupVLORegion(market);
        if (link.WloUrl.Contains(link.WloWebcode, StringComparison.Ordinal)) return;
        Instance?.OnVehicleStateDerivativeChanged(VehicleState.currentDerivative.CurrentValue);
    }

    public static void SetupVLORegion(WLORegion market)
    {
        var link = S.Link;
        // The market may come from a code service's reply: escaped, it stays the value of its own parameter.
        link.WloUserID = UpToLastEquals(link.WloUserID) + Uri.EscapeDataString(market.UserID ?? "");
        link.WloLang = UpToLastEquals(link.WloLang) + Uri.EscapeDataString(market.lang ?? "");
        DebugZDL.Log(typeof(CarConfigRx), "setup region: " + market);
    }

    /// <summary>The market of a resolved configuration code.</summary>
    public static void SetLanguageAndUserID(string? language, string? userId) =>
        SetupVLORegion(new WLORegion { lang = language ?? "", UserID = userId ?? "" });

    public static void StoreWLOHookUrl(string? url)
    {
        S.Link.WloUrl = url ?? "";
        DebugZDL.LogWarning(typeof(CarConfigRx), "<color=white>store wlo hook url:</color> " + KalveroLens.Engine.LogText.Escape(S.Link.WloUrl));
    }

    /// <summary>The address made from a configuration code; the caller stores it.</summary>
    public static string GetWLOHookUrlFromKalveroCode(string? code) =>
        // The code may come unchecked from a link: escaped, it can only ever be the value of its parameter.
        AssembleWloDefaultUrl + S.Link.WloWebcode + Uri.EscapeDataString(code ?? "");

    /// <summary>Each derivative rebuilds the address with its order type; none leaves it as it is.</summary>
    public void OnVehicleStateDerivativeChanged(KalveroDerivativeModel? derivative)
    {
        if (derivative is null) return;
        StoreWLOHookUrl(AssembleWloDefaultUrl + S.Link.WloOrderType + Uri.EscapeDataString(derivative.OrderType ?? ""));
    }

    /// <summary>Asks whether to go back to the web configurator; confirming opens the address in the system browser.</summary>
    [KalveroLens.Engine.SceneCallable]
    public void ShowDialogVLOConfirm()
    {
        var dialog = ConfirmDialog;
        if (dialog is null)
        {
            DebugZDL.LogWarning(this, "no dialog to confirm the return to the web configurator");
            return;
        }
        dialog("Menu/Title/Note", "Menu/BackToVLO", "Menu/Button_Okay", "Menu/Button_Cancel", OnVLOConfirmed);
    }

    public static void OnVLOConfirmed()
    {
        var address = S.Link.WloUrl + GetChangedOptions();
        DebugZDL.Log(typeof(CarConfigRx), "<color=red>Switch back to VLO:</color> " + KalveroLens.Engine.LogText.Escape(address));
        // Said, not only logged: otherwise the confirmed return ended in nothing at all.
        if (!SystemBrowserLauncher.Open(address)) NoticeDialog?.Invoke("Menu/Title/Note", BrowserFailedTerm, "Menu/Button_Okay");
    }

    /// <summary>One "&amp;option" parameter per part of the current rim, then of the exterior colour, numbered from 1.</summary>
    public static string GetChangedOptions()
    {
        var text = "";
        var counter = 0;
        var current = S.CurrentConfiguration;
        AppendOption(current.rim, ref text, ref counter);
        AppendOption(current.colorExterior, ref text, ref counter);
        return text;
    }

    public static void AppendOption(string? code, ref string text, ref int counter)
    {
        foreach (var part in (code ?? "").Split('+'))
        {
            if (part.Length == 0) continue;
            counter++;
            // Escaped so that a picked colour's "#" reaches the configurator instead of starting a fragment.
            text += "&option" + counter + "=" + Uri.EscapeDataString(part);
        }
    }

    private static string UpToLastEquals(string parameter)
    {
        var at = parameter.LastIndexOf('=');
        return at < 0 ? "" : parameter[..(at + 1)];
    }
}
