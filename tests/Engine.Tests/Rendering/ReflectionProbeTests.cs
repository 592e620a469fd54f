/*
 * Checks which reflection probe lights a point and how a panorama becomes ambient light. The first
 * test keeps two overlapping probes centred on the origin and changes one property at a time, so
 * its later assertions depend on the earlier changes. The second turns a two-tone panorama into a
 * six-sided cube and compares its faces.
 */
using System.Numerics;
using KalveroLens.Engine;

namespace KalveroLens.Engine.Tests.Rendering;

public class ReflectionProbeTests
{
    [Fact]
    public void A_point_takes_the_brightest_probe_whose_box_holds_it_and_the_box_scales_with_its_object()
    {
        using var t = new TestWorld();
        var panorama = new Texture2D(4, 2);
        var small = new SceneObject("Small").AddComponent<ReflectionProbe>();
        small.Texture = panorama;
        small.Size = new Vector3(2, 2, 2);
        small.Intensity = 2;
        var large = new SceneObject("Large").AddComponent<ReflectionProbe>();
        large.Texture = panorama;
        large.Size = new Vector3(20, 20, 20);

        // The boxes reach 1 and 10 units from the centre. Both hold x = 0.5, where intensity 2
        // wins; only the large one holds 5, and neither holds 50.
        Assert.Same(small, ReflectionProbe.For(new Vector3(0.5f, 0, 0)));
        Assert.Same(large, ReflectionProbe.For(new Vector3(5, 0, 0)));
        Assert.Null(ReflectionProbe.For(new Vector3(50, 0, 0)));
        // Scaled by 10, the small box reaches 10 units and now holds x = 5.
        small.Transform.LocalScale = new Vector3(10, 10, 10);
        Assert.Same(small, ReflectionProbe.For(new Vector3(5, 0, 0)));
        // A layer outside the probe's culling mask is not lit by it.
        small.CullingMask = ~(1 << 30);
        Assert.Same(large, ReflectionProbe.For(new Vector3(5, 0, 0), layer: 30));
        Assert.Same(small, ReflectionProbe.For(new Vector3(5, 0, 0), layer: 0));
        // Without a panorama a probe lights nothing.
        small.Texture = null;
        Assert.Same(large, ReflectionProbe.For(new Vector3(0.5f, 0, 0)));
    }

    [Fact]
    public void The_ambient_cube_of_a_panorama_with_a_bright_top_is_brightest_facing_up()
    {
        // Top half (sky) encoded bright, bottom half (floor) dark: texels hold the square root of an eighth of the light.
        var panorama = new Texture2D(16, 8);
        for (var y = 0; y < 8; y++)
            for (var x = 0; x < 16; x++)
                panorama.SetPixel(x, y, y < 4 ? new Color(0.5f, 0.5f, 0.5f) : new Color(0.1f, 0.1f, 0.1f));
        var cube = ReflectionProbe.AmbientCubeOf(panorama)!;
        var up = cube[2].X;
        var down = cube[3].X;
        var side = cube[0].X;
        // Decoding is 8 × value²: the sky's 0.5 gives 2.0 and the floor's 0.1 gives 0.08. The
        // sides face both halves and must land in between, and two of them must agree because the
        // panorama does not vary around the horizon.
        Assert.InRange(up, 1.8f, 2.05f);
        Assert.InRange(down, 0.08f, 0.2f);
        Assert.InRange(side, down, up);
        Assert.Equal(cube[0].X, cube[5].X, 2);
    }
}
