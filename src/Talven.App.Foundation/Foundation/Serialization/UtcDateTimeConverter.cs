using System.Globalization;
using Newtonsoft.Json;

namespace Talven.Foundation.Serialization;

/// <summary>
/// Writes a date-time as ISO 8601 in UTC with "Z" and fractional seconds: trailing zeros are dropped down to one
/// digit (".123Z", ".5Z", ".0Z" for a whole second), where the default form drops a zero fraction entirely.
/// Reads any ISO 8601 text, keeping the kind the text states.
/// </summary>
public sealed class UtcDateTimeConverter : JsonConverter<DateTime>
{
    public override void WriteJson(JsonWriter writer, DateTime value, JsonSerializer serializer)
    {
        // A time without a kind is taken as UTC already: converting it would shift it by the machine's zone.
        var utc = value.Kind == DateTimeKind.Local ? value.ToUniversalTime() : DateTime.SpecifyKind(value, DateTimeKind.Utc);
        writer.WriteValue(ToText(utc));
    }

    public static string ToText(DateTime utc)
    {
        string fraction = (utc.Ticks % TimeSpan.TicksPerSecond).ToString("D7", CultureInfo.InvariantCulture).TrimEnd('0');
        return utc.ToString("yyyy'-'MM'-'dd'T'HH':'mm':'ss", CultureInfo.InvariantCulture) + "." + (fraction.Length == 0 ? "0" : fraction) + "Z";
    }

    public override DateTime ReadJson(JsonReader reader, Type objectType, DateTime existingValue, bool hasExistingValue, JsonSerializer serializer) =>
        reader.TokenType switch
        {
            JsonToken.Date => (DateTime)reader.Value!,
            JsonToken.String => DateTime.Parse((string)reader.Value!, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind),
            _ => throw new JsonSerializationException("Expected a date-time text, found " + reader.TokenType + ". Path '" + reader.Path + "'."),
        };
}
