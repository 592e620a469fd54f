/*
 * Turns a car configuration and a camera into RGBA bytes in memory. Render fills enlarged colour,
 * depth and mask buffers by collecting the triangles of the visible model groups and passing them
 * one at a time to Draw, which projects, shades and writes them. The shaded style is then averaged
 * from the colour buffer, while the silhouette and outline styles are averaged from the mask
 * alone. The buffers belong to one Render call and are changed in place, so the order matters:
 * opaque triangles, transparent ones, hole filling, then averaging.
 */
using System.Numerics;

namespace KalveroLens.CarModeller;

/// <summary>How a picture of a car is drawn: lit and coloured, a white shape on black, or only the shape's outline.</summary>
public enum PictureStyle
{
    Shaded,
    Silhouette,
    Outline
}

/// <summary>What the picture shows and from where: the configuration, the camera and the backdrop.</summary>
public sealed record PictureSetup
{
    public required CarSpec Car { get; init; }
    /// <summary>
    /// Must not lie straight above or below Target, because the view is built with the Y axis as
    /// its up direction.
    /// </summary>
    public required Vector3 Eye { get; init; }
    public Vector3 Target { get; init; } = new(0, 0.65f, 0);
    /// <summary>
    /// Vertical angle in degrees; Render converts it to radians.
    /// </summary>
    public float FieldOfView { get; init; } = 30f;
    /// <summary>
    /// Null takes the car's default exterior colour.
    /// </summary>
    public string? ExtColor { get; init; }
    /// <summary>
    /// Either a rim name or a rim name and an add-on colour key joined by '+'; null takes the car's
    /// default rim.
    /// </summary>
    public string? Rim { get; init; }
    public bool SportBrakes { get; init; }
    public PictureStyle Style { get; init; } = PictureStyle.Shaded;
    /// <summary>
    /// The two background colours show only in the shaded style; the other styles are drawn from
    /// the mask.
    /// </summary>
    public Vector3 BackgroundTop { get; init; } = new(0.86f, 0.89f, 0.93f);
    public Vector3 BackgroundBottom { get; init; } = new(0.64f, 0.7f, 0.77f);
    /// <summary>Only the wheel, as a rim thumbnail shows it.</summary>
    public bool WheelOnly { get; init; }
}

/// <summary>
/// A small software rasteriser for the sample pictures: the generated model's triangles, z-buffered, lit by two
/// lights and drawn three times larger than asked, then averaged down so edges are smooth.
/// </summary>
public static class CarPicture
{
    private const int Supersample = 3;
    /// <summary>
    /// Both light vectors point from the car towards the light, so a positive dot product with a
    /// normal means the surface is lit.
    /// </summary>
    private static readonly Vector3 KeyLight = Vector3.Normalize(new Vector3(-0.5f, 0.8f, 0.45f));
    private static readonly Vector3 FillLight = Vector3.Normalize(new Vector3(0.6f, 0.4f, -0.5f));

    /// <summary>
    /// Positions and normals are already in model space. Colour.W is the opacity, which decides the
    /// pass a triangle is drawn in.
    /// </summary>
    private readonly record struct Triangle(Vector3 A, Vector3 B, Vector3 C, Vector3 NA, Vector3 NB, Vector3 NC, Vector4 Colour, float Metallic);

