using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace KalveroLens.CarModeller;

/// <summary>
/// The car scene document: the socket with the variant switcher, the model root and the paint, the wheel rig on
/// the model's groups, the x-ray states the technical-part labels show, and the drive mode's vehicle set-up.
/// </summary>
public static class CarScene
{
    /// <summary>
    /// Serves both as the name of the empty x-ray state and as the message that LeaveXRay listens
    /// for.
    /// </summary>
    public const string XRayOff = "XRay_Off";
    /// <summary>
    /// The vehicle set-up, the animator's parameter and its transition conditions all use this
    /// name, and they have to agree for the lamps to switch.
    /// </summary>
    public const string BrakeLightParameter = "parbrake";
    public const string DriveTargetFile = "drive_target.glb";

    /// <summary>
    /// This is the state's name, "XRay_" plus the part. SetState calls use the id instead, which
    /// starts with lower-case "xray_".
    /// </summary>
    public static string XRayState(string part) => "XRay_" + part;

    public static string Document(CarSpec car, string modelFile, Func<string, string> xrayModelFile, string shellFile)
    {
        var p = Proportions.For(car);
        var labeled = new JArray();
        foreach (var part in car.TechParts)
            labeled.Add(new JObject
            {
                ["_label"] = part,
                ["_event"] = Listeners(
                    Call("rig", "OnEnterXRayStoreActiveXFs"),
                    Call("xrayStates", "SetState", new JObject { ["ref"] = "xray_" + part }))
            });
        var states = new JArray { new JObject { ["id"] = "xray_off", ["name"] = XRayOff } };
        foreach (var part in car.TechParts)
            states.Add(new JObject
            {
                ["id"] = "xray_" + part,
                ["name"] = XRayState(part),
                ["active"] = false,
                ["children"] = new JArray(
                    new JObject { ["name"] = "Shell", ["model"] = shellFile },
                    new JObject { ["name"] = part, ["model"] = xrayModelFile(part) })
            });

        var socket = new JObject
        {
            ["id"] = "socket",
            ["name"] = "Socket[model]",
            ["components"] = new JArray(
                new JObject
                {
                    ["type"] = "Socket",
                    ["fields"] = new JObject { ["_receiveMessage"] = new JArray([Message("Placed"), Message("RayEnterPlane"), Message("RayExitPlane"), LeaveXRay(), .. CarHotspots.Messages()]) }
                },
                new JObject { ["type"] = "VariantSwitcher" },
                new JObject
                {
                    ["type"] = "ApplicationRoot",
                    ["fields"] = new JObject
                    {
                        ["ModelRoot"] = Ref("model"),
                        ["MegaJson"] = Asset("visualDefinitionsMega"),
                        ["PackageListJson"] = Asset("packageList"),
                        ["DefaultConfigJson"] = Asset("defaultConfig"),
                        ["OptionListsJson"] = Asset("optionLists")
                    }
                },
                new JObject { ["type"] = "CarConfigurationJson" },
                new JObject { ["type"] = "CarPaintMaterials", ["fields"] = new JObject { ["_model_root"] = Ref("model") } },
                new JObject { ["id"] = "rig", ["type"] = "SetupWheelConfigurationWXM", ["fields"] = new JObject { ["_rootTransform"] = Ref("model") } },
                new JObject
                {
                    ["type"] = "LabeledEventInvokation",
                    ["fields"] = new JObject
                    {
                        // Every label first restores what the previous x-ray view hid, so the next one remembers the whole car.
                        ["_masterEvent"] = Listeners(Call("rig", "OnLeaveXRayRestoreActiveXFs")),
                        ["_labeledEvents"] = labeled
                    }
                }),
            ["children"] = new JArray(
                new JObject { ["id"] = "model", ["name"] = "model", ["model"] = modelFile, ["children"] = ModelChildren(car) },
                new JObject
                {
                    ["id"] = "xray",
                    ["name"] = "XRay",
                    ["components"] = new JArray(new JObject { ["id"] = "xrayStates", ["type"] = "SceneObjectStateMachine" }),
                    ["children"] = states
                },
                DriveSetup(car, p),
                Sky())
        };
        return new JObject { ["format"] = 1, ["objects"] = new JArray(socket) }.ToString(Formatting.Indented);
    }

