using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Xml;
using System.Xml.Linq;

namespace KalveroLens.Platform.Tracking;

/// <summary>One target as the data-set description lists it.</summary>
public abstract record DataSetEntry(string Name);

public sealed record ImageTargetEntry(string Name, Vector2 Size) : DataSetEntry(Name);

public sealed record ModelTargetEntry(string Name, Vector3 Size, IReadOnlyList<(Vector3 Position, Quaternion Rotation)> GuideViews) : DataSetEntry(Name);

/// <summary>
/// Reads a data set: a description "name.xml" and its data "name.dat" beside it.
/// The description is a "TrackingDatabase" element (attributes "name", "kind" image or model) holding "ImageTarget"
/// elements ("name", "size" = width height) or "ModelTarget" elements ("name", "size" = width height length, optional
/// "GuideView" children with "position" x y z and "rotation" Euler degrees x y z). The data file starts with "KLTD",
/// a little-endian format version 1 and the data set's name ending in a zero byte, then the recognition data.
/// </summary>
public static class DataSetFile
{
    public const string DataExtension = ".dat";
    private static readonly byte[] Magic = "KLTD"u8.ToArray();
    private const int FormatVersion = 1;

    // A model target without a guide view is approached from its front-left at eye height.
    private static readonly (Vector3, Quaternion) DefaultGuideView = (new Vector3(-2.5f, 1.4f, 4.5f), Engine.MathX.FromEuler(10, 150, 0));

    /// <summary>Whether bytes start as a data file does.</summary>
    public static bool HasSignature(ReadOnlySpan<byte> data) => data.Length >= Magic.Length + 4 && data[..Magic.Length].SequenceEqual(Magic);

    public static string DataPathFor(string descriptionPath) => Path.ChangeExtension(descriptionPath, DataExtension);

    /// <summary>The data set's name and targets, or an error text saying what is wrong.</summary>
    public static (string Name, IReadOnlyList<DataSetEntry> Entries)? Parse(string descriptionXml, ReadOnlySpan<byte> data, out string error)
    {
        error = "";
        XElement root;
        try
        {
            // Descriptions are downloaded: no DTD, so no entity expansion and no outside references.
            var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
            using var reader = XmlReader.Create(new StringReader(descriptionXml), settings);
            root = XDocument.Load(reader).Root ?? throw new FormatException("no root element");
        }
        catch (Exception ex) when (ex is XmlException or FormatException)
        {
            error = "the description is not XML: " + ex.Message;
            return null;
        }
        if (root.Name.LocalName != "TrackingDatabase")
        {
            error = "the description's root is not TrackingDatabase";
            return null;
        }
        var name = (string?)root.Attribute("name");
        if (string.IsNullOrWhiteSpace(name))
        {
            error = "the data set has no name";
            return null;
        }
        if (!DataMatches(data, name))
        {
            error = "the data file does not belong to data set " + name;
            return null;
        }

        var entries = new List<DataSetEntry>();
        foreach (var element in root.Elements())
        {
            var targetName = (string?)element.Attribute("name");
            if (string.IsNullOrWhiteSpace(targetName)) continue;
            var size = ParseNumbers((string?)element.Attribute("size"));
            if (size.Any(v => v <= 0))
            {
                Engine.Log.Warning($"Tracking data set {name}: target {targetName} has a size that is not positive and is skipped.");
                continue;
            }
            switch (element.Name.LocalName)
            {
                case "ImageTarget":
                    // Without a size the print is taken to be A4.
                    entries.Add(new ImageTargetEntry(targetName, size is [var w, var h] ? new Vector2(w, h) : new Vector2(0.21f, 0.297f)));
                    break;
                case "ModelTarget":
                    var guideViews = element.Elements("GuideView")
                        .Select(g => (ParseVector((string?)g.Attribute("position")), Engine.MathX.FromEuler(ParseVector((string?)g.Attribute("rotation")))))
                        .ToList();
                    if (guideViews.Count == 0) guideViews.Add(DefaultGuideView);
                    entries.Add(new ModelTargetEntry(targetName, size is [var x, var y, var z] ? new Vector3(x, y, z) : new Vector3(1.8f, 1.5f, 4.5f), guideViews));
                    break;
            }
        }
        return (name, entries);
    }

    private static bool DataMatches(ReadOnlySpan<byte> data, string name)
    {
        var header = Magic.Length + 4;
        if (data.Length < header + 1 || !data[..Magic.Length].SequenceEqual(Magic)) return false;
        if (BinaryPrimitives.ReadInt32LittleEndian(data[Magic.Length..header]) != FormatVersion) return false;
        var end = data[header..].IndexOf((byte)0);
        return end >= 0 && Encoding.UTF8.GetString(data.Slice(header, end)) == name;
    }

    private static float[] ParseNumbers(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return [];
        var parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var values = new float[parts.Length];
        for (var i = 0; i < parts.Length; i++)
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]) || !float.IsFinite(values[i])) return [];
        return values;
    }

    private static Vector3 ParseVector(string? text) => ParseNumbers(text) is [var x, var y, var z] ? new Vector3(x, y, z) : Vector3.Zero;
}
