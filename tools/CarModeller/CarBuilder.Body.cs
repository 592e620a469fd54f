using System.Numerics;
using static KalveroLens.CarModeller.CarMaterials;

namespace KalveroLens.CarModeller;

/// <summary>The painted body: a lofted lower body with wheel arches, and the glass house lofted on its belt line.</summary>
public sealed partial class CarBuilder
{
    /// <summary>
    /// These stay null until DefineProfiles has run, and reading one earlier throws. _top, _bottom
    /// and _roof hold heights, while _width holds a factor of HalfWidth between 0.78 and 1 at its
    /// set points.
    /// </summary>
    private Curve _top = null!;
    private Curve _bottom = null!;
    private Curve _width = null!;
    private Curve _roof = null!;

    private void DefineProfiles()
    {
        var p = _p;
        _top = Curve.Of(
            p.Rear, p.TailHeight - 0.08f,
            p.Rear + 0.22f, p.TailHeight,
            p.RearWindowBase, p.BeltRear,
            p.WindscreenBase, p.CowlHeight,
            p.FrontAxle + 0.1f, p.CowlHeight - (p.CowlHeight - p.NoseHeight) * p.BonnetDrop,
            p.Front - 0.22f, p.NoseHeight + 0.02f,
            p.Front, p.NoseHeight - 0.1f);
        _bottom = Curve.Of(p.Rear, p.Sill + 0.16f, p.Rear + 0.4f, p.Sill, p.Front - 0.4f, p.Sill, p.Front, p.Sill + 0.14f);
        // A hatch's tail stays nearly full width to its tailgate; the coupé's tapers into a rounded tail.
        var tail = _car.Style == BodyStyle.Solenne ? 0.88f : 0.8f;
        _width = Curve.Of(p.Rear, tail, p.Rear + 0.3f, 0.97f, p.Rear + 0.8f, 1f, p.Front - 0.9f, 1f, p.Front - 0.35f, 0.95f, p.Front, 0.78f);
        var mid = (p.WindscreenTop + p.RoofEnd) / 2;
        _roof = Curve.Of(p.RearWindowBase, p.BeltRear, p.RoofEnd, p.Roof - 0.03f, mid, p.Roof, p.WindscreenTop, p.Roof - 0.02f, p.WindscreenBase, p.CowlHeight);
    }

    /// <summary>
    /// The arch is larger than the wheel and its centre sits slightly lower. A wheel radius of 0.35
    /// gives an arch top of 0.33 + 0.45 = 0.78 over a tyre top of 0.70.
    /// </summary>
    private float ArchRadius => _p.WheelRadius + 0.1f;
    private float ArchCentreY => _p.WheelRadius - 0.02f;

    /// <summary>The body's underside: the sill, raised over each wheel along a circle that meets the sill.</summary>
    private float Bottom(float z)
    {
        var y = _bottom[z];
        foreach (var axle in new[] { _p.FrontAxle, _p.RearAxle })
        {
            var dz = z - axle;
            var r = ArchRadius + 0.02f;
            // The test on dz keeps the square root's argument positive. Scaling by ArchRadius / r
            // keeps the height at ArchRadius while the width is r, so straight above the axle a
            // wheel radius of 0.35 gives 0.33 + 0.45 + 0.02 = 0.80. Max leaves the sill in place
            // wherever the arch would be lower.
            if (MathF.Abs(dz) < r) y = MathF.Max(y, ArchCentreY + MathF.Sqrt(r * r - dz * dz) * (ArchRadius / r) + 0.02f);
        }
        return y;
    }

    private Vector3 SectionPoint(float z, float angle, float n, float scale = 1f)
    {
        var top = _top[z];
        var bottom = Bottom(z);
        var w = _p.HalfWidth * _width[z];
        var c = MathF.Cos(angle);
        var s = MathF.Sin(angle);
        // This makes a superellipse: n = 2 is a plain ellipse and a larger n is squarer. At 45
        // degrees with n = 4, 0.707 becomes 0.841. The sign is taken off and put back because a
        // fractional power of a negative number is NaN.
        var cx = MathF.Sign(c) * MathF.Pow(MathF.Abs(c), 2f / n);
        var sy = MathF.Sign(s) * MathF.Pow(MathF.Abs(s), 2f / n);
        // The sides lean in above the shoulder and tuck under below the sill.
        var lean = 1f - 0.07f * MathF.Max(0, sy) - 0.05f * MathF.Max(0, -sy) * MathF.Max(0, -sy);
        var mid = (top + bottom) / 2;
        var half = (top - bottom) / 2;
        // Scale pulls the point towards the section's middle at (0, mid), which lets the end rings
        // shrink to a single point.
        return new Vector3(w * cx * lean * scale, mid + half * sy * scale, z);
    }

