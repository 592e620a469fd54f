/*
 * Checks that each sample poster has its label printed in the band below its code and that the
 * code still decodes to the poster's text. Posters supplies one test case per poster.
 */
using KalveroLens.App.Configuration.Codes;
using KalveroLens.Platform.AR;
using ZXing;

namespace KalveroLens.App.Tests.Platform;

public sealed class RoomPosterTests
{
    public static TheoryData<string, string> Posters()
    {
        var data = new TheoryData<string, string>();
        foreach (var poster in RoomPosters.Sample(-6, 1.45f)) data.Add(poster.Name, poster.Label);
        return data;
    }

    [Theory]
    [MemberData(nameof(Posters))]
    public void Each_poster_is_labelled_under_its_code_and_the_code_still_scans(string name, string label)
    {
        // The sample is built again with the arguments Posters used, so the name is found; Single
        // would also fail on a name used twice.
        var poster = RoomPosters.Sample(-6, 1.45f).Single(p => p.Name == name);
        Assert.NotEqual("", label);
        var picture = poster.ToImage().Picture!;
        Assert.Equal(RoomPosters.PictureHeight(label), picture.Height);

        // Dark print on the band under the code's square: the label's letters.
        var dark = 0;
        for (var y = RoomPosters.PictureSide; y < picture.Height; y++)
            for (var x = 0; x < picture.Width; x++)
                if (picture.GetPixel(x, y).R < 0.3f) dark++;
        Assert.True(dark > 40, $"no label printed under {name}'s code ({dark} dark pixels)");

        var pixels = picture.Pixels.ToArray();
        var decoded = QRScanner.CreateReader().Decode(new RGBLuminanceSource(pixels, picture.Width, picture.Height, RGBLuminanceSource.BitmapFormat.RGBA32));
        // Decode returns null when it finds no code, which fails here as a mismatch.
        Assert.Equal(poster.Text, decoded?.Text);
    }
}
