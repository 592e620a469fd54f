using System.Numerics;
using static KalveroLens.CarModeller.CarMaterials;

namespace KalveroLens.CarModeller;

/// <summary>
/// Builds one derivative's model from its parameters. The model's top-level nodes are the car's geometry groups
/// (body, glass, lights, wheels, one group per rim code, brakes, interior, technical parts, anchors), named with the
/// car's prefix so the variant definitions and the wheel rig find them by pattern.
/// </summary>
public sealed partial class CarBuilder
{
    private readonly CarSpec _car;
    private readonly Proportions _p;
    /// <summary>
    /// Filled as a side effect of Group, in call order, and handed out as the result of BuildAll.
    /// </summary>
    private readonly List<PartNode> _groups = new();

    private CarBuilder(CarSpec car)
    {
        _car = car;
        _p = Proportions.For(car);
        DefineProfiles();
    }

    public static IReadOnlyList<PartNode> Build(CarSpec car) => new CarBuilder(car).BuildAll();

    /// <summary>The technical parts (one group each) and the see-through shell the x-ray view shows around them.</summary>
    public static (IReadOnlyList<PartNode> Parts, PartNode Shell) BuildXRay(CarSpec car)
    {
        // Only the technical step runs here, so the body groups of BuildAll are absent. Single
        // throws unless that step adds exactly one group with the shell's name; the shell is then
        // taken out of the parts list by reference.
        var builder = new CarBuilder(car);
        builder.BuildTechnical();
        var shell = builder._groups.Single(g => g.Name == XRayShell(car));
        return (builder._groups.Where(g => g != shell).ToList(), shell);
    }

    /// <summary>
    /// The naming rule for groups and for the parts that variant definitions address: prefix "X"
    /// and part "Ext_Body" give "X_Ext_Body". Definitions build their keys through the same method,
    /// so the format can change here, but a part's text must be changed in both places.
    /// </summary>
    public static string Name(CarSpec car, string part) => car.Prefix + "_" + part;

    public static string WheelsGroup(CarSpec car) => Name(car, "Ext_Wheels_Basis");
    public static string RimGroup(CarSpec car, string rim) => Name(car, "Ext_Rim_" + rim);
    public static string BrakeGroup(CarSpec car, bool sport) => Name(car, sport ? "Ext_Brake_Sport" : "Ext_Brake_Standard");
    public static string TechGroup(CarSpec car, string part) => Name(car, "Tech_" + part);
    public static string XRayShell(CarSpec car) => Name(car, "XRay_Shell");
    public static string Interior(CarSpec car) => Name(car, "Int_Cabin");
    public static string ChargingFlap(CarSpec car) => Name(car, "Ext_ChargingFlap");
    public static string BrakeLights(CarSpec car) => Name(car, "Ext_BrakeLights");
    public static string MaterialLibrary(CarSpec car) => Name(car, "MaterialLibrary");
    public static string Anchors(CarSpec car) => Name(car, "Hotspots");

    /// <summary>
    /// Registers the node before it has any geometry, so calling this is enough to put a group in
    /// the model, even if nothing fills it afterwards.
    /// </summary>
    private PartNode Group(string part)
    {
        var node = new PartNode(Name(_car, part));
        _groups.Add(node);
        return node;
    }

    private IReadOnlyList<PartNode> BuildAll()
    {
        var body = Group("Ext_Body");
        var glass = Group("Ext_Glass");
        BuildBody(body, glass);
        BuildFront(Group("Ext_Front"));
        BuildRear(Group("Ext_Rear"));
        BuildLights(Group("Ext_Lights"), Group("Ext_BrakeLights"));
        BuildMirrors(Group("Ext_Mirrors"));
        // CarDefinitions tests the same flag before it names the flap, so definitions and model
        // agree on whether the group exists.
        if (_car.HasChargingPort) BuildChargingFlap(Group("Ext_ChargingFlap"));
        BuildWheels();
        BuildInterior(Group("Int_Cabin"));
        BuildAnchors(Group("Hotspots"));
        // Must stay the last step: a material used only by a group built later would be counted as
        // unused and get a needless triangle here.
        BuildMaterialLibrary(Group("MaterialLibrary"));
        return _groups;
    }

