/*
 * Holds a data point's latest reading as text, and formats it for display by trying integer, then
 * decimal, then the raw text.
 */
using System.Globalization;
using Newtonsoft.Json;

namespace Talven.Backend.Records;

/// <summary>One measured value of an IoT device.</summary>
public class IotDataPoint
{
    private static readonly CultureInfo PointCulture = CultureInfo.GetCultureInfo("en-GB");

    /// <summary>
    /// Json.NET throws on reading if either key is missing or null, which is what justifies the
    /// null! defaults.
    /// </summary>
    [JsonProperty(Required = Required.Always)] public string DataPointRefId = null!;
    [JsonProperty(Required = Required.Always)] public string CompositeKey = null!;
    public string? DisplayName;
    public string? Type;
    public string? LatestValueData;
    public string? LatestValueDataLastModified;

    /// <summary>
    /// Leaves both keys alone, so the point stays valid under its key in the dashboard's lookups.
    /// </summary>
    public void CopyValuesFrom(IotDataPoint other)
    {
        DisplayName = other.DisplayName;
        Type = other.Type;
        LatestValueData = other.LatestValueData;
        LatestValueDataLastModified = other.LatestValueDataLastModified;
    }

    public string GetDisplayName() => DisplayName ?? DataPointRefId;

    /// <summary>Integers as they are, decimals with two places, anything else unchanged.</summary>
    public string? GetPrettyValue()
    {
        if (int.TryParse(LatestValueData, NumberStyles.Integer, CultureInfo.CurrentCulture, out int whole))
            return whole.ToString(CultureInfo.CurrentCulture);
        // Reads with a decimal point but prints in the user's culture, so "3.14159" shows as 3,14
        // in German. Null fails both parses and is returned as null.
        if (float.TryParse(LatestValueData, NumberStyles.Any, PointCulture, out float value))
            return value.ToString("0.00", CultureInfo.CurrentCulture);
        return LatestValueData;
    }
}
