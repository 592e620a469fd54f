/*
 * Draws a fixed set of pictures from generated car specs and writes them as PNG files below a
 * repository root. WriteAll reads the specs and builds a camera and style setup for each picture,
 * and the given renderer turns that into RGBA bytes. The bytes all go through one local save step,
 * which encodes, writes and records the path, so the returned list follows writing order. Stencils
 * have their alpha rewritten between rendering and saving, and room prints go through the
 * renderer's separate print call. An exception stops the run and leaves the files already written
 * on disk.
 */
using System.Numerics;
using KalveroLens.Engine;
using KalveroLens.Platform.AR;
using KalveroLens.Platform.Share;

namespace KalveroLens.CarModeller;

/// <summary>
/// The sample content's pictures, rendered from the generated cars at the sizes the content uses: model and
/// derivative tiles, fun-fact images, silhouettes, stencils, rim thumbnails, and the room's printed images.
/// </summary>
public static class SamplePictures
{
    public const string RoomFolder = "assets/room";

    /// <summary>File name (under the room folder) of each printed image of the sample room.</summary>
    public static readonly IReadOnlyDictionary<string, string> RoomPrints = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["Poster_Solenne_Hybrid"] = "poster_solenne_hybrid.png",
        ["Flyer_Solenne_e"] = "flyer_solenne_e.png",
        ["Card_Orvane"] = "card_orvane.png"
    };

    /// <summary>
    /// Cars face +Z, so this eye stands ahead of the car on its -X side, a little above it.
    /// </summary>
    private static readonly Vector3 FrontQuarter = new(-5.1f, 2.0f, 5.6f);
    /// <summary>
    /// Behind the car and on the +X side, so fun-fact images show the two sides that the tiles
    /// leave out.
    /// </summary>
    private static readonly Vector3 RearQuarter = new(5.8f, 1.5f, -6.9f);

    /// <summary>Writes every picture below the repository root, drawn by <paramref name="renderer"/>; returns the files written.</summary>
    public static IReadOnlyList<string> WriteAll(string repositoryRoot, IPictureRenderer renderer)
    {
        var sources = Path.Combine(repositoryRoot, "content-src", "cars");
        var images = Path.Combine(repositoryRoot, "content", "v1.0.0", "images");
        // Reads the spec from disk on each call; loops that need one car for several pictures keep
        // the result in a local.
        CarSpec Car(string id) => CarSpec.Read(Path.Combine(sources, id, CarSpec.FileName));
        var written = new List<string>();
        void Save(string path, byte[] rgba, int width, int height)
        {
            var texture = new Texture2D(width, height);
            texture.SetPixels(rgba);
            // The folder must exist before the write, which would otherwise throw; an existing
            // picture is overwritten.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, PngEncoder.Encode(texture));
            written.Add(path);
        }
        void Picture(string path, PictureSetup setup, int width, int height) => Save(path, renderer.Render(setup, width, height), width, height);

        Picture(Path.Combine(images, "models", "solenne.png"), new PictureSetup { Car = Car("q47s20"), Eye = FrontQuarter }, 256, 144);
        Picture(Path.Combine(images, "models", "orvane.png"), new PictureSetup { Car = Car("k23o15"), Eye = FrontQuarter }, 256, 144);
        foreach (var id in new[] { "q47s20", "q47s25", "e47s40", "k23o15", "k23o20" })
        {
            var car = Car(id);
            Picture(Path.Combine(images, "derivatives", id + ".png"), new PictureSetup { Car = car, Eye = FrontQuarter }, 256, 144);
            // Differs from the tile on purpose: the first exterior colour that isn't the default,
            // and the last rim in the list. A car with only its default colour makes First throw.
            Picture(Path.Combine(images, "funfacts", id + ".png"), new PictureSetup
            {
                Car = car, Eye = RearQuarter, ExtColor = car.ExtColors.First(c => c != car.DefaultExtColor), Rim = car.Rims[^1],
                BackgroundTop = new Vector3(0.97f, 0.93f, 0.86f), BackgroundBottom = new Vector3(0.8f, 0.74f, 0.66f)
            }, 320, 180);
        }
        // The file name and the car id are separate: "solenne" and "q47s20" are the same drawing
        // saved under two names.
        foreach (var (file, id) in new[] { ("solenne", "q47s20"), ("orvane", "k23o15"), ("q47s20", "q47s20"), ("k23o15", "k23o15"), ("k23o20", "k23o20") })
            Picture(Path.Combine(images, "silhouettes", file + ".png"), Silhouette(Car(id)), 256, 96);
        // Here "orvane" is drawn from k23o20, whereas the model tile and silhouette of that name
        // use k23o15.
        foreach (var (file, id) in new[] { ("solenne", "q47s20"), ("solenne-e", "e47s40"), ("orvane", "k23o20"), ("orvane-k23o15", "k23o15") })
        {
            // A stencil lies over the camera view: only its outline covers it, the rest is see-through.
            var stencil = renderer.Render(new PictureSetup { Car = Car(id), Eye = new Vector3(-5.6f, 1.8f, 6.3f), FieldOfView = 42, Style = PictureStyle.Outline }, 256, 256);
            // Alpha becomes the brightest of the three colour channels: (40, 200, 90) gets alpha
            // 200, and pure black gets 0.
            for (var i = 0; i < stencil.Length; i += 4) stencil[i + 3] = Math.Max(stencil[i], Math.Max(stencil[i + 1], stencil[i + 2]));
            Save(Path.Combine(images, "stencils", file + ".png"), stencil, 256, 256);
        }
        // Order matters: a rim that both cars carry is drawn on q47s25, because the search takes
        // the first match.
        var rimCars = new[] { Car("q47s25"), Car("q47s20") };
        foreach (var (file, rim, sport) in new[] { ("c3p", "C3P", false), ("c4m", "C4M", false), ("s_c4m", "C4M", true), ("ce1", "CE1", false), ("ce1_2bl", "CE1+2BL", false), ("ce1_2gr", "CE1+2GR", false), ("ck8", "CK8", false) })
        {
            // The thumbnail frames the wheel by its radius, so any car that carries the rim shows it the same size.
            var car = rimCars.First(c => c.RimGroups.Contains(rim.Split('+')[0]));
            Picture(Path.Combine(images, "rims", file + ".png"), RimThumbnail(car, rim, sport), 128, 128);
        }

        // The hotspot pages show the part they speak of, seen from where its marker floats.
        var hotspotCar = Car("q47s20");
        var anchors = CarHotspots.Anchors(hotspotCar).ToDictionary(a => a.Id, a => a.Position);
        // The direction is normalised before scaling, so only the last number sets how far the eye
        // is from the anchor. An id without an anchor throws.
        foreach (var (file, id, from, distance) in HotspotViews)
            Picture(Path.Combine(images, "hotspots", file + ".png"), new PictureSetup
            {
                Car = hotspotCar, Target = anchors[id], Eye = anchors[id] + Vector3.Normalize(from) * distance, FieldOfView = 34
            }, 320, 180);

        var room = Path.Combine(repositoryRoot, RoomFolder);
        void Print(string name, CarSpec car, string title, int width, int height)
        {
            // Upright prints move the eye a quarter further out so the car fits the narrower
            // width. The integer test gives 420 < 445 for the 420 x 594 poster, so 1.25; the 340 x
            // 220 card fails 340 < 165 and keeps 1.
            var print = new PrintSetup(new PictureSetup { Car = car, Eye = FrontQuarter * (width < height * 3 / 4 ? 1.25f : 1f) }, "KALVERO", title, width, height);
            Save(Path.Combine(room, RoomPrints[name]), renderer.Print(print), width, height);
        }
        Print("Poster_Solenne_Hybrid", Car("q47s20"), "SOLENNE HYBRID", 420, 594);
        Print("Flyer_Solenne_e", Car("e47s40"), "SOLENNE E", 296, 420);
        Print("Card_Orvane", Car("k23o15"), "ORVANE", 340, 220);
        return written;
    }

    /// <summary>Each hotspot page picture: the anchor it looks at, the direction it looks from and how far away.</summary>
    private static readonly (string File, string Id, Vector3 From, float Distance)[] HotspotViews =
    [
        ("headlights_1", "headlights", new Vector3(0.7f, 0.25f, 1), 1.6f),
        ("headlights_2", "headlights", new Vector3(0.05f, 0.15f, 1), 2.6f),
        ("wheels_1", "wheels", new Vector3(1, 0.2f, 0.25f), 1.7f),
        ("battery_1", "battery", new Vector3(1, 0.35f, 0.1f), 3.4f),
        ("battery_2", "battery", new Vector3(1, 0.9f, -0.6f), 4.6f),
        ("chargingport_1", "chargingport", new Vector3(1, 0.2f, -0.3f), 1.3f),
        ("cockpit_1", "cockpit", new Vector3(0.35f, 0.55f, 1), 1.7f),
        ("cockpit_2", "cockpit", new Vector3(-0.1f, 0.25f, -1), 0.9f),
        ("seats_1", "seats", new Vector3(1, 0.7f, -0.1f), 2.4f),
        ("taillights_1", "taillights", new Vector3(0.6f, 0.25f, -1), 1.7f)
    ];

    /// <summary>
    /// Eye and target share one height, giving a level side view; the long distance with a narrow
    /// angle keeps perspective distortion low.
    /// </summary>
    private static PictureSetup Silhouette(CarSpec car) =>
        new() { Car = car, Eye = new Vector3(-13.5f, 0.75f, 0), Target = new Vector3(0, 0.75f, 0), FieldOfView = 10, Style = PictureStyle.Silhouette };

    private static PictureSetup RimThumbnail(CarSpec car, string rim, bool sport)
    {
        var p = Proportions.For(car);
        // The front wheel on the +X side: in from the car's half width by half a tyre and a small
        // inset, and one wheel radius above the ground.
        var centre = new Vector3(p.HalfWidth - p.TyreWidth / 2 - 0.035f, p.WheelRadius, p.FrontAxle);
        // The field of view is derived from this distance, so changing it keeps the wheel's size
        // in the frame. A radius of 0.34 gives 2 * atan(0.38 / 3), about 14.4 degrees, with 0.04
        // as margin around the tyre.
        var distance = 3f;
        return new PictureSetup
        {
            Car = car, Rim = rim, SportBrakes = sport, WheelOnly = true,
            Eye = centre + new Vector3(distance, 0.25f, 0.35f), Target = centre,
            FieldOfView = 2 * MathF.Atan((p.WheelRadius + 0.04f) / distance) * 180 / MathF.PI,
            BackgroundTop = Vector3.One, BackgroundBottom = new Vector3(0.92f, 0.93f, 0.95f)
        };
    }
}
