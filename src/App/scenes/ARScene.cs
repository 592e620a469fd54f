using KalveroLens.App.AR;
using KalveroLens.App.AR.Tracking;
using KalveroLens.Platform.Tracking;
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

    /// <summary>
    /// The scale steps of the placed car (origin scales, largest car first): from 1:1 down to a 1:18 model, with
    /// steps between the first ones so a pinch from a third of the size to full size takes no single leap.
    /// </summary>
    public static readonly float[] ModelScales = [1f, 1.5f, 2f, 3f, 5f, 10f, 18f];

    /// <summary>The step the car is first placed at (an index into <see cref="ModelScales"/>): large enough to fill a good part of the view from where the phone scans.</summary>
    public const int StartScaleStep = 2;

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
        // The room's light belongs to the room, not to one camera: the orbit view sees it switched too.
        var roomLight = ui.Add<RoomLight>(origin);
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
        var scaling = ui.Add<ARTouchScale>(origin, new { _ARController = controller, _availableModelScales = ModelScales, _initScale = (float)StartScaleStep });

        var camera = new SceneObject("AR Camera") { Tag = "MainCamera" };
        camera.Transform.SetParent(origin.Transform, false);
        var lens = camera.AddComponent<Camera>();
        lens.NearClipPlane = 0.05f;
        lens.FarClipPlane = 100;
        lens.FieldOfView = 60;
        camera.AddComponent<SimulatedPhone>();
        camera.AddComponent<ARCameraBackground>();
        // The backdrop behind the camera image: where the room shows nothing, the picture is dark, as a phone's is.
        ui.Add<ARCameraPlatformBackground>(camera, new { _androidMaterial = new Material("Unlit/Color") { Name = "Camera Backdrop Android", Color = new Color(0.1f, 0.1f, 0.11f) } });
        camera.AddComponent<TrackingCamera>();
        ui.Add<ARCameraAdjustFrustum>(camera, new { _planeManagerEnhanced = planes });

        // The car's scene plugs into this anchor, which placement moves onto the floor.
        var contentPlug = ui.Add<Plug>(content, new { _socketName = "Socket[model]", _postponePlugIn = true });
        ui.Set(contentPlug, new { _onPluggedIn = Call.To(contentPlug, nameof(Plug.ParentSocketToPlug)) });

        sun.Transform.LocalRotation = MathX.FromEuler(new System.Numerics.Vector3(50, -30, 0));
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Intensity = 1.1f;
        light.UseColorTemperature = true;

        state.AddComponent<ARState>();
        var estimation = state.AddComponent<ARLightEstimation>();
        // The camera's frames carry the room light's estimate; the sun follows it (the car's sky follows it in the car scene).
        roomLight.FrameReceived += frame => estimation.FrameChanged(new ARLightEstimateFrame(frame.Brightness, frame.ColorTemperature, frame.ColorCorrection));
        ui.Add<ARLightIntensity>(sun, new { _lights = new List<Light?> { light } });
        // Caches the print data sets from the settings as soon as they arrive, so the prints road starts at once.
        state.AddComponent<Zandrel.ReactiveKit.ImageRecognitionController>();
        var prints = ImageTargets(ui);
        var (realCars, scaler) = ModelTargets(ui);
        // Tracked targets live in the session's space, as its planes do, so they share its scale.
        prints.Transform.SetParent(origin.Transform, false);
        realCars.Transform.SetParent(origin.Transform, false);

        // The AR scene's own tap targets; the car scene routes its own.
        ui.Add<RaycastTriggerManager>(gestures, new { _triggerByGestureTapEvent = true });
        var touch = ui.Add<ARTouchGestureSetup>(gestures, new { _arController = controller, _trackedObject = content });

        var switcher = ui.Add<ARExperienceController>(experience, new { _arElements = new[] { origin }, _arContentController = place });

        var showPrints = new Socket.Message { name = ShowImageTargetsMessage };
        ui.Listen(showPrints.onMessageReceived, Call.To(prints, nameof(SceneObject.SetActive), true),
            Call.To(switcher, nameof(ARExperienceController.DisableInteraction)), Call.To(place, nameof(ARPlaceContent.HideContent)));

        var showModels = new Socket.Message { name = ShowModelTargetsMessage };
        ui.Listen(showModels.onMessageReceived, Call.To(realCars, nameof(SceneObject.SetActive), true),
            Call.To(switcher, nameof(ARExperienceController.DisableInteraction)), Call.To(place, nameof(ARPlaceContent.HideContent)));
        // Leaving the prints or the real cars puts the car back on the floor, as a road that cannot start does.
        Call[] BackToTheFloor() =>
        [
            Call.To(prints, nameof(SceneObject.SetActive), false), Call.To(realCars, nameof(SceneObject.SetActive), false),
            Call.To(switcher, nameof(ARExperienceController.EnableInteraction)), Call.To(place, nameof(ARPlaceContent.ShowContent))
        ];
        var modelLoader = realCars.GetComponentInChildren<MTDataSetLoader>(true)!;
        // The car hides until the real one is tracked; leaving, the car's plug comes off the tracked car first.
        // Switched on again after leaving, the plug is still connected and hangs the car on the tracked car again itself.
        var realCarPlug = realCars.GetComponentInChildren<Plug>(true)!;
        ui.Listen(showModels.onMessageReceived, Call.To(realCarPlug, nameof(Plug.ParentSocketToPlug)), Call.To(modelLoader, nameof(MTDataSetLoader.PrepareContentStateForTracking)));
        var hidePrints = new Socket.Message { name = HideImageTargetsMessage };
        ui.Listen(hidePrints.onMessageReceived, BackToTheFloor());
        var hideModels = new Socket.Message { name = HideModelTargetsMessage };
        ui.Listen(hideModels.onMessageReceived, [Call.To(modelLoader, nameof(MTDataSetLoader.UnparentModelSocket)), Call.To(modelLoader, nameof(MTDataSetLoader.RestoreDefaultContentState)), .. BackToTheFloor()]);
        var fullSize = new Socket.Message { name = ModelFullSizeMessage };
        ui.Listen(fullSize.onMessageReceived, Call.To(scaler, nameof(ModelScaler.ChooseScaleRatio), 1));
        var scaleModel = new Socket.Message { name = ScaleModelMessage };
        ui.Listen(scaleModel.onMessageReceived, Call.To(scaler, nameof(ModelScaler.ChooseScaleRatio), ScaleModelRatio));

        // A tracking road that cannot start says why and gives way to the car on the floor.
        var failure = ui.Add<TrackingFailureDialog>(experience, new
        {
            _noTrackerTerm = "AR/Tracking_NoTracker",
            _noDataTerm = "AR/Tracking_NoData",
            _confirmTerm = "Menu/Button_Okay"
        });
        var carLoader = realCars.GetComponentInChildren<MTDataSetLoader>(true)!;
        ui.Listen(prints.GetComponentInChildren<ITDataSetLoader>(true)!.OnLoadFailed, Call.To(failure, nameof(TrackingFailureDialog.Show)));
        ui.Listen(carLoader.OnLoadFailed, Call.To(failure, nameof(TrackingFailureDialog.Show)));
        ui.Listen(failure.OnGivenUp, Call.To(carLoader, nameof(MTDataSetLoader.UnparentModelSocket)),
            Call.To(prints, nameof(SceneObject.SetActive), false), Call.To(realCars, nameof(SceneObject.SetActive), false),
            Call.To(switcher, nameof(ARExperienceController.EnableInteraction)), Call.To(place, nameof(ARPlaceContent.ShowContent)));

        var show = new Socket.Message { name = "ShowAR" };
        ui.Listen(show.onMessageReceived, Call.To(switcher, nameof(ARExperienceController.ShowAR)));
        var hide = new Socket.Message { name = "HideAR" };
        // Leaving the AR view ends the tracking roads, so the next car is placed on the floor again.
        ui.Listen(hide.onMessageReceived, Call.To(place, nameof(ARPlaceContent.ResetPlacementState)), Call.To(switcher, nameof(ARExperienceController.HideAR)),
            Call.To(prints, nameof(SceneObject.SetActive), false), Call.To(realCars, nameof(SceneObject.SetActive), false),
            Call.To(switcher, nameof(ARExperienceController.EnableInteraction)));
        // Moving, sizing and the orbit view of the placed car, asked for by the AR screens.
        var touchMessages = ARTouchParts.Build(ui, origin, content, camera, place, scaling, touch);
        ui.Add<Socket>(arSocket, new { _receiveMessage = new[] { show, hide, showPrints, hidePrints, showModels, hideModels, fullSize, scaleModel }.Concat(touchMessages).ToArray() });
    }

    /// <summary>The messages to the AR scene's socket that switch to the real cars and choose their size.</summary>
    public const string ShowModelTargetsMessage = "ShowModelTargets";
    public const string HideModelTargetsMessage = "HideModelTargets";
    public const string ModelFullSizeMessage = "ModelFullSize";
    public const string ScaleModelMessage = "ScaleModel";

    /// <summary>The ratio of the scale models the showroom has (1:18).</summary>
    public const int ScaleModelRatio = 18;

    /// <summary>
    /// The real-car road, switched off until asked for: the current car's model-target loader with the augmentation
    /// root that takes the car onto the tracked car, the guide view that shows where to hold the phone, and the
    /// scaler for scale models. While it is on, the socket tells the AR state that the floor is not in use.
    /// </summary>
    private static (SceneObject Root, ModelScaler Scaler) ModelTargets(Ui ui)
    {
        var root = new SceneObject(ARState.ModelTargetSocket);
        root.SetActive(false);
        ui.Add<Socket>(root);
        var loader = new SceneObject("MT Loader");
        loader.Transform.SetParent(root.Transform, false);
        var augmentation = new SceneObject("Augmentation Root");
        augmentation.Transform.SetParent(root.Transform, false);
        var plug = ui.Add<Plug>(augmentation, new { _socketName = "Socket[model]", _postponePlugIn = true });
        ui.Set(plug, new { _onPluggedIn = Call.To(plug, nameof(Plug.ParentSocketToPlug)) });
        var loading = ui.Add<MTDataSetLoader>(loader, new { _augmentationRoot = augmentation.Transform, _modelPlug = plug });
        ui.Add<GuideViewRenderer>(root);
        var scaler = ui.Add<ModelScaler>(root, new { _mtDataSetLoader = loading });
        return (root, scaler);
    }

    /// <summary>The message to the AR scene's socket that switches from the floor to the printed images.</summary>
    public const string ShowImageTargetsMessage = "ShowImageTargets";
    public const string HideImageTargetsMessage = "HideImageTargets";

    /// <summary>
    /// The prints road, switched off until asked for: the image data set's loader (found prints become its children),
    /// the evaluation that downloads the print's car, and the plug that carries the car and its download bar onto the
    /// print. While it is on, the socket tells the AR state that the floor is not in use.
    /// </summary>
    private static SceneObject ImageTargets(Ui ui)
    {
        var root = new SceneObject(ARState.ImageTargetSocket);
        root.SetActive(false);
        ui.Add<Socket>(root);
        var loader = new SceneObject("IT Loader");
        loader.Transform.SetParent(root.Transform, false);
        ui.Add<ITDataSetLoader>(loader);

        var plugObject = new SceneObject("Image Model Plug");
        plugObject.Transform.SetParent(root.Transform, false);
        var plug = ui.Add<Plug>(plugObject, new { _socketName = "Socket[model]", _postponePlugIn = true });
        // The download bar: a strip lying on the print while the car loads.
        var bar = new SceneObject("Download Bar");
        bar.Transform.SetParent(plugObject.Transform, false);
        var strip = new SceneObject("Strip");
        strip.Transform.SetParent(bar.Transform, false);
        strip.Transform.LocalPosition = new System.Numerics.Vector3(0, 0.005f, 0);
        strip.Transform.LocalScale = new System.Numerics.Vector3(0.3f, 0.01f, 0.04f);
        strip.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.Cube();
        strip.AddComponent<MeshRenderer>().SharedMaterial = new Material("Unlit/Color") { Name = "Download Bar", Color = new Color(0.2f, 0.45f, 0.95f) };
        bar.SetActive(false);

        var evaluationObject = new SceneObject("Image Evaluation");
        evaluationObject.Transform.SetParent(root.Transform, false);
        var evaluation = ui.Add<ITTrackableModelCodeEvaluation>(evaluationObject, new
        {
            _modelPlug = plug,
            _progressBar = bar.Transform,
            _downloadFormatTerm = "AR/Download_Progress",
            _imageRecognizedTerm = "AR/Image_Recognized",
            _loadingTerm = "Loading/Status",
            _noInternetDialogBodyTerm = "Menu/KalveroCode/Error/NoConnection",
            _noInternetDialogConfirmTerm = "Menu/Button_Okay"
        });
        var content = ui.Add<ImageTargetContent>(evaluationObject, new { _evaluation = evaluation });

        static LabeledEvent Label(string label) => new() { _label = label };
        var shown = Label("Show");
        ui.Listen(shown._event, Call.To(bar, nameof(SceneObject.SetActive), true));
        var hidden = Label("Hide");
        ui.Listen(hidden._event, Call.To(bar, nameof(SceneObject.SetActive), false), Call.To(content, nameof(ImageTargetContent.ShowWhenTracking)));
        ui.Add<LabeledEventInvokation>(plugObject, new { _labeledEvents = new List<LabeledEvent> { shown, hidden, Label("TrackingFound"), Label("TrackingLost") } });
        return root;
    }
}
