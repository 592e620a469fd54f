namespace KalveroLens.Engine;

/// <summary>Options of the platform's on-screen keyboard that hold for every keyboard opened afterwards.</summary>
public static class TouchScreenKeyboard
{
    private static bool _hideInput;
    private static World? _world;

    /// <summary>Hides the platform's own input line above the keyboard, so only the app's field shows the text.</summary>
    public static bool HideInput
    {
        get
        {
            Sync();
            return _hideInput;
        }
        set
        {
            Sync();
            _hideInput = value;
        }
    }

    // The option belongs to one running app; a new world starts with the platform default.
    private static void Sync()
    {
        if (!World.HasCurrent || ReferenceEquals(_world, World.Current)) return;
        _world = World.Current;
        _hideInput = false;
    }
}
