using System.Numerics;
using KalveroLens.Engine;
using ZXing;
using ZXing.Common;
using ZXing.QrCode;

namespace KalveroLens.Platform.AR;

/// <summary>
/// A QR code poster hung in the room: what its code says, the words printed under the code (what the code does, as
/// a printed poster names it) and where it hangs (as an image of the room).
/// </summary>
public sealed record RoomPoster(string Name, string Text, Vector3 Position, Quaternion Rotation, float Side = 0.42f, string Label = "")
{
    /// <summary>The poster as a printed image of the room: the code, square, with its label on a band below.</summary>
    public RoomImageTarget ToImage() =>
        new(Name, new Vector2(Side, Side * RoomPosters.PictureHeight(Label) / RoomPosters.PictureSide), Position, Rotation) { Picture = RoomPosters.Print(Text, Label) };
}

/// <summary>The sample room's posters: the sample codes as the web configurator prints them, an event set-up and a maintenance code.</summary>
public static class RoomPosters
{
    public const string ConfiguratorLink = "https://configurator.kalvero.example/vlo_euro/ar";
    public const string ReturnAddress = "https%3A%2F%2Fconfigurator.kalvero.example%2Fvlo_euro%2FccCall.do%3Fcall-type%3DaugmentedReality";
    public const string AppLink = "https://" + UniversalLinkPolicy.LinkHost + "/open";
    public const int PictureSide = 256;

    /// <summary>The text of a configurator poster for <paramref name="code"/>.</summary>
    public static string CodeText(string code) => ConfiguratorLink + "?webcode=" + code + "&wloHookUrl=" + ReturnAddress;

    /// <summary>
    /// Seven posters at eye height on the wall behind the start point (turn round to see them), left to right: the
    /// three known codes, the code whose car is not in the catalogue, an unknown code, the event set-up of the sample
    /// server and the maintenance code that clears the downloaded cars.
    /// </summary>
    public static IReadOnlyList<RoomPoster> Sample(float wallZ, float height)
    {
        (string Name, string Text, string Label)[] posters =
        [
            ("QR KS7Q4N2R", CodeText("KS7Q4N2R"), "Solenne Hybrid 2.0"),
            ("QR KO2F8M5T", CodeText("KO2F8M5T"), "Orvane 1.5 Turbo"),
            ("QR KE47S40E", CodeText("KE47S40E"), "Solenne e 400"),
            ("QR KX0M0DEL", CodeText("KX0M0DEL"), "Car not in the app"),
            ("QR KZZZZZZZ", CodeText("KZZZZZZZ"), "No such code"),
            ("QR Event Setup", AppLink + "?eventSetup=%version/%platform/settings.json", "Event set-up"),
            ("QR Clear Cars", AppLink + "?eventSetup=clear:cars", "Clear cars"),
        ];
        // Facing into the room (+Z) from a wall at -Z; seen from inside, the first poster is on the left.
        var facing = MathX.FromEuler(0, 180, 0) * MathX.FromEuler(-90, 0, 0);
        const float spacing = 1.5f;
        var result = new List<RoomPoster>();
        for (var i = 0; i < posters.Length; i++)
        {
            var x = (posters.Length - 1) / 2f * spacing - i * spacing;
            result.Add(new RoomPoster(posters[i].Name, posters[i].Text, new Vector3(x, height, wallZ), facing, Label: posters[i].Label));
        }
        return result;
    }

    private const int LabelScale = 2;
    private const int LabelBand = 7 * LabelScale + 18;

    /// <summary>Height of a poster's picture: the code's square and, with a label, the band it is printed on.</summary>
    public static int PictureHeight(string label) => PictureSide + (label.Length > 0 ? LabelBand : 0);

    /// <summary>
    /// The QR code of <paramref name="text"/>, black on white with a quiet zone, drawn with sharp module edges, and
    /// <paramref name="label"/> in capitals on the white band under it.
    /// </summary>
    public static Texture2D Print(string text, string label = "")
    {
        var matrix = new QRCodeWriter().encode(text, BarcodeFormat.QR_CODE, PictureSide, PictureSide,
            new Dictionary<EncodeHintType, object> { [EncodeHintType.MARGIN] = 3 });
        var height = matrix.Height + (label.Length > 0 ? LabelBand : 0);
        var pixels = Pixels(matrix, height);
        if (label.Length > 0)
        {
            var scale = Math.Max(1, Math.Min(LabelScale, (matrix.Width - 8) / Math.Max(1, BlockFont.Measure(label, 1))));
            // The picture's rows run top first; the band is under the code, its words centred with a little margin.
            BlockFont.Draw(pixels, matrix.Width, height, label, (matrix.Width - BlockFont.Measure(label, scale)) / 2, matrix.Height + 4, scale, (20, 20, 20));
        }
        var texture = new Texture2D(matrix.Width, height) { Name = "Poster " + text, FilterMode = FilterMode.Point };
        texture.SetPixels(pixels);
        return texture;
    }

    private static byte[] Pixels(BitMatrix matrix, int height)
    {
        var pixels = new byte[matrix.Width * height * 4];
        Array.Fill(pixels, (byte)255);
        for (var y = 0; y < matrix.Height; y++)
        for (var x = 0; x < matrix.Width; x++)
        {
            var value = matrix[x, y] ? (byte)0 : (byte)255;
            var i = (y * matrix.Width + x) * 4;
            pixels[i] = pixels[i + 1] = pixels[i + 2] = value;
            pixels[i + 3] = 255;
        }
        return pixels;
    }
}
