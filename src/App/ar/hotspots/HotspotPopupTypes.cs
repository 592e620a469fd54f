using KalveroLens.Engine;

namespace Zandrel.ReactiveKit;

/// <summary>A popup "type" of the document and the popup template the scene offers for it.</summary>
public class HotspotType
{
    public string name = "";
    public HotspotPopupComponent? template;
}

/// <summary>A page "type" of the document and the page template the scene offers for it.</summary>
public class HotspotPageType
{
    public string name = "";
    public HotspotPopupPageComponent? template;
}

/// <summary>The popup and page kinds the scene offers; names are unique within each list.</summary>
public class HotspotTypeSettings
{
    public List<HotspotType> availablePopupTypes = new();
    public List<HotspotPageType> availablePopupPagesTypes = new();

    public HotspotType? PopupType(string? name) =>
        availablePopupTypes.FirstOrDefault(t => string.Equals(t.name, name, StringComparison.Ordinal));

    public HotspotPageType? PageType(string? name) =>
        availablePopupPagesTypes.FirstOrDefault(t => string.Equals(t.name, name, StringComparison.Ordinal));
}