    /// <summary>What rides on the model: the hotspot markers, the headlights' flares and, for a car with an engine, its smoke.</summary>
    private static JArray ModelChildren(CarSpec car)
    {
        var children = new JArray(CarHotspots.Group(car), CarEffects.HeadlightFlares(car));
        if (CarEffects.ExhaustSmoke(car) is { } smoke) children.Add(smoke);
        return children;
    }

    /// <summary>
    /// The car's image-based-lighting sky: the studio panoramas it ships (the first lights it at first), the reflection
    /// probe they light it through, and the light estimate's hold on that probe, so a dimmer room dims the reflections.
    /// The probe's box reaches across the room, so the car keeps its light wherever it is driven.
    /// </summary>
    private static JObject Sky()
    {
        var skies = new JArray(StudioSkies.Names.Select(name => (JToken)Asset(name)).ToArray());
        return new JObject
        {
            ["id"] = "sky",
            ["name"] = "Sky",
            ["position"] = new JArray(0, 1, 0),
            ["components"] = new JArray(
                // The room is the camera's picture of the real world: the car's studio does not light it.
                new JObject { ["id"] = "probe", ["type"] = "ReflectionProbe", ["fields"] = new JObject { ["Size"] = new JArray(40, 20, 40), ["CullingMask"] = ~(1 << RoomLayer) } },
                new JObject
                {
                    ["type"] = "ImageBasedLightingSky",
                    ["fields"] = new JObject { ["SpecularCube"] = Asset(StudioSkies.Names[0]), ["Environments"] = skies }
                },
                new JObject { ["type"] = "ARLightIntensity", ["fields"] = new JObject { ["_reflectionProbes"] = new JArray(Ref("probe")) } })
        };
    }

