using System.Text;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using Zandrel.UtilityKit;

namespace Zandrel.ReactiveKit;

/// <summary>One popup page: translated title and text and the page image from the texture map "generic".</summary>
public class HotspotPopupPageComponent : Behaviour
{
    public const string TextureMapName = "generic";

    [SerializeField] private Label? _title = null;
    [SerializeField] private Label? _description = null;
    [SerializeField] private Image? _image = null;

    public Label? TitleLabel => _title;
    public Label? DescriptionLabel => _description;
    public Image? ImageWidget => _image;

    public virtual void SetData(HotspotModel hotspotModel, HotspotPopupModel popupModel, HotspotPopupPageModel pageModel, AssetsService? assetsService)
    {
        if (IsAlive(_title)) TermLabel.Set(_title!, pageModel.Title);
        if (IsAlive(_description)) TermLabel.Set(_description!, pageModel.Description);
        // A page without an image keeps what the pooled object showed before.
        if (IsAlive(_image) && pageModel.Image is { } image && assetsService is not null)
            _image!.Sprite = assetsService.GetAsset<Sprite>(image.url ?? "", TextureMapName);
    }
}

/// <summary>A page that also shows the table image named by its "assets" entry "table".</summary>
public class HotspotPopupPageWithTableComponent : HotspotPopupPageComponent
{
    [SerializeField] private Image? _tableImage = null;

    public Image? TableImage => _tableImage;

    public override void SetData(HotspotModel hotspotModel, HotspotPopupModel popupModel, HotspotPopupPageModel pageModel, AssetsService? assetsService)
    {
        if (pageModel.Assets is { } assets && IsAlive(_tableImage) && assets.TryGetValue("table", out var table) && assetsService is not null)
            _tableImage!.Sprite = assetsService.GetAsset<Sprite>(SettingsService.ExpandString(table ?? ""), TextureMapName);
        base.SetData(hotspotModel, popupModel, pageModel, assetsService);
    }
}

/// <summary>A debug page that logs the hotspot's "data" before showing the page.</summary>
public class HotspotPopupViewComponent : HotspotPopupPageComponent
{
    public override void SetData(HotspotModel hotspotModel, HotspotPopupModel popupModel, HotspotPopupPageModel pageModel, AssetsService? assetsService)
    {
        if (hotspotModel.Data is { } data)
            DebugZDL.Log(this, string.Join("\n", data.Select(entry => entry.Key + "=" + entry.Value)));
        base.SetData(hotspotModel, popupModel, pageModel, assetsService);
    }
}
