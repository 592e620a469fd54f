using System.Numerics;
using KalveroLens.Engine;
using ZXing;
using ZXing.Common;
using ZXing.QrCode;

namespace KalveroLens.Platform.AR;

/// <summary>A QR code poster hung in the room: what it says and where it hangs (as an image of the room).</summary>
public sealed record RoomPoster(string Name, string Text, Vector3 Position, Quaternion Rotation, float Side = 0.42f)
{
    /// <summary>The poster as a printed image of the room, its picture printed with the QR encoder.</summary>
    public RoomImageTarget ToImage() =>
        new(Name, new Vector2(Side, Side), Position, Rotation) { Picture = RoomPosters.Print(Text) };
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
        (string Name, string Text)[] posters =
        [
            ("QR KS7Q4N2R", CodeText("KS7Q4N2R")),
            ("QR KO2F8M5T", CodeText("KO2F8M5T")),
            ("QR KE47S40E", CodeText("KE47S40E")),
            ("QR KX0M0DEL", CodeText("KX0M0DEL")),
            ("QR KZZZZZZZ", CodeText("KZZZZZZZ")),
            ("QR Event Setup", AppLink + "?eventSetup=%version/%platform/settings.json"),
            ("QR Clear Cars", AppLink + "?eventSetup=clear:cars"),
        ];
        // Facing into the room (+Z) from a wall at -Z; seen from inside, the first poster is on the left.
        var facing = MathX.FromEuler(0, 180, 0) * MathX.FromEuler(-90, 0, 0);
        const float spacing = 1.5f;
        var result = new List<RoomPoster>();
        for (var i = 0; i < posters.Length; i++)
        {
            var x = (posters.Length - 1) / 2f * spacing - i * spacing;
            result.Add(new RoomPoster(posters[i].Name, posters[i].Text, new Vector3(x, height, wallZ), facing));
        }
        return result;
    }

    /// <summary>The QR code of <paramref name="text"/>, black on white with a quiet zone, drawn with sharp module edges.</summary>
    public static Texture2D Print(string text)
    {
        var matrix = new QRCodeWriter().encode(text, BarcodeFormat.QR_CODE, PictureSide, PictureSide,
            new Dictionary<EncodeHintType, object> { [EncodeHintType.MARGIN] = 3 });
        var texture = new Texture2D(matrix.Width, matrix.Height) { Name = "Poster " + text, FilterMode = FilterMode.Point };
        texture.SetPixels(Pixels(matrix));
        return texture;
    }

    private static byte[] Pixels(BitMatrix matrix)
    {
        var pixels = new byte[matrix.Width * matrix.Height * 4];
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