    private void BuildFront(PartNode node)
    {
        var p = _p;
        var m = node.Mesh;
        var grilleZ = p.Front + 0.015f;
        var grilleY = _car.Style == BodyStyle.Solenne ? p.NoseHeight - 0.2f : p.Sill + 0.16f;
        var grilleHalf = _car.Style == BodyStyle.Solenne ? new Vector3(0.52f, 0.13f, 0.05f) : new Vector3(0.6f, 0.1f, 0.05f);
        m.RoundedBox(Grille, new Vector3(0, grilleY, grilleZ), grilleHalf, 6, 20);
        var bars = _car.Style == BodyStyle.Solenne ? 5 : 4;
        for (var i = 0; i < bars; i++)
        {
            // Spreads the bars evenly from 70% below to 70% above the grille's centre. With 5 bars
            // and a half height of 0.13 they run from -0.091 to +0.091 in steps of 0.0455.
            // Dividing by bars - 1 puts a bar on both ends and needs at least two bars.
            var y = grilleY - grilleHalf.Y * 0.7f + grilleHalf.Y * 1.4f * i / (bars - 1);
            m.RoundedBox(Chrome, new Vector3(0, y, grilleZ + 0.035f), new Vector3(grilleHalf.X * 0.94f, 0.008f, 0.012f), 4, 8);
        }
        if (_car.Style == BodyStyle.Orvane)
            for (var i = 0; i < 9; i++)
                m.RoundedBox(Chrome, new Vector3(-0.5f + i * 0.125f, grilleY, grilleZ + 0.04f), new Vector3(0.006f, grilleHalf.Y * 0.85f, 0.01f), 4, 8);
        // Bumper: a lower lip across the nose, and a badge above the grille.
        m.RoundedBox(Trim, new Vector3(0, p.Sill + 0.07f, p.Front - 0.02f), new Vector3(p.HalfWidth * 0.72f, 0.05f, 0.09f), 4, 20);
        m.RoundedBox(Chrome, new Vector3(0, _top[p.Front - 0.1f] - 0.06f, p.Front + 0.02f), new Vector3(0.07f, 0.035f, 0.015f), 2.4f, 16);
        if (_car.Style == BodyStyle.Solenne)
            foreach (var side in new[] { -1f, 1f })
                m.RoundedBox(Trim, new Vector3(side * p.HalfWidth * 0.6f, p.Sill + 0.14f, p.Front - 0.03f), new Vector3(0.14f, 0.04f, 0.06f), 4, 12);
    }

    private void BuildRear(PartNode node)
    {
        var p = _p;
        var m = node.Mesh;
        m.RoundedBox(Trim, new Vector3(0, p.Sill + 0.09f, p.Rear + 0.0f), new Vector3(p.HalfWidth * 0.78f, 0.06f, 0.09f), 4, 20);
        m.RoundedBox(Chrome, new Vector3(0, p.TailHeight - 0.2f, p.Rear - 0.07f), new Vector3(0.07f, 0.035f, 0.015f), 2.4f, 16);
        if (_car.Spoiler) m.RoundedBox(Paint, new Vector3(0, p.TailHeight + 0.02f, p.Rear + 0.1f), new Vector3(p.HalfWidth * 0.68f, 0.018f, 0.09f), 4, 20);
        if (_car.Powertrain != Powertrain.Electric)
            foreach (var side in _car.Powertrain == Powertrain.Petrol ? new[] { -1f, 1f } : [1f])
            {
                // A tail pipe under each end of the bumper lip, revolved about z and moved there.
                var first = m.Positions.Count;
                m.Revolve(Chrome, [new(0.035f, p.Rear - 0.02f), new(0.04f, p.Rear - 0.06f), new(0.032f, p.Rear - 0.06f)], 16, new Vector2(0.0f, p.Rear));
                for (var i = first; i < m.Positions.Count; i++) m.Positions[i] += new Vector3(side * TailPipeX, TailPipeY, 0);
            }
    }

