namespace Zandrel.ReactiveKit;

/// <summary>A view that shows sprites of a named texture map and must let go of them before the map is released.</summary>
public interface ISpriteTextureUsage
{
    /// <summary>Called while the map's sprites still exist; the view switches to the replacement sprite.</summary>
    void OnSpriteTextureMapCleared();

    /// <summary>The view's name, for log lines.</summary>
    string name { get; }
}
