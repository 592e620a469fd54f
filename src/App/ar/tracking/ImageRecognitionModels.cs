using System.Numerics;
using Newtonsoft.Json;

namespace Zandrel.ReactiveKit;

/// <summary>The settings document as image recognition reads it; only "image_recogntion" (spelled so in the document) is mapped.</summary>
public class ImageRecognitionSetupModel : SettingsRecord
{
    [JsonProperty("image_recogntion")]
    public ImageRecognitionModel? Model { get; set; }
}

/// <summary>The image-target data sets and the printed images the app knows.</summary>
public class ImageRecognitionModel : SettingsRecord
{
    [JsonProperty("tracker_database")]
    public List<TrackerDatabaseModel>? TrackerDatabases { get; set; }

    [JsonProperty("images")]
    public List<KalveroImageTargetModel>? KalveroImageTargets { get; set; }
}

/// <summary>One printed image: its trackable name and the configuration code or model id behind it.</summary>
public class KalveroImageTargetModel : SettingsRecord
{
    [JsonProperty("name")]
    public string? Name { get; set; }

    [JsonProperty("kalvero_code")]
    public string? KalveroCode { get; set; }

    /// <summary>None: the code takes the standard road and no car is put on the image.</summary>
    [JsonProperty("image_tracking")]
    public ImageTrackingSetup? ImageTracking { get; set; }
}

/// <summary>How the car stands on its image.</summary>
public class ImageTrackingSetup : SettingsRecord
{
    [JsonProperty("uiscale")]
    public float UIScale { get; set; }

    [JsonProperty("position")]
    [JsonConverter(typeof(Vector3JsonConverter))]
    public Vector3 Position { get; set; }

    /// <summary>Euler angles in degrees.</summary>
    [JsonProperty("rotation")]
    [JsonConverter(typeof(Vector3JsonConverter))]
    public Vector3 Rotation { get; set; }

    [JsonProperty("scale")]
    public float Scale { get; set; }

    /// <summary>Label of a technical part to show; empty for none.</summary>
    [JsonProperty("techPart")]
    public string? TechPart { get; set; }
}

/// <summary>Reads a vector written as an object with "x", "y" and "z"; a missing member stays 0.</summary>
public sealed class Vector3JsonConverter : JsonConverter
{
    public override bool CanConvert(Type objectType) => objectType == typeof(Vector3);

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        if (reader.TokenType == JsonToken.Null) return Vector3.Zero;
        var item = Newtonsoft.Json.Linq.JObject.Load(reader);
        float Read(string key) => item.TryGetValue(key, StringComparison.Ordinal, out var token) && token.Type is Newtonsoft.Json.Linq.JTokenType.Float or Newtonsoft.Json.Linq.JTokenType.Integer
            ? token.ToObject<float>()
            : 0f;
        return new Vector3(Read("x"), Read("y"), Read("z"));
    }

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer)
    {
        var v = value is Vector3 vector ? vector : Vector3.Zero;
        writer.WriteStartObject();
        writer.WritePropertyName("x");
        writer.WriteValue(v.X);
        writer.WritePropertyName("y");
        writer.WriteValue(v.Y);
        writer.WritePropertyName("z");
        writer.WriteValue(v.Z);
        writer.WriteEndObject();
    }
}
