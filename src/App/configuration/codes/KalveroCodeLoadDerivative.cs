using KalveroLens.App.UI.Scene;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using KalveroLens.Platform;
using Wexmoor.Kalvero.VariantSwitcher;
using Zandrel.UtilityKit;
using static KalveroLens.App.Configuration.Codes.KalveroCodeGetXMLSoap;

namespace KalveroLens.App.Configuration.Codes;

/// <summary>
/// The owner of configuration codes: sends a code to the code service, keeps the configuration of the last
/// resolved code, announces every outcome as one of three scene events and applies a configuration to the car.
/// </summary>
public class KalveroCodeLoadDerivative : SingletonBehaviour<KalveroCodeLoadDerivative>
{
    public const string ModelSocketName = "Socket[model]";

    [SerializeField] private SceneEvent _responseSuccessfulEvent = new();
    [SerializeField] private SceneEventInt _responseFailEvent = new();
    [SerializeField] private SceneEvent _responseInternetFailEvent = new();

    public SceneEvent ResponseSuccessfulEvent => _responseSuccessfulEvent;
    public SceneEventInt ResponseFailEvent => _responseFailEvent;
    public SceneEvent ResponseInternetFailEvent => _responseInternetFailEvent;

    /// <summary>The configuration of the last code resolved here, or one another road resolved; none after a failure.</summary>
    public CodeConfiguration? LoadedConfiguration { get; private set; }

    public CodeConfiguration? SetConfiguration
    {
        set => LoadedConfiguration = value;
    }

    [SceneCallable]
    public void LoadKalveroCode(string code) => LoadKalveroCode(code, ResponseCallback);

    /// <summary>With the caller's own callback: the loaded configuration stays and no scene event is raised.</summary>
    public void LoadKalveroCode(string code, Response response)
    {
        var client = KalveroCodeGetXMLSoap.Instance;
        if (client is null) return;
        client.EvaluateKalveroCode(code, response);
    }

    [SceneCallable]
    public void LoadKalveroCodeText(Label label)
    {
        if (!IsAlive(label)) return;
        LoadKalveroCode(label.Text);
    }

    /// <summary>Starts the request a universal link carries; false when it carries no usable code.</summary>
    public bool LoadKalveroCodeFromUniversalLink(DeepLinkActivation? link, out string returnUrl)
    {
        returnUrl = "";
        if (link is null) return false;
        if (link.Query.ContainsKey("wloHookUrl"))
        {
            if (!KalveroCodeAuthority.EvaluateVLOQRCode(link.Uri, out var code, out var address)) return false;
            LoadKalveroCode(code);
            returnUrl = address;
            return true;
        }
        if (link.Query.TryGetValue("webcode", out var webcode))
        {
            returnUrl = KalveroCodeHooks.Configuration.GetWLOHookUrlFromKalveroCode(webcode);
            LoadKalveroCode(webcode);
            return true;
        }
        return false;
    }

    public void ResponseCallback(CodeResponse result, CodeConfiguration? configuration)
    {
        LoadedConfiguration = configuration;
        switch (result)
        {
            case CodeResponse.ServerNotReachable:
                _responseInternetFailEvent.Invoke();
                break;
            case CodeResponse.KCodeSuccessful:
                _responseSuccessfulEvent.Invoke();
                break;
            default:
                _responseFailEvent.Invoke((int)result);
                break;
        }
    }

    [SceneCallable]
    public void ApplyLastLoadedConfiguration() => ApplyKalveroCodeConfiguration(LoadedConfiguration);

    /// <summary>Reverts the last configuration and switches the given one on the loaded car; the lists rebuild either way.</summary>
    public void ApplyKalveroCodeConfiguration(CodeConfiguration? configuration)
    {
        var hooks = KalveroCodeHooks.Configuration;
        var socket = SocketRegistry.FindSocket(ModelSocketName);
        var switcher = socket is null ? null : socket.GetComponentInChildren<VariantSwitcher>();
        var hasConfiguration = socket is not null && hooks.HasCarConfiguration(socket);

        hooks.RevertLastConfiguration();
        DebugZDL.LogWarning(this, "<color=red>apply kalvro code</color>");

        if (IsAlive(switcher) && hasConfiguration && configuration is not null)
        {
            foreach (var item in configuration.equipment)
            {
                hooks.SwitchVariantsLogged(switcher!, item.code, true);
                hooks.AppendBaseConfigurationOption(item.code);
            }
            hooks.SwitchVariantsLogged(switcher!, configuration.color, true);
            hooks.SwitchVariantsLogged(switcher!, configuration.interieur, true);
            hooks.ResetCurrentConfiguration(configuration.color);
            hooks.ResetCurrentConfiguration(GetRimCodeWithAddons(configuration));
        }
        hooks.ListsHaveChanged();
    }

    /// <summary>The configuration's rim followed by its add-ons in the configured order, joined by "+".</summary>
    public static string GetRimCodeWithAddons(CodeConfiguration? configuration)
    {
        if (configuration is null) return "";
        var hooks = KalveroCodeHooks.Configuration;
        var rim = "";
        var addons = new List<string>();
        foreach (var item in configuration.equipment)
        {
            var code = hooks.TranscodePluginManagement(item.code);
            if (hooks.IsRimOption(code)) rim = code;
            else if (hooks.IsRimAddon(code)) addons.Add(code);
        }
        return (rim + "+" + hooks.GetOrderedRimAddons(addons)).TrimEnd('+');
    }
}

/// <summary>The error dialog of a failed code: its text is picked by the result code.</summary>
public class KalveroCodeResponse : Behaviour
{
    public const string ConfirmTerm = "Menu/Button_Okay";
    public const string TitleTerm = "KalveroCode/Error/Title";

    [SceneCallable]
    public void OnResponse(int responseCode) =>
        KalveroCodeHooks.Screens.ShowDialog(TitleTerm, BodyTerm(responseCode), ConfirmTerm, null);

    public static string BodyTerm(int responseCode) => responseCode switch
    {
        0 => "Menu/KalveroCode/Error/KCodeInvalid",
        1 => "Menu/KalveroCode/Error/KCodeNotFound",
        2 => "Menu/KalveroCode/Error/KCodeNoModel",
        3 => "Menu/KalveroCode/Error/KCodeGargabe",
        6 => "Menu/KalveroCode/Error/NoConnection",
        7 => "Menu/KalveroCode/Error/ServerNotReachable",
        8 => "Menu/KalveroCode/Error/ServerTimeout",
        9 => "Menu/KalveroCode/Error/ServerResponeNotOK",
        _ => "Menu/KalveroCode/Error/UnknownError",
    };
}
