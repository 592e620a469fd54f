/*
 * Turns a rectangle, a matching uv rectangle and a colour into triangles appended to the caller's
 * mesh, which is not cleared here. Image.PopulateMesh clears it, then picks the sliced, filled or
 * rounded path. Straight fills and slices go out as quads, while radial fills and rounded corners
 * become triangle fans around the rectangle's centre. In the fans, uv is worked out from each
 * vertex's relative place in the rectangle, so a fan shows the same picture a plain quad would.
 */
using System.Numerics;

namespace KalveroLens.Engine.UI;

/// <summary>Pure geometry of image drawing modes; texture coordinates follow positions linearly inside each piece.</summary>
public static class ImageGeometry
{
    /// <summary>Nine quads; borders are left, bottom, right, top, in local units and in uv units.</summary>
    public static void Sliced(UiMesh mesh, UiRect rect, UiRect uv, Vector4 border, Vector4 uvBorder, bool fillCenter, Color color)
    {
        // Four cut lines per axis bound three columns and three rows. With XMin 0, width 100 and
        // borders 10 and 20 they are 0, 10, 80, 100. They must not descend, which Image ensures by
        // shrinking borders that exceed the rectangle; a zero border gives an empty column that
        // AddQuad drops.
        float[] xs = [rect.XMin, rect.XMin + border.X, rect.XMax - border.Z, rect.XMax];
        float[] ys = [rect.YMin, rect.YMin + border.Y, rect.YMax - border.W, rect.YMax];
        float[] us = [uv.XMin, uv.XMin + uvBorder.X, uv.XMax - uvBorder.Z, uv.XMax];
        float[] vs = [uv.YMin, uv.YMin + uvBorder.Y, uv.YMax - uvBorder.W, uv.YMax];
        for (var x = 0; x < 3; x++)
        for (var y = 0; y < 3; y++)
        {
            if (x == 1 && y == 1 && !fillCenter) continue;
            mesh.AddQuad(new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]), new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]), color);
        }
    }

    public static void Filled(UiMesh mesh, UiRect rect, UiRect uv, FillMethod method, int origin, float amount, bool clockwise, Color color)
    {
        // An amount of zero adds nothing, so the mesh stays as the caller left it.
        amount = MathX.Clamp01(amount);
        if (amount <= 0) return;
        switch (method)
        {
            case FillMethod.Horizontal:
            {
                var fromRight = origin == 1;
                // Position and uv are cut by the same fraction, so the fill uncovers the texture
                // instead of squeezing it. Width 200 at amount 0.25 from the right covers the last
                // 50 units and the last quarter of the uv width.
                var w = rect.Width * amount;
                var uw = uv.Width * amount;
                if (fromRight) mesh.AddQuad(new Vector2(rect.XMax - w, rect.YMin), rect.Max, new Vector2(uv.XMax - uw, uv.YMin), uv.Max, color);
                else mesh.AddQuad(rect.Min, new Vector2(rect.XMin + w, rect.YMax), uv.Min, new Vector2(uv.XMin + uw, uv.YMax), color);
                break;
            }
            case FillMethod.Vertical:
            {
                var fromTop = origin == 1;
                var h = rect.Height * amount;
                var uh = uv.Height * amount;
                if (fromTop) mesh.AddQuad(new Vector2(rect.XMin, rect.YMax - h), rect.Max, new Vector2(uv.XMin, uv.YMax - uh), uv.Max, color);
                else mesh.AddQuad(rect.Min, new Vector2(rect.XMax, rect.YMin + h), uv.Min, new Vector2(uv.XMax, uv.YMin + uh), color);
                break;
            }
            default:
                Radial(mesh, rect, uv, origin, amount, clockwise, color);
                break;
        }
    }

    /// <summary>A fan from the centre over the swept angle; corners inside the sweep become fan points so edges stay straight.</summary>
    private static void Radial(UiMesh mesh, UiRect rect, UiRect uv, int origin, float amount, bool clockwise, Color color)
    {
        // The uv mapping divides by the rectangle's size, so an empty rectangle has to leave here.
        if (rect.Width <= 0 || rect.Height <= 0) return;
        // Degrees run counter-clockwise from the right. The mask wraps other origins into 0..3, so
        // 4 acts as 0 and -1 as 3.
        var start = (origin & 3) switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
        var sweep = 360f * amount * (clockwise ? -1 : 1);
        var angles = new List<float> { 0f };
        var half = rect.Size / 2;
        // Angle of the top right corner seen from the centre: 45 for a square, smaller for a wide
        // rectangle. The other three follow by symmetry.
        var cornerAngle = MathX.RadToDeg(MathF.Atan2(half.Y, half.X));
        float[] corners = [cornerAngle, 180 - cornerAngle, 180 + cornerAngle, 360 - cornerAngle];
        foreach (var corner in corners)
        {
            // Offset of the corner from the start along the sweep direction, in (0, |sweep|).
            var offset = clockwise ? MathX.Repeat(start - corner, 360f) : MathX.Repeat(corner - start, 360f);
            // For a square filled a quarter clockwise from the bottom, start is -90 and the sweep
            // 90 long. The corner at 225 has offset 45 and is kept; the others, at 135, 225 and
            // 315, fall outside, leaving 0, 45, 90 and two triangles.
            if (offset > 0 && offset < MathF.Abs(sweep)) angles.Add(offset);
        }
        angles.Add(MathF.Abs(sweep));
        // Corners were tested in a fixed order, not in sweep order; the fan needs neighbouring
        // angles side by side.
        angles.Sort();
        var center = rect.Center;
        var centerVertex = Vertex(center, rect, uv, color);
        for (var i = 0; i + 1 < angles.Count; i++)
        {
            var a = start + angles[i] * MathF.Sign(sweep);
            var b = start + angles[i + 1] * MathF.Sign(sweep);
            // Skips the sliver left when a corner all but coincides with an end of the sweep.
            if (MathF.Abs(angles[i + 1] - angles[i]) < 1e-4f) continue;
            var pa = center + BoxPoint(a, half);
            var pb = center + BoxPoint(b, half);
            mesh.AddTriangle(centerVertex, Vertex(pa, rect, uv, color), Vertex(pb, rect, uv, color));
        }
    }

    /// <summary>Where a ray from the centre at <paramref name="degrees"/> leaves a box of half-size <paramref name="half"/>.</summary>
    private static Vector2 BoxPoint(float degrees, Vector2 half)
    {
        var radians = MathX.DegToRad(degrees);
        var d = new Vector2(MathF.Cos(radians), MathF.Sin(radians));
        // Distances along the ray to the vertical and the horizontal sides; the nearer one is
        // where it leaves the box. A ray almost parallel to a side gets MaxValue, so the other
        // side wins without a division by zero. For half (100, 50) at 45 degrees, about 141 and 71
        // give the point (50, 50).
        var tx = MathF.Abs(d.X) > 1e-6f ? half.X / MathF.Abs(d.X) : float.MaxValue;
        var ty = MathF.Abs(d.Y) > 1e-6f ? half.Y / MathF.Abs(d.Y) : float.MaxValue;
        return d * MathF.Min(tx, ty);
    }

    private static UiVertex Vertex(Vector2 p, UiRect rect, UiRect uv, Color color) =>
        new(p, uv.Min + (p - rect.Min) / rect.Size * uv.Size, color);

    /// <summary>
    /// Steps per quarter circle: 15 degrees each, with both ends included, so seven points per
    /// corner.
    /// </summary>
    private const int CornerSegments = 6;

    /// <summary>A rectangle with round corners as a fan around its centre; the texture spans the whole rectangle.</summary>
    public static void Rounded(UiMesh mesh, UiRect rect, UiRect uv, float radius, Color color)
    {
        // A 100 by 40 rectangle caps the radius at 20, where the arcs on its short sides meet.
        radius = MathF.Min(radius, MathF.Min(rect.Width, rect.Height) / 2);
        if (radius <= 0)
        {
            mesh.AddQuad(rect.Min, rect.Max, uv.Min, uv.Max, color);
            return;
        }
        UiVertex At(Vector2 p) => new(p, uv.Min + (p - rect.Min) / rect.Size * uv.Size, color);
        // Listed counter-clockwise from the top right to match the quarter turn each index gets
        // below; another order would make the outline cross itself.
        var centres = new[]
        {
            new Vector2(rect.XMax - radius, rect.YMax - radius), new Vector2(rect.XMin + radius, rect.YMax - radius),
            new Vector2(rect.XMin + radius, rect.YMin + radius), new Vector2(rect.XMax - radius, rect.YMin + radius)
        };
        var outline = new List<Vector2>();
        for (var corner = 0; corner < 4; corner++)
            for (var s = 0; s <= CornerSegments; s++)
            {
                var angle = (corner + s / (float)CornerSegments) * MathF.PI / 2;
                outline.Add(centres[corner] + radius * new Vector2(MathF.Cos(angle), MathF.Sin(angle)));
            }
        var centre = At(rect.Center);
        // The modulo joins the last point to the first and closes the outline. Triangles between
        // one corner's last point and the next one's first form the straight sides.
        for (var i = 0; i < outline.Count; i++) mesh.AddTriangle(centre, At(outline[i]), At(outline[(i + 1) % outline.Count]));
    }
}
