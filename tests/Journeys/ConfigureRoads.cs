using KalveroLens.App.Scenes;
using KalveroLens.Engine;
using Wexmoor.Kalvero.Configuration;
using Zandrel.UtilityKit;

namespace KalveroLens.Journeys;

/// <summary>The steps of configuring the placed car: the tool menu, the option carousels, and what the car shows.</summary>
public static class ConfigureRoads
{
    /// <summary>The sample car's exterior colours in list order, with their names and the colour table's values.</summary>
    public static readonly (string Code, string Name, string Hex)[] ExteriorColours =
    [
        ("L5L5", "Fjord Blue", "#1F4E79"),
        ("A2A2", "Glacier White", "#F2F3F0"),
        ("Y9Y9", "Obsidian Black", "#16171A"),
        ("S3S3", "Quartz Grey", "#8A8D91"),
    ];

    /// <summary>
    /// Downloads the car and places it on the floor with a tap, <paramref name="height"/> of the screen up from the
    /// bottom edge (lower is nearer the phone).
    /// </summary>
    public static void PlaceCar(UserDriver user, string model = AppRoads.Model, string derivative = AppRoads.Derivative, float height = 0.4f)
    {
        AppRoads.ReachHome(user);
        user.Tap(model);
        user.Tap(derivative);
        user.Tap("Download");
        user.WaitForScreen(PlaceScreen.Name);
        // A tap before the floor is found places nothing; on a slow machine the floor takes a while.
        user.WaitForText("Release the finger to place the car");
        user.TapAt(new System.Numerics.Vector2(Screen.Width / 2f, Screen.Height * height));
        user.WaitForScreen(ARScreen.Name);
        user.Step(10);
    }

    /// <summary>
    /// The user walks up to the placed car, to <paramref name="distance"/> car-sized metres from it (the AR scale
    /// shrinks the room around the car), and looks at it.
    /// </summary>
    public static void WalkUpToTheCar(UserDriver user, float distance)
    {
        var phone = EngineObject.FindObjectOfType<KalveroLens.Platform.AR.SimulatedPhone>() ?? throw new JourneyException("no phone");
        var session = phone.Transform.Parent ?? throw new JourneyException("the phone is outside the AR session");
        var car = session.InverseTransformPoint(Car.Transform.Position);
        var metre = 1 / session.LossyScale.X;
        var at = phone.Transform.LocalPosition;
        var straight = System.Numerics.Vector2.Normalize(new System.Numerics.Vector2(car.X - at.X, car.Z - at.Z));
        // A step to the side too, so the wheels and a flank show.
        var (sin, cos) = MathF.SinCos(MathF.PI / 4);
        var towards = new System.Numerics.Vector2(straight.X * cos - straight.Y * sin, straight.X * sin + straight.Y * cos);
        var stand = new System.Numerics.Vector2(car.X, car.Z) - towards * distance * metre;
        phone.SetPose(new System.Numerics.Vector3(stand.X, car.Y + 1.4f * metre, stand.Y), 0, 0);
        phone.LookAt(car + new System.Numerics.Vector3(0, 0.5f * metre, 0));
        user.Step(5);
    }

    /// <summary>Taps the cell of a carousel that shows entry <paramref name="index"/> and waits for the carousel to settle on it.</summary>
    public static void TapCell(UserDriver user, string carousel, int index)
    {
        PressCell(user, carousel, index);
        user.WaitUntil(() => View(carousel) is not { } view || (view.SelectedIndex == index && !view.ActiveScroller.IsScrolling), $"{carousel} to settle on {index}");
        user.Step(3);
    }

    /// <summary>Taps the cell of a carousel that shows entry <paramref name="index"/>.</summary>
    public static void PressCell(UserDriver user, string carousel, int index)
    {
        user.WaitUntil(() => View(carousel)?.Cells.Any(c => c.Index == index && c.IsActiveAndEnabled) == true, $"cell {index} of {carousel}");
        var cell = View(carousel)!.Cells.First(c => c.Index == index && c.IsActiveAndEnabled);
        user.TapAt(cell.RectTransform.GetScreenRect().Center);
    }

    private static KalveroIconScrollView? View(string carousel) =>
        EngineObject.FindObjectsOfType<KalveroIconScrollView>().SingleOrDefault(v => v.SceneObject.Name == carousel);

    /// <summary>Taps a tool (by its index in the tool order) among the tools the menu shows.</summary>
    public static void TapTool(UserDriver user, int tool)
    {
        var menu = EngineObject.FindObjectsOfType<KalveroToolScrollSetup>().Single(s => s.SceneObject.Name == ToolMenu.Name);
        var cell = menu.CellItems.Select((c, i) => (c.originalIndex, i)).Single(c => c.originalIndex == tool).i;
        TapCell(user, ToolMenu.Name, cell);
    }

    public static bool Shown(string screen) =>
        EngineObject.FindObjectsOfType<BaseUIScreen>(includeInactive: true).Any(s => s.Name == screen && s.SceneObject.ActiveInHierarchy);

    public static SceneObject Car => SocketRegistry.FindSocket("Socket[model]")?.SceneObject ?? throw new JourneyException("no car is loaded");

    /// <summary>The colour of the car's paint, as the body's material has it now.</summary>
    public static Color PaintColour()
    {
        var paint = Car.GetComponentsInChildren<MeshRenderer>().SelectMany(r => r.SharedMaterials)
            .FirstOrDefault(m => m is not null && m.Name.StartsWith("EXT_Carpaint", StringComparison.Ordinal))
            ?? throw new JourneyException("the car has no paint material");
        return paint.GetColor("_Color");
    }

    public static string Hex(Color colour)
    {
        var (r, g, b, _) = colour.ToBytes();
        return $"#{r:X2}{g:X2}{b:X2}";
    }

    /// <summary>The codes of the car's rim groups that are shown.</summary>
    public static List<string> ShownRimGroups() =>
        Car.GetComponentsInChildren<Transform>().Select(t => t.SceneObject).Where(o => o.Name.Contains(RimGroup, StringComparison.Ordinal) && o.ActiveInHierarchy)
            .Select(o => o.Name[(o.Name.IndexOf(RimGroup, StringComparison.Ordinal) + RimGroup.Length)..]).Distinct().ToList();

    private const string RimGroup = "Ext_Rim_";

    public static SceneObject Part(string name) =>
        Car.GetComponentsInChildren<Transform>(true).Select(t => t.SceneObject).FirstOrDefault(o => o.Name == name) ?? throw new JourneyException($"the car has no part {name}");
}
