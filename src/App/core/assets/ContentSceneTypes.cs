using System.Reflection;
using KalveroLens.App.AR;
using KalveroLens.App.AR.Tracking;
using KalveroLens.App.UI.Scene;
using KalveroLens.Engine;
using KalveroLens.Platform;
using Wexmoor.Kalvero.Configuration;
using Zandrel.StatesKit;
using Zandrel.UtilityKit;

namespace Zandrel.ReactiveKit;

/// <summary>
/// What scenes from downloads (car bundles, the settings' additional scenes) may create and call: the engine's
/// and the variant switcher's parts, the car's configuration, hotspots, drive, tracking, sockets, triggers,
/// animation and material helpers. Nothing that deletes data, changes settings or consent, opens the browser,
/// quits or drives the app's screens and downloads; those stay with the app's own scenes.
/// </summary>
public static class ContentSceneTypes
{
    private static readonly Assembly AppAssembly = typeof(ContentSceneTypes).Assembly;
    private static readonly HashSet<Type> AppTypes = new();

    public static SceneTypeRegistry Registry { get; } = Create();

    /// <summary>The one socket of the app's that downloaded content may reach besides its own: the car's.</summary>
    public const string ModelSocketName = "Socket[model]";

    /// <summary>Whether the component lives in a scene built from a download.</summary>
    public static bool IsContent(Component? component) =>
        component is not null && !component.IsDestroyed && ReferenceEquals(component.SceneObject.Scene?.TypeRegistry, Registry);

    /// <summary>
    /// Whether <paramref name="caller"/> may reach <paramref name="socket"/>: the app's own parts reach every socket,
    /// downloaded content only the sockets of its own scene and the car's model socket.
    /// </summary>
    public static bool MayReach(Component? caller, Socket socket) =>
        !IsContent(caller) || socket.Name == ModelSocketName || ReferenceEquals(socket.SceneObject.Scene, caller!.SceneObject.Scene);

    // Callable on content types, but they leave the car: the return-link question opens the browser.
    private static readonly HashSet<string> AppOnlyOperations = new(StringComparer.Ordinal)
    {
        nameof(CarConfigRx) + "." + nameof(CarConfigRx.ShowDialogVLOConfirm),
    };

    private static SceneTypeRegistry Create()
    {
        var registry = new SceneTypeRegistry(IsContentOperation);
        registry.RegisterAssembly(typeof(Component).Assembly);
        registry.RegisterAssembly(typeof(global::VariantSwitcher).Assembly);
        foreach (var type in AppAssembly.GetTypes())
            if (type.Namespace == typeof(EventInvokation).Namespace && type.IsPublic && IsCreatable(type))
                AppTypes.Add(type);
        Type[] listed =
        [
            // the car and its configuration
            typeof(ApplicationRoot), typeof(CarConfigurationJson), typeof(CarConfigRx), typeof(DirectChildrenToggler),
            typeof(MaterialStorage), typeof(OptionCodeInput), typeof(CarPaintMaterials),
            // hotspots
            typeof(HotspotComponent), typeof(HotspotManager), typeof(HotspotsController), typeof(HotspotTriggerComponent), typeof(QIVOAnalyticsHotspotHandler),
            typeof(OffscreenIndicator), typeof(ApplyCarTransformToOffscreenIndicator), typeof(TransformFacingCamera),
            typeof(Hotspot), typeof(HotspotText), typeof(HotspotTextMP), typeof(HotspotTextboxBounds),
            // drive
            typeof(CarControllerSetup), typeof(CarControllerShowcase), typeof(CarControllerSteering), typeof(CarControllerTarget),
            typeof(CarWheelPose), typeof(CarWheelPoseWXM), typeof(DriveModeSetup), typeof(DriveTargetMarker),
            typeof(SetupWheelConfigurationWXM), typeof(OrbitTarget),
            // tracking
            typeof(ITTrackableEventHandler), typeof(MTTrackableEventHandler), typeof(ModelScaler), typeof(ModelScaleAdjustFeatures),
            typeof(RotationController), typeof(RuntimeGV3D),
            // light
            typeof(ImageBasedLightingSky), typeof(ARLightIntensity),
            // sockets and object helpers
            typeof(Socket), typeof(Plug), typeof(SocketHelper), typeof(ParentUnparentSceneObject), typeof(DestroyOnDestroy),
            typeof(ObjectPool), typeof(StateMachineRunner),
            // sprite animations on a scene's sprite renderers
            typeof(global::SpriteAnimator),
        ];
        AppTypes.UnionWith(listed);
        foreach (var type in AppTypes) registry.Register(type);
        return registry;
    }

    private static bool IsCreatable(Type type) =>
        typeof(Component).IsAssignableFrom(type) && !type.IsAbstract && !type.IsGenericTypeDefinition && type.GetConstructor(Type.EmptyTypes) is not null;

    // An app operation is callable only when it belongs to a content type (or a base class of one); the engine's
    // own operations (activating objects, playing animations) act on the objects they are called on.
    private static bool IsContentOperation(MethodInfo method)
    {
        var declaring = method.DeclaringType;
        if (declaring is null) return false;
        if (AppOnlyOperations.Contains(declaring.Name + "." + method.Name)) return false;
        if (declaring.Assembly != AppAssembly) return true;
        return AppTypes.Any(declaring.IsAssignableFrom);
    }
}
