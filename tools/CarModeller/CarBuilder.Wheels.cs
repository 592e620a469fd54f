using System.Numerics;
using static KalveroLens.CarModeller.CarMaterials;

namespace KalveroLens.CarModeller;

/// <summary>
/// Wheels, rims and brakes, grouped as the wheel rig expects: group → "…_Front"/"…_Rear" → "…_Left"/"…_Right"
/// position node (turned so its z axis is the axle) → "_transRotate" node that steers and spins.
/// </summary>
public sealed partial class CarBuilder
{
    public const string GroundShadow = "Groundshadow";

    /// <summary>
    /// Brakes, tyre bead and spokes are all sized from this radius, so changing the factor of 0.7
    /// moves them together.
    /// </summary>
    private float RimRadius => _p.WheelRadius * 0.7f;
    /// <summary>
    /// Local z of the rim's outer face, 0.025 inside the tyre's side: a tyre width of 0.22 gives
    /// 0.085.
    /// </summary>
    private float Face => _p.TyreWidth / 2 - 0.025f;

    private IEnumerable<(string Axle, string Side, Vector3 Position, Quaternion Rotation)> WheelPositions()
    {
        // Keeps the tyre's outer side 0.035 inside the body's half width. With 0.9 and a tyre
        // width of 0.22 the centre is at 0.755 and the outer side at 0.865.
        var x = _p.HalfWidth - _p.TyreWidth / 2 - 0.035f;
        // A quarter turn about y, with its sign following the side, points local +z outwards on
        // both sides. One mesh with its visible face at +z therefore fits left and right.
        foreach (var (axle, z) in new[] { ("Front", _p.FrontAxle), ("Rear", _p.RearAxle) })
            foreach (var (side, sign) in new[] { ("Left", 1f), ("Right", -1f) })
                yield return (axle, side, new Vector3(sign * x, _p.WheelRadius, z), Quaternion.CreateFromAxisAngle(Vector3.UnitY, sign * MathF.PI / 2));
    }

    /// <summary>
    /// The shadow the car lays on the floor, baked into vertex alphas: a soft shade under the whole body, darkest in
    /// the middle and fading out past the sills, and a darker contact patch under each tyre where it meets the floor.
    /// It is part of the model, so it turns, drives and scales with the car.
    /// </summary>
    private void BuildGroundShadow(PartNode shadow)
    {
        var centre = new Vector3(0, 0, (_p.Front + _p.Rear) / 2);
        var half = new Vector2(_p.HalfWidth + 0.02f, (_p.Front - _p.Rear) / 2 + 0.02f);
        (float Scale, float Alpha)[] body = [(0f, 0.8f), (0.6f, 0.78f), (0.9f, 0.7f), (1f, 0.6f), (1.1f, 0.42f), (1.25f, 0.22f), (1.45f, 0.08f), (1.7f, 0f)];
        Rings(shadow.Mesh, centre with { Y = 0.004f }, half, 4f, 56, body);
        (float Scale, float Alpha)[] contact = [(0f, 0.85f), (0.6f, 0.8f), (1f, 0.55f), (1.6f, 0.2f), (2.4f, 0f)];
        foreach (var (_, _, position, _) in WheelPositions())
            Rings(shadow.Mesh, new Vector3(position.X, 0.007f, position.Z), new Vector2(_p.TyreWidth / 2, _p.WheelRadius * 0.32f), 2.5f, 24, contact);
    }