    /// <summary>The physics vehicle: body, four wheel colliders at the model's wheel centres, the three controllers.</summary>
    private static JObject DriveSetup(CarSpec car, Proportions p)
    {
        var wheels = new JArray();
        var x = p.HalfWidth - p.TyreWidth / 2 - 0.035f;
        // The springs stand a wheel's share of the weight pressed to their rest length: each collider sits that far
        // above its wheel's centre, so the driven body rests at the height the model was built at, not a spring above.
        var rest = Suspension - BodyMass * 9.81f / (Spring * 4);
        foreach (var (id, px, pz, index) in new[] { ("FL", x, p.FrontAxle, 0), ("FR", -x, p.FrontAxle, 1), ("RL", x, p.RearAxle, 2), ("RR", -x, p.RearAxle, 3) })
            wheels.Add(new JObject
            {
                ["id"] = "wheel" + id,
                ["name"] = "WheelCollider_" + id,
                ["position"] = new JArray(Round(px), Round(p.WheelRadius + rest), Round(pz)),
                ["components"] = new JArray(
                    new JObject
                    {
                        ["id"] = "collider" + id, ["type"] = "WheelCollider", ["enabled"] = false,
                        ["fields"] = new JObject { ["Radius"] = Round(p.WheelRadius), ["SuspensionDistance"] = Suspension, ["SuspensionSpring"] = Spring }
                    },
                    new JObject { ["type"] = "CarWheelPoseWXM", ["fields"] = new JObject { ["_wheelPosition"] = index, ["_restSuspension"] = Round(rest) } })
            });
        var vehicle = new JObject
        {
            ["id"] = "vehicle",
            ["name"] = "Vehicle",
            ["components"] = new JArray(
                new JObject { ["id"] = "body", ["type"] = "Rigidbody", ["fields"] = new JObject { ["Mass"] = BodyMass, ["IsKinematic"] = true } },
                new JObject
                {
                    ["id"] = "setup",
                    ["type"] = "CarControllerSetup",
                    ["fields"] = new JObject
                    {
                        ["rigidbody"] = Ref("body"),
                        ["brakeLightAnimator"] = Ref("brakeLights"),
                        ["brakeLightAnimatorParameter"] = BrakeLightParameter,
                        ["wheelFL"] = Ref("colliderFL"),
                        ["wheelFR"] = Ref("colliderFR"),
                        ["wheelRL"] = Ref("colliderRL"),
                        ["wheelRR"] = Ref("colliderRR"),
                        // The gauge is full at an eighth of the top speed: 3 m/s forwards, 1.5 m/s in reverse.
                        ["maxSpeed"] = 24,
                        ["maxSpeedReverse"] = 12,
                        ["centerOfMass"] = new JArray(0, 0.4, 0)
                    }
                },
                new JObject { ["id"] = "steering", ["type"] = "CarControllerSteering", ["enabled"] = false, ["fields"] = new JObject { ["_setup"] = Ref("setup") } },
                new JObject { ["id"] = "target", ["type"] = "CarControllerTarget", ["enabled"] = false, ["fields"] = new JObject { ["_setup"] = Ref("setup"), ["_target"] = Ref("driveTarget") } },
                new JObject { ["id"] = "showcase", ["type"] = "CarControllerShowcase", ["enabled"] = false, ["fields"] = new JObject { ["_setup"] = Ref("setup"), ["_rotation"] = 90, ["_steering"] = 0.4 } }),
            ["children"] = wheels
        };
        return new JObject
        {
            ["id"] = "drive",
            ["name"] = "DriveModeSetup",
            ["components"] = new JArray(new JObject
            {
                ["type"] = "DriveModeSetup",
                ["enabled"] = false,
                ["fields"] = new JObject
                {
                    ["_carControllers"] = new JArray(Ref("steering"), Ref("target"), Ref("showcase")),
                    ["_levelsToPivot"] = 2,
                    ["_showObjectsInDriveMode"] = car.Powertrain == Powertrain.Electric ? new JArray(Ref("brakeLightsObject")) : new JArray(Ref("brakeLightsObject"), Ref("exhaustSmoke"))
                }
            }),
            ["children"] = new JArray(
                new JObject { ["name"] = "floor" },
                new JObject
                {
                    ["id"] = "driveTarget",
                    ["name"] = "DriveTarget",
                    ["active"] = false,
                    ["position"] = new JArray(0, 0, 4),
                    // Follows the room's floor (and what stands on it) at the screen centre.
                    ["components"] = new JArray(new JObject { ["type"] = "DriveTargetMarker", ["fields"] = new JObject { ["_collisionLayerMask"] = 1 << RoomLayer } }),
                    ["children"] = new JArray(new JObject { ["name"] = "Marker", ["model"] = DriveTargetFile, ["children"] = new JArray(CarEffects.DrivePulse()) })
                },
                BrakeLights(car),
                vehicle)
        };
    }

    private const float BodyMass = 1600;
    private const float Suspension = 0.3f;
    private const float Spring = 35000;

    /// <summary>The layer the AR camera image's room is built on, with its floor, walls and furniture.</summary>
    private const int RoomLayer = 30;

