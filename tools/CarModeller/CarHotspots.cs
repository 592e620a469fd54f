using System.Numerics;
using Newtonsoft.Json.Linq;

namespace KalveroLens.CarModeller;

/// <summary>
/// The hotspot markers of the car scene: one billboard marker on each of the model's anchors, a tap target on the
/// visible marker, and the group that shows them and routes the AR view's taps to them. The markers start hidden
/// and untouchable; the app's hotspot screen switches them on and off through the car's socket.
/// </summary>
public static class CarHotspots
{
    public const string ShowMessage = "ShowHotspots";
    public const string HideMessage = "HideHotspots";
    public const string MarkerFile = "hotspot.glb";
    public const string MarkerMesh = "Hotspot_Marker";
    public const string CoreMaterial = "HOTSPOT_Core";
    public const string RingMaterial = "HOTSPOT_Ring";

    /// <summary>
    /// The markers' own layer, the only one their tap router casts against: the camera image's room, the floor planes
    /// and the car's body lie on other layers, so a marker that shows takes its tap wherever it floats.
    /// </summary>
    public const int MarkerLayer = 9;

    /// <summary>The analytics event of a marker tap and the screen it names.</summary>
    public const string AnalyticsEvent = "select_content";
    public const string AnalyticsLabel = "KalveroLens/ar-mode/hotspots";

    /// <summary>The popup a tap opens; the headlights open their short card, the others the full one.</summary>
    public static string PopupType(string id) => id == "headlights" ? "quick" : "info";

    /// <summary>The marker: a white ball inside a blue ring, one unit across, the ring facing +z (the camera).</summary>
    public static (IReadOnlyList<PartNode> Groups, IReadOnlyList<MaterialSpec> Materials) MarkerModel()
    {
        var node = new PartNode(MarkerMesh);
        var m = node.Mesh;
        var profile = Enumerable.Range(0, 9).Select(i => i * MathF.PI / 8).Select(a => new Vector2(MathF.Sin(a) * 0.26f, -MathF.Cos(a) * 0.26f)).ToArray();
        m.Revolve(CoreMaterial, profile, 16, Vector2.Zero);
        m.Disc(RingMaterial, 0.34f, 0.5f, 0, 32, true);
        m.Disc(RingMaterial, 0.34f, 0.5f, 0, 32, false);
        return ([node], [new MaterialSpec(CoreMaterial, Vector4.One, 0f, 0.3f), new MaterialSpec(RingMaterial, CarMaterials.Hex("#2F6FEB"), 0f, 0.4f)]);
    }

    /// <summary>The anchors of the model by hotspot id, in the model's own space.</summary>
    public static IReadOnlyList<(string Id, Vector3 Position)> Anchors(CarSpec car)
    {
        const string prefix = "Hotspot_";
        var group = CarBuilder.Build(car).Single(g => g.Name == CarBuilder.Anchors(car));
        return group.Children.Where(c => c.Name.StartsWith(prefix, StringComparison.Ordinal))
            .Select(c => (c.Name[prefix.Length..], group.Position + c.Position)).ToList();
    }

    /// <summary>
    /// Where each marker floats out to once the camera is far enough: out of the body, so a marker on an anchor inside
    /// the car (battery, seats) is not hidden by it.
    /// </summary>
    private static Vector3 Outwards(string id, Proportions p) => id switch
    {
        "headlights" => new Vector3(0.1f, 0.15f, 0.2f),
        "taillights" => new Vector3(0.1f, 0.15f, -0.2f),
        "wheels" => new Vector3(0.2f, 0.1f, 0),
        "battery" => new Vector3(p.HalfWidth + 0.25f, -0.05f, 0),
        "chargingport" => new Vector3(0.2f, 0.1f, 0),
        "cockpit" => new Vector3(0, 0.3f, 0.15f),
        "seats" => new Vector3(0.75f, 0.2f, 0),
        _ => new Vector3(0, 0.2f, 0)
    };

    /// <summary>The group below the model: the manager of the markers and the tap router, with a marker per anchor.</summary>
    public static JObject Group(CarSpec car)
    {
        var p = Proportions.For(car);
        var markers = new JArray();
        foreach (var (id, position) in Anchors(car)) markers.Add(Marker(id, position, Outwards(id, p)));
        return new JObject
        {
            ["id"] = "hotspots",
            ["name"] = "Hotspots",
            ["components"] = new JArray(
                new JObject { ["id"] = "hotspotManager", ["type"] = "HotspotManager", ["fields"] = new JObject { ["_hotspotParentGroups"] = new JArray(Ref("hotspots")) } },
                new JObject { ["id"] = "hotspotTaps", ["type"] = "RaycastTriggerManager", ["fields"] = new JObject { ["_triggerByGestureTapEvent"] = true, ["_layerMask"] = 1 << MarkerLayer } }),
            ["children"] = markers
        };
    }