    // Concentric rounded rings (a superellipse of the exponent) around a floor point, one alpha per ring, filled as a fan at the centre.
    private static void Rings(MeshData mesh, Vector3 centre, Vector2 half, float exponent, int segments, (float Scale, float Alpha)[] rings)
    {
        var up = Vector3.UnitY;
        var first = mesh.Positions.Count;
        var centreIndex = mesh.Add(centre, up, new Vector4(0, 0, 0, rings[0].Alpha));
        for (var r = 1; r < rings.Length; r++)
            for (var k = 0; k < segments; k++)
            {
                var a = 2 * MathF.PI * k / segments;
                var (c, s) = (MathF.Cos(a), MathF.Sin(a));
                // A superellipse: square-ish with round corners, as a car's footprint.
                var x = MathF.Sign(c) * MathF.Pow(MathF.Abs(c), 2 / exponent) * half.X * rings[r].Scale;
                var z = MathF.Sign(s) * MathF.Pow(MathF.Abs(s), 2 / exponent) * half.Y * rings[r].Scale;
                mesh.Add(centre + new Vector3(x, 0, z), up, new Vector4(0, 0, 0, rings[r].Alpha));
            }
        int At(int ring, int k) => first + 1 + (ring - 1) * segments + (k % segments);
        // Facing up, as the mesh's quads face their normals.
        void Up(int a, int b, int c)
        {
            if (Vector3.Cross(mesh.Positions[b] - mesh.Positions[a], mesh.Positions[c] - mesh.Positions[a]).Y > 0) mesh.Triangle(Shadow, a, b, c);
            else mesh.Triangle(Shadow, a, c, b);
        }
        for (var k = 0; k < segments; k++) Up(centreIndex, At(1, k), At(1, k + 1));
        for (var r = 1; r < rings.Length - 1; r++)
            for (var k = 0; k < segments; k++)
            {
                Up(At(r, k), At(r, k + 1), At(r + 1, k + 1));
                Up(At(r, k), At(r + 1, k + 1), At(r + 1, k));
            }
    }

    private void BuildWheels()
    {
        var wheels = new PartNode(WheelsGroup(_car));
        _groups.Add(wheels);
        var tyre = new MeshData();
        BuildTyre(tyre);
        AddPerPosition(wheels, "Wheels", "Wheel", "Tyre_transRotate", tyre);
        BuildGroundShadow(wheels.Child(GroundShadow));

        foreach (var rim in _car.RimGroups)
        {
            var group = new PartNode(RimGroup(_car, rim));
            _groups.Add(group);
            var mesh = new MeshData();
            BuildRim(mesh, rim);
            var nodes = AddPerPosition(group, "Rims", "Rim", "Rim_transRotate", mesh);
            if (rim == "CE1")
                foreach (var spinning in nodes)
                {
                    var addOn = spinning.Child(RimGroup(_car, "CE1_Addon"));
                    addOn.Mesh.Disc(RimAccent, RimRadius - 0.055f, RimRadius - 0.03f, Face + 0.004f, 48, true);
                    foreach (var k in Enumerable.Range(0, 6))
                    {
                        var a = 2 * MathF.PI * k / 6 + 0.3f;
                        addOn.Mesh.RoundedBox(RimAccent, new Vector3(MathF.Cos(a), MathF.Sin(a), 0) * 0.085f + new Vector3(0, 0, Face + 0.012f), new Vector3(0.012f, 0.012f, 0.006f), 3, 8);
                    }
                }
        }
        foreach (var sport in new[] { false, true })
        {
            var group = new PartNode(BrakeGroup(_car, sport));
            _groups.Add(group);
            foreach (var (axle, side, position, rotation) in WheelPositions())
            {
                var axleNode = group.Find("Brakes_" + axle) ?? group.Child("Brakes_" + axle);
                var brake = axleNode.Child("Brake_" + side, position, rotation);
                var disc = brake.Child("BrakeDisc_Icon");
                var discRadius = RimRadius - (sport ? 0.035f : 0.06f);
                disc.Mesh.Revolve(BrakeDisc, [new(0.07f, -0.03f), new(discRadius, -0.03f), new(discRadius, 0.0f), new(0.07f, 0.0f), new(0.07f, -0.03f)], 32, new Vector2(discRadius / 2, -0.015f));
                if (sport)
                    for (var k = 0; k < 12; k++)
                    {
                        var a = 2 * MathF.PI * k / 12;
                        disc.Mesh.Box(WheelWell, new Vector3(MathF.Cos(a), MathF.Sin(a), 0) * (discRadius * 0.78f) + new Vector3(0, 0, 0.001f), new Vector3(0.008f, 0.008f, 0.001f));
                    }
                var calliper = brake.Child("Calliper_transRotate");
                var size = sport ? new Vector3(0.07f, 0.045f, 0.035f) : new Vector3(0.05f, 0.035f, 0.03f);
                calliper.Mesh.RoundedBox(sport ? CalliperSport : Calliper, new Vector3(0, discRadius - 0.02f, -0.015f), size, 4, 16);
            }
        }
    }