    /// <summary>The centre of each headlight's lens in the model's space, left first.</summary>
    public static IReadOnlyList<(string Side, Vector3 Centre)> HeadlightCentres(CarSpec car)
    {
        var builder = new CarBuilder(car);
        return [("Left", builder.HeadlightCentre(1) + new Vector3(0, 0, 0.05f)), ("Right", builder.HeadlightCentre(-1) + new Vector3(0, 0, 0.05f))];
    }

    private Vector3 HeadlightCentre(float side)
    {
        var z = _p.Front - 0.12f;
        return new Vector3(side * _p.HalfWidth * _width[z] * 0.66f, _top[z] - 0.07f, z);
    }

    /// <summary>Where the tail pipes end, across and up (the exhaust smoke starts there).</summary>
    public const float TailPipeX = 0.45f;
    private float TailPipeY => _p.Sill + 0.01f;

    public static Vector3 TailPipe(CarSpec car)
    {
        var p = Proportions.For(car);
        return new Vector3(TailPipeX, p.Sill + 0.01f, p.Rear - 0.08f);
    }

    private void BuildLights(PartNode lights, PartNode brakeLights)
    {
        var p = _p;
        foreach (var side in new[] { -1f, 1f })
        {
            var lens = HeadlightCentre(side);
            var (x, y, z) = (lens.X, lens.Y, lens.Z);
            var head = lights.Child(Name(_car, side > 0 ? "HeadLight_Left" : "HeadLight_Right"));
            head.Mesh.RoundedBox(HeadLight, new Vector3(x, y, z + 0.05f), new Vector3(0.2f, 0.045f, 0.09f), 5, 20, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f));
            head.Mesh.RoundedBox(Chrome, new Vector3(x - side * 0.08f, y, z + 0.09f), new Vector3(0.035f, 0.03f, 0.04f), 2.4f, 12);
            var rz = p.Rear + 0.1f;
            var ry = p.TailHeight - 0.08f;
            var rx = side * p.HalfWidth * _width[rz] * 0.72f;
            var tail = lights.Child(Name(_car, side > 0 ? "TailLight_Left" : "TailLight_Right"));
            tail.Mesh.RoundedBox(TailLight, new Vector3(rx, ry, rz - 0.07f), new Vector3(0.22f, 0.045f, 0.07f), 5, 20);
            var brake = brakeLights.Child(Name(_car, side > 0 ? "BrakeLight_Left" : "BrakeLight_Right"));
            brake.Mesh.RoundedBox(BrakeLight, new Vector3(rx - side * 0.05f, ry, rz - 0.125f), new Vector3(0.12f, 0.028f, 0.03f), 5, 16);
        }
        var centre = brakeLights.Child(Name(_car, "BrakeLight_Centre"));
        centre.Mesh.RoundedBox(BrakeLight, new Vector3(0, _roof[p.RoofEnd] - 0.02f, p.RoofEnd - 0.1f), new Vector3(0.22f, 0.015f, 0.03f), 5, 16);
    }

    private void BuildMirrors(PartNode node)
    {
        var p = _p;
        foreach (var side in new[] { -1f, 1f })
        {
            var z = p.WindscreenBase - 0.22f;
            var belt = _top[z];
            // The 0.13 is added before multiplying by side, which pushes both mirrors outwards;
            // added afterwards it would shift both towards +x.
            var x = side * (p.HalfWidth * _width[z] * 0.9f + 0.13f);
            var mirror = node.Child(Name(_car, side > 0 ? "Mirror_Left" : "Mirror_Right"));
            mirror.Mesh.RoundedBox(Paint, new Vector3(x, belt + 0.12f, z), new Vector3(0.1f, 0.065f, 0.055f), 3.5f, 20);
            mirror.Mesh.RoundedBox(Glass, new Vector3(x, belt + 0.12f, z - 0.05f), new Vector3(0.085f, 0.05f, 0.01f), 4, 12);
            mirror.Mesh.RoundedBox(Trim, new Vector3(x - side * 0.08f, belt + 0.06f, z + 0.01f), new Vector3(0.06f, 0.02f, 0.03f), 4, 10);
        }
    }

    private void BuildChargingFlap(PartNode node)
    {
        var p = _p;
        // Electric cars get the flap ahead of the front wheel arch, others behind the rear one.
        // With a half length of 0.09 it clears the arch by 0.03 in front or 0.01 at the rear.
        // BuildAnchors repeats this formula for the charging hotspot, so change both together.
        var z = _car.Powertrain == Powertrain.Electric ? p.FrontAxle + ArchRadius + 0.12f : p.RearAxle - ArchRadius - 0.1f;
        var y = _top[z] - 0.14f;
        var x = p.HalfWidth * _width[z] * 0.985f;
        // The three layers end at x + 0.012, x + 0.014 and x + 0.016, each 0.002 further out, so
        // no two outer faces coincide and flicker.
        node.Mesh.RoundedBox(Paint, new Vector3(x, y, z), new Vector3(0.012f, 0.07f, 0.09f), 6, 16);
        node.Mesh.RoundedBox(Trim, new Vector3(x + 0.008f, y, z), new Vector3(0.006f, 0.055f, 0.075f), 6, 12);
        node.Mesh.RoundedBox(Battery, new Vector3(x + 0.012f, y + 0.035f, z + 0.05f), new Vector3(0.004f, 0.01f, 0.01f), 2, 8);
    }

    private void BuildAnchors(PartNode node)
    {
        var p = _p;
        var front = p.Front - 0.12f;
        node.Child("Hotspot_headlights", new Vector3(p.HalfWidth * 0.66f, _top[front] - 0.05f, front + 0.08f));
        node.Child("Hotspot_wheels", new Vector3(p.HalfWidth + 0.04f, p.WheelRadius, p.FrontAxle));
        node.Child("Hotspot_battery", new Vector3(0, p.Sill + 0.02f, 0));
        node.Child("Hotspot_chargingport", _car.HasChargingPort
            ? new Vector3(p.HalfWidth + 0.03f, _top[0] - 0.14f, _car.Powertrain == Powertrain.Electric ? p.FrontAxle + ArchRadius + 0.12f : p.RearAxle - ArchRadius - 0.1f)
            : new Vector3(p.HalfWidth + 0.03f, _top[0] - 0.14f, p.RearAxle - ArchRadius - 0.1f));
        node.Child("Hotspot_cockpit", new Vector3(0.35f, _top[p.WindscreenBase] + 0.02f, p.WindscreenBase - 0.3f));
        node.Child("Hotspot_seats", new Vector3(0.38f, p.Sill + 0.55f, SeatZ));
        var rear = p.Rear + 0.12f;
        node.Child("Hotspot_taillights", new Vector3(p.HalfWidth * 0.66f, _top[rear] - 0.08f, rear - 0.08f));
    }

    /// <summary>
    /// One hidden triangle per material that no part uses by default (colour references, interior codes, add-on
    /// colours), so the materials load with the model and the switcher can assign and copy them by name.
    /// </summary>
    private void BuildMaterialLibrary(PartNode node)
    {
        // Collects material names from the meshes of all groups and their descendants. The
        // library's own node is already in _groups but still empty, so it adds nothing. The set is
        // complete before the first triangle is written.
        var used = _groups.SelectMany(g => g.SelfAndDescendants()).SelectMany(n => n.Mesh.Triangles.Keys).ToHashSet(StringComparer.Ordinal);
        var i = 0;
        foreach (var material in CarMaterials.For(_car))
        {
            if (used.Contains(material.Name)) continue;
            var m = node.Mesh;
            // Triangles are 0.005 wide and start 0.01 apart, so they never overlap: the first
            // spans x 0 to 0.005, the second 0.01 to 0.015. The counter advances only for
            // materials actually written, which leaves no gaps.
            var a = m.Add(new Vector3(i * 0.01f, 0, 0), Vector3.UnitY);
            var b = m.Add(new Vector3(i * 0.01f + 0.005f, 0, 0), Vector3.UnitY);
            var c = m.Add(new Vector3(i * 0.01f, 0, 0.005f), Vector3.UnitY);
            m.Triangle(material.Name, a, b, c);
            i++;
        }
    }
}
