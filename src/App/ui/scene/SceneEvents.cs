using KalveroLens.Engine;

namespace KalveroLens.App.UI.Scene;

/// <summary>A scene event that carries an integer.</summary>
public class SceneEventInt : SceneEvent<int>;

/// <summary>A scene event that carries a float.</summary>
public class SceneEventFloat : SceneEvent<float>;

/// <summary>A scene event that carries a flag.</summary>
public class SceneEventBool : SceneEvent<bool>;

/// <summary>A scene event that carries a screen position in pixels (a tap).</summary>
public class SceneEventVector2 : SceneEvent<System.Numerics.Vector2>;