    /// <summary>Rings along z; the ends close in a rounded nose and tail.</summary>
    private Vector3[][] LowerBodyRings(int stations, int around)
    {
        var p = _p;
        var rows = new List<Vector3[]>();
        Vector3[] Ring(float z, float scale, float dz)
        {
            var ring = new Vector3[around];
            for (var j = 0; j < around; j++)
            {
                // The section is sampled at z and only then shifted by dz, so the end rings reuse
                // the shape at Rear or Front. The angle stops one step short of a full turn, so
                // the first point is not repeated.
                ring[j] = SectionPoint(z, 2 * MathF.PI * j / around, p.SectionExponent, scale) + new Vector3(0, 0, dz);
            }
            return ring;
        }
        // closing and reach are read by the same index and need equal lengths. Index 0 is the tip,
        // with scale 0 and the farthest reach. The tail runs from the tip inwards and the nose the
        // other way, which keeps z rising through the rows; 116 stations give 4 + 117 + 4 = 125
        // rings.
        float[] closing = [0.0f, 0.45f, 0.78f, 0.96f];
        float[] reach = [0.075f, 0.062f, 0.04f, 0.02f];
        for (var k = 0; k < closing.Length; k++) rows.Add(Ring(p.Rear, closing[k], -reach[k]));
        for (var i = 0; i <= stations; i++) rows.Add(Ring(p.Rear + (p.Front - p.Rear) * i / stations, 1f, 0));
        for (var k = closing.Length - 1; k >= 0; k--) rows.Add(Ring(p.Front, closing[k], reach[k]));
        return rows.ToArray();
    }

    private void BuildBody(PartNode body, PartNode glass)
    {
        var rings = LowerBodyRings(116, 60);
        // The last argument is a point inside the body, midway between top and underside at the
        // ring's own z. The end rings lie up to 0.075 beyond Rear and Front, so the curves are
        // read slightly outside their set points.
        body.Mesh.Grid(rings, (_, _) => Paint, true, (i, _) => new Vector3(0, (_top[rings[i][0].Z] + Bottom(rings[i][0].Z)) / 2, rings[i][0].Z));
        BuildGlassHouse(body.Mesh, glass.Mesh, 80, 44);
        BuildWheelWells(body.Mesh);
        BuildTrim(body.Mesh);
    }

    private Vector3 GlassHousePoint(float z, float t, out float cx, out float sy)
    {
        var belt = _top[z];
        var h = MathF.Max(0, _roof[z] - belt);
        var w = _p.HalfWidth * _width[z];
        var wb = w * 0.9f;
        // The crossover's glass house is upright and square-shouldered, so its hatch reads flat from behind; the
        // coupé's is rounder and narrower at the roof.
        var solenne = _car.Style == BodyStyle.Solenne;
        var wr = w * (solenne ? 0.84f : 0.72f);
        var exponent = solenne ? 4.4f : 3.2f;
        var angle = MathF.PI * t;
        var c = MathF.Cos(angle);
        var s = MathF.Sin(angle);
        cx = MathF.Sign(c) * MathF.Pow(MathF.Abs(c), 2f / exponent);
        sy = MathF.Pow(MathF.Abs(s), 2f / exponent);
        return new Vector3(cx * (wb - (wb - wr) * sy), belt - 0.01f + h * sy, z);
    }

    private void BuildGlassHouse(MeshData paint, MeshData glass, int stations, int around)
    {
        var p = _p;
        var all = new MeshData();
        var rows = new Vector3[stations + 1][];
        var cxs = new float[stations + 1, around + 1];
        var sys = new float[stations + 1, around + 1];
        for (var i = 0; i <= stations; i++)
        {
            var z = p.RearWindowBase + (p.WindscreenBase - p.RearWindowBase) * i / stations;
            rows[i] = new Vector3[around + 1];
            for (var j = 0; j <= around; j++) rows[i][j] = GlassHousePoint(z, (float)j / around, out cxs[i, j], out sys[i, j]);
        }
        var pillar = (p.WindscreenTop + p.RoofEnd) / 2 + 0.12f;
        var hatch = _car.Style == BodyStyle.Solenne;
        // Both have a slim blacked-out pillar behind the rear door and a quarter light behind it; the hatch's
        // tailgate glass is wide between slim D-pillars, the fastback keeps a painted sail beside its rear window.
        var cPillar = hatch ? p.RoofEnd + 0.36f : p.RoofEnd + 0.2f;
        string Material(int i, int j)
        {
            var z = (rows[i][j].Z + rows[i + 1][j].Z) / 2;
            var cx = MathF.Abs((cxs[i, j] + cxs[i, j + 1]) / 2);
            var sy = (sys[i, j] + sys[i, j + 1]) / 2;
            if (z >= p.WindscreenTop) return cx < 0.8f ? Glass : sy > 0.25f && cx < 0.93f ? Trim : Glass;
            if (z <= p.RoofEnd)
            {
                if (cx < (hatch ? 0.86f : 0.74f)) return Glass;
                // The hatch's quarter light runs on under the sloping roof to a slim D-pillar at the tailgate; the
                // fastback's runs a little way into its sail panel.
                var quarterEnd = hatch ? p.RearWindowBase + 0.2f : p.RoofEnd - 0.42f;
                return cx > 0.95f && sy < (hatch ? 0.78f : 0.7f) && z > quarterEnd ? Glass : Paint;
            }
            if (sy > 0.88f) return Paint;
            if (sy > 0.8f || MathF.Abs(z - pillar) < 0.055f) return Trim;
            return MathF.Abs(z - cPillar) < 0.035f ? Trim : Glass;
        }
        all.Grid(rows, Material, false, (i, _) => new Vector3(0, _top[rows[i][0].Z] - 0.3f, rows[i][0].Z));
        MoveTriangles(all, paint, Paint, Trim);
        MoveTriangles(all, glass, Glass);
    }

