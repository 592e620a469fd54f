using KalveroLens.App.AR;
using KalveroLens.App.UI.Scene;
using KalveroLens.Engine;
using KalveroLens.Engine.UI.Compose;
using KalveroLens.Platform.AR;
using Zandrel.UtilityKit;

namespace KalveroLens.App.Scenes;

/// <summary>The AR scene: the AR layer, placement, gestures and the car's content anchor, loaded beside the start scene.</summary>
public static class ARScene
{
    public const string Name = "AR";

    /// <summary>The layer the detected planes are drawn on; drag-to-move casts against it.</summary>
    public const int PlaneLayer = 8;

    /// <summary>Makes the scene loadable by <see cref="Name"/> in the current world.</summary>
    public static void Register()
    {
        StartScene.RegisterComponentTypes();
        World.Current.Scenes.AddSource(new SceneBuilderSource().Add(Name, _ =>
        {
            using var ui = AppUi.Begin();
            Build(ui);
            ui.Finish();
        }));
    }

    public static void Build(Ui ui)
    {
        // Objects in the order they wake (the composition wakes them in hierarchy order).
        var session = new SceneObject("AR Session");
        var origin = new SceneObject("AR Session Origin");
        var content = new SceneObject("Content");
        var modelPlug = new SceneObject("Model Plug");
        var sun = new SceneObject("Sun");
        var state = new SceneObject("AR State");
        var gestures = new SceneObject("AR Gestures");
        var experience = new SceneObject("AR Experience");
        var arSocket = new SceneObject("Socket[AR]");
        var uiPlug = new SceneObject("UI Plug");

        session.AddComponent<ARSession>();
        var models = ui.Add<Plug>(modelPlug, new { _socketName = "Socket[model]", _postponePlugIn = true });
        var screens = ui.Add<Plug>(uiPlug, new { _socketName = "Socket[UI]", _postponePlugIn = true });

        ui.Add<ARSessionOrigin>(origin);
        var planeManager = ui.Add<ARPlaneManager>(origin);
        planeManager.PlaneTemplate = ARPlaneVisual.CreateTemplate(PlaneLayer, origin.Transform);
        var raycasts = ui.Add<ARRaycastManager>(origin);
        var controller = ui.Add<ARSessionController>(origin);
        var planes = ui.Add<ARPlaneManagerEnhanced>(origin);
        var place = ui.Add<ARPlaceContent>(origin);
        ui.Set(controller, new { _sessionOrigin = origin, _ARPlaceContent = place, _raycastManager = raycasts });
        ui.Set(place, new
        {
            _contentToPlace = content,
            _ARController = controller,
            _onRayEnterPlane = Call.To(models, nameof(Plug.SendNotification), "RayEnterPlane"),
            _onRayExitPlane = Call.To(models, nameof(Plug.SendNotification), "RayExitPlane"),
            _onObjectPlaced = new[] { Call.To(models, nameof(Plug.SendNotification), "Placed"), Call.To(screens, nameof(Plug.SendNotification), "Placed") }
        });
        // The loaded car waits below the content even while the content is hidden for scanning.
        ui.Add<ContentSocketMount>(origin, new { _content = content });
        ui.Add<ARPlaneShaderValues>(origin);
        ui.Add<ARTouchScale>(origin, new { _ARController = controller });

        var camera = new SceneObject("AR Camera") { Tag = "MainCamera" };
        camera.Transform.SetParent(origin.Transform, false);
        var lens = camera.AddComponent<Camera>();
        lens.NearClipPlane = 0.05f;
        lens.FarClipPlane = 100;
        lens.FieldOfView = 60;
        camera.AddComponent<SimulatedPhone>();
        camera.AddComponent<ARCameraBackground>();
        ui.Add<ARCameraAdjustFrustum>(camera, new { _planeManagerEnhanced = planes });

        // The car's scene plugs into this anchor, which placement moves onto the floor.
        var contentPlug = ui.Add<Plug>(content, new { _socketName = "Socket[model]", _postponePlugIn = true });
        ui.Set(contentPlug, new { _onPluggedIn = Call.To(contentPlug, nameof(Plug.ParentSocketToPlug)) });

        sun.Transform.LocalRotation = MathX.FromEuler(new System.Numerics.Vector3(50, -30, 0));
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Intensity = 1.1f;

        state.AddComponent<ARState>();
        state.AddComponent<ARLightEstimation>();

        var triggers = ui.Add<RaycastTriggerManager>(gestures, new { _triggerByGestureTapEvent = true });
        ui.Add<ARTouchGestureSetup>(gestures, new
        {
            _arController = controller,
            _trackedObject = content,
            _onTapEvent = Call.WithValue(triggers, nameof(RaycastTriggerManager.OnTapEvent))
        });

        var switcher = ui.Add<ARExperienceController>(experience, new { _arElements = new[] { origin }, _arContentController = place });

        var show = new Socket.Message { name = "ShowAR" };
        ui.Listen(show.onMessageReceived, Call.To(switcher, nameof(ARExperienceController.ShowAR)));
        var hide = new Socket.Message { name = "HideAR" };
        ui.Listen(hide.onMessageReceived, Call.To(place, nameof(ARPlaceContent.ResetPlacementState)), Call.To(switcher, nameof(ARExperienceController.HideAR)));
        ui.Add<Socket>(arSocket, new { _receiveMessage = new[] { show, hide } });
    }
}
