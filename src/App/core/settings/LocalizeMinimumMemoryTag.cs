using System.Globalization;
using KalveroLens.Engine;
using Zandrel.UtilityKit;

namespace Zandrel.ReactiveKit;

/// <summary>Gives a label the term that names the memory tag of the device's memory rule.</summary>
public class LocalizeMinimumMemoryTag : Behaviour
{
    [SerializeField] private string _i18nTermFormat = "{0}";

    /// <summary>Receives the term; the scene wires it to the term setter of the label's localise component.</summary>
    [SerializeField] private SceneEvent<string> _setTerm = new();

    public string Term { get; private set; } = "";

    protected override void Awake()
    {
        try
        {
            Term = string.Format(CultureInfo.InvariantCulture, _i18nTermFormat, AppSettingsController.MinimumMemoryTag);
        }
        catch (FormatException)
        {
            DebugZDL.LogError(this, "the term format is not a valid format: " + _i18nTermFormat);
            return;
        }
        _setTerm.Invoke(Term);
    }
}
