/*
 * Phrases the time since a moment in its largest fitting unit and parses date-times independently
 * of the device's culture.
 */
using System.Globalization;

namespace Talven.Foundation.Serialization;

public static class DateTimeUtil
{
    public static string GetElapsedTimeString(DateTime time) => GetElapsedTimeString(time, DateTime.UtcNow);

    internal static string GetElapsedTimeString(DateTime time, DateTime utcNow)
    {
        // ToUniversalTime treats a time of unspecified kind as local, so a UTC time must carry its
        // kind to be measured correctly.
        var span = utcNow - time.ToUniversalTime();
        double days = Math.Abs(span.TotalDays), hours = Math.Abs(span.TotalHours);
        double minutes = Math.Abs(span.TotalMinutes), seconds = Math.Abs(span.TotalSeconds);
        string text;
        // The comparisons are strict and the casts cut off fractions: 90 seconds give "1 minute
        // ago", exactly one hour gives "60 minutes ago", and under 10 seconds gives "Just now".
        if (days > 1) text = GetPlural((int)span.TotalDays, "day");
        else if (hours > 1) text = GetPlural((int)span.TotalHours, "hour");
        else if (minutes > 1) text = GetPlural((int)span.TotalMinutes, "minute");
        else if (seconds >= 10) text = GetPlural((int)span.TotalSeconds, "second");
        else return "Just now";
        return text + " ago";
    }

    public static string GetPlural(int value, string unit) =>
        value == 1 ? "1 " + unit : value.ToString(CultureInfo.InvariantCulture) + " " + unit + "s";

    /// <summary>Parses a date-time the same way on every device (invariant culture); tick 0 for none.</summary>
    public static DateTime GetDateTime(string? text) =>
        text is null ? new DateTime(0) : DateTime.Parse(text, CultureInfo.InvariantCulture);
}