    /// <summary>Adds the four position nodes and their spinning node holding <paramref name="mesh"/>; returns the spinning nodes.</summary>
    private List<PartNode> AddPerPosition(PartNode group, string axlePrefix, string positionPrefix, string spinning, MeshData mesh)
    {
        var result = new List<PartNode>();
        foreach (var (axle, side, position, rotation) in WheelPositions())
        {
            var axleNode = group.Find(axlePrefix + "_" + axle) ?? group.Child(axlePrefix + "_" + axle);
            var node = axleNode.Child(positionPrefix + "_" + side, position, rotation).Child(spinning);
            // Every position gets its own copy of the vertices, so a later change to one node's
            // mesh does not reach the others.
            Copy(mesh, node.Mesh);
            result.Add(node);
        }
        return result;
    }

    private static void Copy(MeshData from, MeshData to)
    {
        // The count has to be taken before the vertices are appended. If the target already holds
        // 100, source index 5 becomes 105, and the existing triangles stay valid.
        var offset = to.Positions.Count;
        to.Positions.AddRange(from.Positions);
        to.Normals.AddRange(from.Normals);
        foreach (var (material, list) in from.Triangles)
            foreach (var index in list)
            {
                // A material's list is created with its first index, so a material without
                // triangles adds no entry.
                if (!to.Triangles.TryGetValue(material, out var target)) to.Triangles[material] = target = new List<int>();
                target.Add(index + offset);
            }
    }

    private void BuildTyre(MeshData mesh)
    {
        var r = _p.WheelRadius;
        var inner = RimRadius + 0.005f;
        var h = _p.TyreWidth / 2;
        var profile = new List<Vector2>();
        // Around the tyre's section: inner bead at the back, sidewall, rounded shoulders, tread, front sidewall.
        profile.Add(new Vector2(inner, -h + 0.02f));
        // Each shoulder is a quarter circle of radius 0.045 in 7 points. The back one runs from (r
        // - 0.045, -h) to (r, -h + 0.045) and the front one mirrors it; the straight line between
        // them is the tread.
        for (var k = 0; k <= 6; k++)
        {
            var f = MathF.PI / 2 * k / 6;
            profile.Add(new Vector2(r - 0.045f + MathF.Sin(f) * 0.045f, -h + 0.045f - MathF.Cos(f) * 0.045f));
        }
        for (var k = 0; k <= 6; k++)
        {
            var f = MathF.PI / 2 * k / 6;
            profile.Add(new Vector2(r - 0.045f + MathF.Cos(f) * 0.045f, h - 0.045f + MathF.Sin(f) * 0.045f));
        }
        profile.Add(new Vector2(inner, h - 0.02f));
        // Repeating the first point closes the section along the bead.
        profile.Add(new Vector2(inner, -h + 0.02f));
        mesh.Revolve(Tyre, profile, 48, new Vector2((r + inner) / 2, 0));
    }

