using System.Globalization;
using Newtonsoft.Json;

namespace Zandrel.ReactiveKit;

/// <summary>Reads a fuel type from its name or its number; anything else is an error for the owning record to log.</summary>
public sealed class KalveroFuelTypeConverter : JsonConverter
{
    public override bool CanWrite => false;

    public override bool CanConvert(Type objectType) => objectType == typeof(KalveroFuelType);

    public override object ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        switch (reader.TokenType)
        {
            case JsonToken.Integer:
                var number = Convert.ToInt64(reader.Value, CultureInfo.InvariantCulture);
                if (number is >= int.MinValue and <= int.MaxValue && Enum.IsDefined(typeof(KalveroFuelType), (int)number))
                    return (KalveroFuelType)(int)number;
                break;
            case JsonToken.String:
                var name = (string?)reader.Value;
                // Only names: a number in quotes or a combination must not slip through Enum.TryParse.
                if (!string.IsNullOrEmpty(name) && char.IsLetter(name[0])
                    && Enum.TryParse<KalveroFuelType>(name, ignoreCase: true, out var parsed) && Enum.IsDefined(parsed))
                    return parsed;
                break;
        }
        throw new JsonSerializationException($"fuel type {reader.Value ?? reader.TokenType.ToString()} is not known");
    }

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer) =>
        throw new NotSupportedException("Fuel types are read only.");
}