    /// <summary>The socket messages that show the markers and make them touchable, and hide them again.</summary>
    public static JObject[] Messages() =>
    [
        new JObject
        {
            ["name"] = ShowMessage,
            ["onMessageReceived"] = Listeners(Call("hotspotManager", "SetHotspotsActive", true), Call("hotspotManager", "SetInteraction", true))
        },
        new JObject
        {
            ["name"] = HideMessage,
            ["onMessageReceived"] = Listeners(Call("hotspotTaps", "Reset"), Call("hotspotManager", "SetHotspotsActive", false), Call("hotspotManager", "SetInteraction", false))
        }
    ];

    // Root (billboard, marker state) → distance offsetter → avoidance offsetter (the visible, touchable marker); the
    // root's second child marks the largest outward offset.
    // A leader line runs from the anchor on the body to the floating marker while the marker shows.
    private static JObject Marker(string id, Vector3 position, Vector3 outwards) => new()
    {
        ["id"] = "hotspot_" + id,
        ["name"] = "Hotspot " + id,
        ["position"] = Vector(position),
        ["components"] = new JArray(
            new JObject
            {
                ["type"] = "HotspotComponent",
                ["fields"] = new JObject { ["_hotspotId"] = id, ["_hotspotRenderer"] = Ref("renderer_" + id), ["_hotspotLineRenderers"] = new JArray(Ref("line_" + id)) }
            },
            new JObject
            {
                ["type"] = "TransformFacingCamera",
                ["fields"] = new JObject
                {
                    // One unit across at 0.28 of the global size: about 36 points on the phone's screen at any distance.
                    ["_scale"] = 0.28,
                    ["_evasionRadius"] = 0.45,
                    // Wide enough for a car at any AR scale: the session's scale puts the camera tens of units away.
                    ["_scaleDistanceRange"] = new JArray(0, 200),
                    // Out of the body from a metre away, so a full-size car seen from close by shows them too.
                    ["_offsetDistanceRange"] = new JArray(0, 1)
                }
            }),
        ["children"] = new JArray(
            new JObject
            {
                ["name"] = "Distance Offset",
                ["children"] = new JArray(new JObject
                {
                    ["id"] = "marker_" + id,
                    ["name"] = "Marker",
                    ["layer"] = MarkerLayer,
                    ["components"] = new JArray(
                        new JObject { ["type"] = "MeshFilter", ["fields"] = new JObject { ["SharedMesh"] = Asset(MarkerMesh) } },
                        new JObject
                        {
                            ["id"] = "renderer_" + id,
                            ["type"] = "MeshRenderer",
                            ["enabled"] = false,
                            ["fields"] = new JObject { ["SharedMaterials"] = new JArray(Asset(CoreMaterial), Asset(RingMaterial)), ["CastShadows"] = false }
                        },
                        new JObject { ["type"] = "SphereCollider", ["enabled"] = false, ["fields"] = new JObject { ["Radius"] = 0.5 } },
                        new JObject
                        {
                            ["type"] = "HotspotTriggerComponent",
                            ["fields"] = new JObject
                            {
                                ["_hotspotId"] = id, ["_popupTypeName"] = PopupType(id),
                                ["_onRaycastHit"] = Listeners(Call("analytics_" + id, "SendAnalyticsEvent"))
                            }
                        },
                        // Each tap on the marker is reported, as the catalogue reports the tiles chosen.
                        new JObject
                        {
                            ["id"] = "analytics_" + id,
                            ["type"] = "QIVOAnalyticsHotspotHandler",
                            ["fields"] = new JObject { ["_eventName"] = AnalyticsEvent, ["_nameParameter"] = "hotspot-" + id, ["_labelParameter"] = AnalyticsLabel }
                        })
                })
            },
            new JObject { ["name"] = "Max Distance", ["position"] = Vector(outwards) },
            new JObject
            {
                ["name"] = "Leader Line",
                ["components"] = new JArray(
                    new JObject
                    {
                        ["id"] = "line_" + id,
                        ["type"] = "LineRenderer",
                        ["enabled"] = false,
                        ["fields"] = new JObject { ["SharedMaterials"] = new JArray(Asset(RingMaterial)), ["StartWidth"] = 0.018, ["EndWidth"] = 0.018 }
                    },
                    new JObject { ["type"] = "BetweenTheLines", ["fields"] = new JObject { ["object_A"] = Ref("hotspot_" + id), ["object_B"] = Ref("marker_" + id) } })
            })
    };

    private static JArray Vector(Vector3 v) => new(Math.Round(v.X, 4), Math.Round(v.Y, 4), Math.Round(v.Z, 4));
    private static JObject Ref(string id) => new() { ["ref"] = id };
    private static JObject Asset(string name) => new() { ["asset"] = name };

    private static JObject Call(string target, string operation, JToken? argument = null)
    {
        var call = new JObject { ["target"] = target, ["operation"] = operation };
        if (argument is not null) call["argument"] = argument;
        return call;
    }

    private static JObject Listeners(params JObject[] calls) => new() { ["listeners"] = new JArray(calls) };
}