    private void BuildRim(MeshData mesh, string code)
    {
        var rr = RimRadius;
        var face = Face;
        var barrel = code is "CE1" or "CK8" ? RimAnthracite : RimSilver;
        mesh.Revolve(barrel, [new(rr, -face), new(rr, face - 0.01f)], 48, new Vector2(rr + 0.5f, 0));
        // The lip overlaps the tyre's bead, which starts at rr + 0.005, and so covers the joint
        // between rim and tyre.
        mesh.Disc(RimSilver, rr - 0.022f, rr + 0.012f, face, 48, true);
        mesh.Disc(barrel, 0, 0.07f, face - 0.01f, 24, true);
        mesh.RoundedBox(code == "CK8" ? RimAnthracite : Chrome, new Vector3(0, 0, face), new Vector3(0.035f, 0.035f, 0.012f), 2.2f, 12);
        // The five bolts sit at radius 0.052, within the hub disc of 0.07.
        for (var k = 0; k < 5; k++)
        {
            var a = 2 * MathF.PI * k / 5;
            mesh.Box(Chrome, new Vector3(MathF.Cos(a), MathF.Sin(a), 0) * 0.052f + new Vector3(0, 0, face - 0.004f), new Vector3(0.008f, 0.008f, 0.006f));
        }
        switch (code)
        {
            case "C3P":
                Spokes(mesh, RimSilver, 5, 0.026f, 0.016f, 0f, 0f);
                break;
            case "C4M":
                // Two sets of five, turned 0.09 radians either way, make five pairs of thin
                // spokes.
                foreach (var offset in new[] { -0.09f, 0.09f }) Spokes(mesh, RimSilver, 5, 0.011f, 0.012f, offset, 0f);
                break;
            case "CE1":
                Spokes(mesh, RimAnthracite, 6, 0.016f, 0.013f, 0f, 0.9f);
                break;
            case "CK8":
                Spokes(mesh, RimAnthracite, 16, 0.006f, 0.01f, 0f, 0f);
                mesh.Disc(RimSilver, rr * 0.55f, rr * 0.6f, face - 0.012f, 48, true);
                break;
            // Any other code still gets a complete rim, with seven slightly swept silver spokes.
            default:
                Spokes(mesh, RimSilver, 7, 0.015f, 0.012f, 0f, 0.2f);
                break;
        }
    }

    /// <summary>Spokes from the hub to the lip; <paramref name="sweep"/> bends them (radians gained from hub to lip).</summary>
    private void Spokes(MeshData mesh, string material, int count, float halfWidth, float halfThickness, float offset, float sweep)
    {
        // A straight spoke is one box; a swept one bends over several.
        var segments = sweep == 0 ? 1 : 4;
        // Spokes start inside the hub disc of 0.07 and end under the lip, which begins at
        // RimRadius - 0.022, so both ends are covered.
        var r0 = 0.06f;
        var r1 = RimRadius - 0.015f;
        for (var k = 0; k < count; k++)
        {
            var baseAngle = 2 * MathF.PI * k / count + offset;
            for (var s = 0; s < segments; s++)
            {
                var t0 = (float)s / segments;
                var t1 = (float)(s + 1) / segments;
                Vector3 At(float t)
                {
                    // Squaring t leaves the spoke nearly straight at the hub and bends it more
                    // towards the lip. A sweep of 0.9 has turned only 0.225 radians halfway out.
                    var a = baseAngle + sweep * t * t;
                    var r = r0 + (r1 - r0) * t;
                    return new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, Face - 0.008f - 0.02f * t);
                }
                var p0 = At(t0);
                var p1 = At(t1);
                var dir = p1 - p0;
                var length = dir.Length();
                var angle = MathF.Atan2(dir.Y, dir.X);
                var tilt = MathF.Atan2(dir.Z, new Vector2(dir.X, dir.Y).Length());
                var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -tilt) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
                // Spokes taper outwards by the middle of each segment. A single box gets 1.05
                // times halfWidth, while four segments go from about 1.24 down to 0.86.
                var widthHere = halfWidth * (1.3f - 0.5f * (t0 + t1) / 2);
                // The extra 0.002 at each end makes neighbouring segments overlap, so that a bent
                // spoke shows less of a gap at its joints.
                mesh.Box(material, (p0 + p1) / 2, new Vector3(length / 2 + 0.002f, widthHere, halfThickness), rotation);
            }
        }
    }
}