    /// <summary>RGBA rows, top row first.</summary>
    public static byte[] Render(PictureSetup setup, int width, int height)
    {
        // A 200 by 100 picture is drawn into buffers of 600 by 300, so each output pixel has nine
        // samples.
        var w = width * Supersample;
        var h = height * Supersample;
        var colour = new Vector3[w * h];
        var depth = new float[w * h];
        var mask = new bool[w * h];
        // Starts every sample at the farthest depth, so the first triangle to reach it passes the
        // depth test.
        Array.Fill(depth, float.MaxValue);
        for (var y = 0; y < h; y++)
        {
            var bg = Vector3.Lerp(setup.BackgroundTop, setup.BackgroundBottom, (float)y / h);
            for (var x = 0; x < w; x++) colour[y * w + x] = setup.Style == PictureStyle.Shaded ? bg : Vector3.Zero;
        }
        // The engine draws left-handed (x to the right when looking along +z), so the pictures match the window.
        var view = Matrix4x4.CreateLookAtLeftHanded(setup.Eye, setup.Target, Vector3.UnitY);
        var projection = Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(setup.FieldOfView * MathF.PI / 180, (float)width / height, 0.1f, 100f);
        var viewProjection = view * projection;
        // The list is walked once per pass; without ToList the model would be built again for the
        // second one.
        var triangles = Triangles(setup).ToList();
        // Opaque triangles go first, so that transparent ones blend over finished colours and are
        // hidden by whatever opaque surface stands in front of them.
        foreach (var transparent in new[] { false, true })
            foreach (var t in triangles)
                if ((t.Colour.W < 0.99f) == transparent)
                    Draw(t, setup, viewProjection, w, h, colour, depth, mask);

        // Has to run before the averaging loop, since Edge reads the mask: a gap still open there
        // would get an outline of its own.
        if (setup.Style != PictureStyle.Shaded) FillHoles(mask, w, h);
        var pixels = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var sum = Vector3.Zero;
                var covered = 0;
                for (var sy = 0; sy < Supersample; sy++)
                    for (var sx = 0; sx < Supersample; sx++)
                    {
                        var i = (y * Supersample + sy) * w + x * Supersample + sx;
                        sum += setup.Style switch
                        {
                            PictureStyle.Shaded => colour[i],
                            PictureStyle.Silhouette => mask[i] ? Vector3.One : Vector3.Zero,
                            _ => Edge(mask, w, h, x * Supersample + sx, y * Supersample + sy) ? Vector3.One : Vector3.Zero
                        };
                        if (mask[i]) covered++;
                    }
                // In the mask styles this gives grey edges: three set samples out of nine average
                // to 0.333, which becomes byte 85.
                var c = sum / (Supersample * Supersample);
                var o = (y * width + x) * 4;
                pixels[o] = ToByte(c.X);
                pixels[o + 1] = ToByte(c.Y);
                pixels[o + 2] = ToByte(c.Z);
                pixels[o + 3] = 255;
            }
        return pixels;
    }

    // Gaps the shape encloses (under the arches, between mirror and door) belong to it: only background that
    // reaches the border stays background.
    private static void FillHoles(bool[] mask, int w, int h)
    {
        // Marks the background reachable from the border. Visit marks a sample before queuing it,
        // so no sample is queued twice and the loop ends.
        var outside = new bool[w * h];
        var queue = new Queue<int>();
        void Visit(int x, int y)
        {
            if (x < 0 || y < 0 || x >= w || y >= h) return;
            var i = y * w + x;
            if (mask[i] || outside[i]) return;
            outside[i] = true;
            queue.Enqueue(i);
        }
        for (var x = 0; x < w; x++)
        {
            Visit(x, 0);
            Visit(x, h - 1);
        }
        for (var y = 0; y < h; y++)
        {
            Visit(0, y);
            Visit(w - 1, y);
        }
        // Spreads in four directions only, so background cannot leak into an enclosed gap through
        // two samples that touch at a corner.
        while (queue.Count > 0)
        {
            var i = queue.Dequeue();
            var (x, y) = (i % w, i / w);
            Visit(x + 1, y);
            Visit(x - 1, y);
            Visit(x, y + 1);
            Visit(x, y - 1);
        }
        // Drawn samples are never marked outside, so they stay set, and the unreached gaps join
        // them.
        for (var i = 0; i < mask.Length; i++) mask[i] = !outside[i];
    }

    /// <summary>
    /// Highlights can exceed 1, so the value is clamped before the cast: 1.2 gives 306 and is
    /// stored as 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255), 0, 255);

    /// <summary>
    /// True for a shape sample with background near it, so the line lies inside the silhouette and
    /// does not widen it.
    /// </summary>
    private static bool Edge(bool[] mask, int w, int h, int x, int y)
    {
        if (!mask[y * w + x]) return false;
        // Reaches two output pixels each way. With three samples per pixel the offsets are -6, -3,
        // 0, 3 and 6, so at most 25 samples are tested. Positions beyond the picture count as
        // background, which draws a line where the frame cuts the shape.
        const int r = 2 * Supersample;
        for (var dy = -r; dy <= r; dy += Supersample)
            for (var dx = -r; dx <= r; dx += Supersample)
            {
                var nx = x + dx;
                var ny = y + dy;
                if (nx < 0 || ny < 0 || nx >= w || ny >= h || !mask[ny * w + nx]) return true;
            }
        return false;
    }

    /// <summary>The triangles of the configured car in model space with their material colours.</summary>
    private static IEnumerable<Triangle> Triangles(PictureSetup setup)
    {
        var car = setup.Car;
        var materials = CarMaterials.For(car).ToDictionary(m => m.Name, StringComparer.Ordinal);
        // The part before '+' picks the rim group and the part after it recolours the rim accent;
        // without a '+' the accent keeps its material colour.
        var rim = (setup.Rim ?? car.DefaultRim).Split('+');
        var addOn = rim.Length > 1 ? rim[1] : null;
        Vector4 ColourOf(string name)
        {
            if (name == CarMaterials.Paint) return CarMaterials.Hex(CarMaterials.ExteriorHex[setup.ExtColor ?? car.DefaultExtColor]);
            if (name == CarMaterials.RimAccent && addOn is not null) return CarMaterials.Hex(CarMaterials.AddOnHex[addOn]);
            return materials[name].Color;
        }
        // Groups left out of every picture, plus the brake group for the opposite of SportBrakes,
        // so that only the chosen brakes are drawn.
        var hidden = new HashSet<string>(StringComparer.Ordinal)
        {
            CarBuilder.MaterialLibrary(car), CarBuilder.Anchors(car), CarBuilder.BrakeLights(car), CarBuilder.BrakeGroup(car, !setup.SportBrakes)
        };
        // Rim variants are alternatives in the same model, so all but the chosen one are hidden.
        foreach (var other in car.RimGroups.Where(r => r != rim[0])) hidden.Add(CarBuilder.RimGroup(car, other));
        foreach (var group in CarBuilder.Build(car))
        {
            if (hidden.Contains(group.Name)) continue;
            if (setup.WheelOnly && !(group.Name == CarBuilder.WheelsGroup(car) || group.Name == CarBuilder.RimGroup(car, rim[0]) || group.Name.Contains("_Ext_Brake_", StringComparison.Ordinal))) continue;
            foreach (var (node, world) in group.WithWorld(Matrix4x4.Identity))
            {
                // The wheel groups hold several wheel positions; only nodes under the front-left
                // one are kept, without the ground shadow.
                if (setup.WheelOnly && (node.Name == CarBuilder.GroundShadow || !Below(group, node, "Front", "Left"))) continue;
                foreach (var (material, list) in node.Mesh.Triangles)
                {
                    // The floor shadow's darkness lives in its vertices; the picture lays it down as one even shade.
                    var c = material == CarMaterials.Shadow ? new Vector4(0, 0, 0, 0.45f) : ColourOf(material);
                    // Read from the material table for the shadow as well, so each material a mesh
                    // uses needs an entry there.
                    var metallic = materials[material].Metallic;
                    // Three consecutive indices form one triangle, and the same index selects both
                    // position and normal.
                    for (var k = 0; k < list.Count; k += 3)
                    {
                        Vector3 P(int i) => Vector3.Transform(node.Mesh.Positions[list[k + i]], world);
                        Vector3 N(int i) => Vector3.Normalize(Vector3.TransformNormal(node.Mesh.Normals[list[k + i]], world));
                        yield return new Triangle(P(0), P(1), P(2), N(0), N(1), N(2), c, metallic);
                    }
                }
            }
        }
    }

    // Whether the node lies below nodes whose names hold each of the words (the front-left wheel position).
    private static bool Below(PartNode group, PartNode node, params string[] words)
    {
        // Words must match in the given order and a node can match only one: a single node named
        // with both "Front" and "Left" counts for "Front", and "Left" must come from a node
        // further down. The count is passed by value, so a match in one branch does not carry over
        // to its siblings.
        bool Walk(PartNode current, int found)
        {
            if (words.Skip(found).FirstOrDefault() is { } word && current.Name.Contains(word, StringComparison.Ordinal)) found++;
            if (current == node) return found == words.Length;
            return current.Children.Any(child => Walk(child, found));
        }
        return Walk(group, 0);
    }

    private static Vector3 Shade(Vector3 normal, Vector3 toEye, Triangle t)
    {
        var baseColour = new Vector3(t.Colour.X, t.Colour.Y, t.Colour.Z);
        // Turns the normal towards the viewer, so a surface seen from behind is lit like its
        // front.
        if (Vector3.Dot(normal, toEye) < 0) normal = -normal;
        // The constant 0.32 keeps unlit sides visible. A normal pointing straight at the key light
        // faces away from the fill light and gets 0.32 + 0.62 = 0.94.
        var diffuse = 0.32f + 0.62f * MathF.Max(0, Vector3.Dot(normal, KeyLight)) + 0.22f * MathF.Max(0, Vector3.Dot(normal, FillLight));
        var half = Vector3.Normalize(KeyLight + toEye);
        // The power of 40 keeps the highlight tight: a dot product of 0.95 leaves about 0.13. Its
        // strength runs from 0.15 at metallic 0 to 0.6 at metallic 1.
        var specular = MathF.Pow(MathF.Max(0, Vector3.Dot(normal, half)), 40) * (0.15f + 0.45f * t.Metallic);
        // A sky reflection from above lifts upward-facing paint a little, as a car in a studio shows it.
        var sky = 0.08f * MathF.Max(0, normal.Y) * t.Metallic;
        // Highlight and sky are added equally to all channels, so they whiten the colour instead
        // of tinting it.
        return baseColour * diffuse + new Vector3(specular + sky);
    }

    private static void Draw(Triangle t, PictureSetup setup, Matrix4x4 viewProjection, int w, int h, Vector3[] colour, float[] depth, bool[] mask)
    {
        Span<Vector3> screen = stackalloc Vector3[3];
        Span<Vector3> points = [t.A, t.B, t.C];
        Span<Vector3> normals = [t.NA, t.NB, t.NC];
        for (var i = 0; i < 3; i++)
        {
            var clip = Vector4.Transform(new Vector4(points[i], 1), viewProjection);
            // Drops the whole triangle if any corner is behind or almost at the eye, since the
            // next line divides by W; nothing is clipped here.
            if (clip.W <= 0.01f) return;
            // Maps -1..1 to buffer coordinates and flips Y, because row 0 is the top: a point at
            // the view's centre lands on (w / 2, h / 2).
            screen[i] = new Vector3((clip.X / clip.W + 1) / 2 * w, (1 - (clip.Y / clip.W + 1) / 2) * h, clip.Z / clip.W);
        }
        // Twice the signed area. The weights below divide by it with its sign, so both windings
        // are drawn and no back faces are culled.
        var area = (screen[1].X - screen[0].X) * (screen[2].Y - screen[0].Y) - (screen[2].X - screen[0].X) * (screen[1].Y - screen[0].Y);
        if (MathF.Abs(area) < 1e-9f) return;
        var shaded = new Vector3[3];
        // Lighting is worked out at the corners only and blended across the triangle.
        for (var i = 0; i < 3; i++) shaded[i] = Shade(normals[i], Vector3.Normalize(setup.Eye - points[i]), t);
        // The bounds are cut to the buffer; for a triangle wholly off screen the minimum passes
        // the maximum and the loops do not run.
        var minX = Math.Max(0, (int)MathF.Floor(MathF.Min(screen[0].X, MathF.Min(screen[1].X, screen[2].X))));
        var maxX = Math.Min(w - 1, (int)MathF.Ceiling(MathF.Max(screen[0].X, MathF.Max(screen[1].X, screen[2].X))));
        var minY = Math.Max(0, (int)MathF.Floor(MathF.Min(screen[0].Y, MathF.Min(screen[1].Y, screen[2].Y))));
        var maxY = Math.Min(h - 1, (int)MathF.Ceiling(MathF.Max(screen[0].Y, MathF.Max(screen[1].Y, screen[2].Y))));
        var transparent = t.Colour.W < 0.99f;
        for (var y = minY; y <= maxY; y++)
            for (var x = minX; x <= maxX; x++)
            {
                var px = x + 0.5f;
                var py = y + 0.5f;
                // Each weight is the share of the area opposite its corner: 1 at that corner, 0 on
                // the far edge, and negative outside the triangle.
                var w0 = ((screen[1].X - px) * (screen[2].Y - py) - (screen[2].X - px) * (screen[1].Y - py)) / area;
                var w1 = ((screen[2].X - px) * (screen[0].Y - py) - (screen[0].X - px) * (screen[2].Y - py)) / area;
                var w2 = 1 - w0 - w1;
                if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                // Depth after the division by W is linear across the screen, so the plain weights
                // give the right value.
                var z = w0 * screen[0].Z + w1 * screen[1].Z + w2 * screen[2].Z;
                var i = y * w + x;
                if (z >= depth[i]) continue;
                var c = shaded[0] * w0 + shaded[1] * w1 + shaded[2] * w2;
                if (transparent)
                {
                    // Depth is left untouched, so transparent surfaces do not hide each other and
                    // blend in list order. An opacity of 0.45 keeps 55 percent of the colour
                    // beneath.
                    colour[i] = Vector3.Lerp(colour[i], c, t.Colour.W);
                    // Glass belongs to the shape; the see-through shadow on the floor does not.
                    if (t.Colour.W > 0.5f) mask[i] = true;
                    continue;
                }
                depth[i] = z;
                colour[i] = c;
                mask[i] = true;
            }
    }
}