    /// <summary>Copies the named materials' triangles (and their vertices) from one mesh into another.</summary>
    private static void MoveTriangles(MeshData from, MeshData to, params string[] materials)
    {
        // Maps a vertex index in the source to its index in the target. A vertex is copied on
        // first use and then shared, also between the materials of one call, and vertices that no
        // moved triangle uses stay behind.
        var map = new Dictionary<int, int>();
        foreach (var material in materials)
        {
            if (!from.Triangles.TryGetValue(material, out var list)) continue;
            for (var k = 0; k < list.Count; k += 3)
            {
                int Map(int index)
                {
                    if (!map.TryGetValue(index, out var mapped)) map[index] = mapped = to.Add(from.Positions[index], from.Normals[index]);
                    return mapped;
                }
                to.Triangle(material, Map(list[k]), Map(list[k + 1]), Map(list[k + 2]));
            }
        }
    }

    /// <summary>Dark liners inside the arches, so the body is not seen through above the tyres.</summary>
    private void BuildWheelWells(MeshData mesh)
    {
        // The well's inner wall stands clear of the tyre. With HalfWidth 0.9 and TyreWidth 0.22 it
        // is at 0.60, while the tyre's inner side is at 0.645.
        var inner = _p.HalfWidth - _p.TyreWidth - 0.08f;
        foreach (var axle in new[] { _p.FrontAxle, _p.RearAxle })
            foreach (var side in new[] { -1f, 1f })
            {
                const int steps = 20;
                var rows = new Vector3[steps + 1][];
                var centre = new Vector3(0, ArchCentreY, axle);
                for (var i = 0; i <= steps; i++)
                {
                    var a = MathF.PI * (0.06f + 0.88f * i / steps);
                    var r = ArchRadius;
                    var y = ArchCentreY + MathF.Sin(a) * r;
                    var z = axle + MathF.Cos(a) * r;
                    rows[i] = [new Vector3(side * inner, y, z), new Vector3(side * (_p.HalfWidth * 0.97f), y, z)];
                }
                mesh.Grid(rows, (_, _) => WheelWell, false, (i, j) => rows[i][j] + (rows[i][j] - new Vector3(rows[i][j].X, centre.Y, centre.Z)));
                // The second point of each row is the same arch centre, so the grid becomes a fan
                // that closes the inboard side of the well.
                var fan = new Vector3[steps + 1][];
                for (var i = 0; i <= steps; i++) fan[i] = [rows[i][0], new Vector3(side * inner, ArchCentreY, axle)];
                mesh.Grid(fan, (_, _) => WheelWell, false, (_, _) => new Vector3(side * (inner + 1), ArchCentreY, axle));
            }
    }

    /// <summary>Door handles, side skirts and the window line's chrome strip.</summary>
    private void BuildTrim(MeshData mesh)
    {
        var p = _p;
        foreach (var side in new[] { -1f, 1f })
        {
            // Handle positions are set for a wheelbase of 2.8 and scale with it: at 3.08 they move
            // from 0.25 and -0.62 to 0.275 and -0.682.
            foreach (var z in new[] { 0.25f * p.Wheelbase / 2.8f, -0.62f * p.Wheelbase / 2.8f })
            {
                var w = p.HalfWidth * _width[z] * 0.93f;
                mesh.RoundedBox(Chrome, new Vector3(side * w, _top[z] - 0.12f, z), new Vector3(0.02f, 0.018f, 0.09f), 4, 10);
            }
            var skirtRows = new Vector3[2][];
            for (var k = 0; k < 2; k++)
            {
                // The skirt runs only between the two arches, 0.04 clear of each. Its upper row is
                // 0.06 higher and 0.012 further out than the lower one.
                var z0 = p.RearAxle + ArchRadius + 0.04f;
                var z1 = p.FrontAxle - ArchRadius - 0.04f;
                skirtRows[k] = Enumerable.Range(0, 9).Select(j =>
                {
                    var z = z0 + (z1 - z0) * j / 8;
                    var x = side * (p.HalfWidth * _width[z] * 0.955f + 0.012f * k);
                    return new Vector3(x, p.Sill + 0.015f + 0.06f * k, z);
                }).ToArray();
            }
            mesh.Grid(skirtRows, (_, _) => Trim, false, (_, _) => new Vector3(0, p.Sill + 0.5f, 0));
        }
    }
}
