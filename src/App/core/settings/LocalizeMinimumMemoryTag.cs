/*
 * Formats the device rule's memory tag into a localisation term once, in Awake, and hands it to
 * the label on the same object, so a later change of format or tag does not reach the label.
 */
using System.Globalization;
using KalveroLens.Engine;
using Zandrel.UtilityKit;

namespace Zandrel.ReactiveKit;

/// <summary>Gives the label's localise component on this object the term that names the device rule's memory tag.</summary>
public class LocalizeMinimumMemoryTag : Behaviour
{
    [SerializeField] private string _i18nTermFormat = "{0}";

    public string TermFormat
    {
        get => _i18nTermFormat;
        set => _i18nTermFormat = value;
    }

    public string Term { get; private set; } = "";

    protected override void Awake()
    {
        try
        {
            Term = string.Format(CultureInfo.InvariantCulture, _i18nTermFormat, AppSettingsController.MinimumMemoryTag);
        }
        catch (FormatException)
        {
            // A format such as "{1}" has no matching argument and ends here; Term stays empty and
            // the label is left untouched.
            DebugZDL.LogError(this, "the term format is not a valid format: " + _i18nTermFormat);
            return;
        }
        if (GetComponent<Localize>() is { } localize) localize.Term = Term;
        else DebugZDL.LogError(this, "no localise component on " + SceneObject.Name + " to take the term " + Term);
    }
}