    /// <summary>
    /// The brake lights' animator, on an object that is active only in the drive mode: while the brake-light parameter
    /// is set, the model's brake-light group shows and its lamps glow; off, the group is hidden again.
    /// </summary>
    private static JObject BrakeLights(CarSpec car)
    {
        // Serves as a path of its own, to show or hide the group, and as the start of each lamp's
        // path.
        var group = CarBuilder.BrakeLights(car);
        // The values of the "On" state: the group becomes active, and the loop adds a glow for
        // each lamp.
        var on = new JArray(new JObject { ["Path"] = group, ["Kind"] = "Active", ["Value"] = 1 });
        // The lamp names go through CarBuilder.Name so that they match the node names in the
        // generated model; a lamp renamed there has to be renamed here too.
        foreach (var lamp in new[] { "BrakeLight_Left", "BrakeLight_Right", "BrakeLight_Centre" })
            on.Add(new JObject { ["Path"] = group + "/" + CarBuilder.Name(car, lamp), ["Kind"] = "MaterialColor", ["Name"] = "_EmissionColor", ["Color"] = new JArray(0.9, 0.05, 0.03, 1) });
        // Makes a transition with a single condition on the brake parameter. "If" holds while it
        // is set and "IfNot" while it is not, so exactly one of the two transitions applies at a
        // time.
        JObject When(string to, string mode) => new()
        {
            ["To"] = to,
            ["Conditions"] = new JArray(new JObject { ["Parameter"] = BrakeLightParameter, ["Mode"] = mode })
        };
        // The animator sits on its own object, but its root refers to the model, where the paths
        // above lead. The parameter's default of 0 fits the starting state "Off". That state only
        // hides the group and sets no glow, as hidden lamps don't show one.
        return new JObject
        {
            ["id"] = "brakeLightsObject",
            ["name"] = "Brake Lights",
            ["active"] = false,
            ["components"] = new JArray(new JObject
            {
                ["id"] = "brakeLights",
                ["type"] = "Animator",
                ["fields"] = new JObject
                {
                    ["Root"] = Ref("model"),
                    ["Parameters"] = new JArray(new JObject { ["Name"] = BrakeLightParameter, ["Type"] = "Bool", ["DefaultValue"] = 0 }),
                    ["Layers"] = new JArray(new JObject
                    {
                        ["StateName"] = "Off",
                        ["States"] = new JArray(
                            new JObject { ["Name"] = "Off", ["Values"] = new JArray(new JObject { ["Path"] = group, ["Kind"] = "Active", ["Value"] = 0 }) },
                            new JObject { ["Name"] = "On", ["Values"] = on }),
                        ["Transitions"] = new JArray(When("On", "If"), When("Off", "IfNot"))
                    })
                }
            })
        };
    }

    /// <summary>
    /// Rounds as a double, to four decimals, so that the JSON doesn't show float noise: 0.35f
    /// widens to 0.34999999404 and is written as 0.35.
    /// </summary>
    private static double Round(float value) => Math.Round(value, 4);
    /// <summary>
    /// Points to an object or component of this same document, so the id has to be declared
    /// somewhere in the tree.
    /// </summary>
    private static JObject Ref(string id) => new() { ["ref"] = id };
    /// <summary>
    /// Names something by an asset key, in contrast to Ref, whose ids live in this document.
    /// </summary>
    private static JObject Asset(string name) => new() { ["asset"] = name };
    /// <summary>
    /// A message entry without listeners of its own; LeaveXRay builds the same form with calls
    /// attached.
    /// </summary>
    private static JObject Message(string name) => new() { ["name"] = name };

    /// <summary>The app sends <see cref="XRayOff"/> when the x-ray list closes: the car comes back whole.</summary>
    private static JObject LeaveXRay() => new()
    {
        ["name"] = XRayOff,
        ["onMessageReceived"] = Listeners(Call("rig", "OnLeaveXRayRestoreActiveXFs"), Call("xrayStates", "SetState", new JObject { ["ref"] = "xray_off" }))
    };

    /// <summary>
    /// The target is a bare id, not a Ref object. Without an argument the key is left out
    /// altogether instead of being written as null.
    /// </summary>
    private static JObject Call(string target, string operation, JToken? argument = null)
    {
        var call = new JObject { ["target"] = target, ["operation"] = operation };
        if (argument is not null) call["argument"] = argument;
        return call;
    }

    /// <summary>
    /// Keeps the calls in the order given. The x-ray events depend on this, as the rig's store or
    /// restore is listed before the state change.
    /// </summary>
    private static JObject Listeners(params JObject[] calls) => new() { ["listeners"] = new JArray(calls) };
}
