using Newtonsoft.Json;
using Talven.ContentProcessingModule.ContentMetadata;
using Talven.ContentProcessingModule.Types;
using Talven.ContentProcessingModule.Util;

namespace Talven.ContentProcessingModule.Analyzer;

/// <summary>A judgement of one content item against the validation limits: entries with their issues.</summary>
[JsonConverter(typeof(ContentReportConverter))]
[AnalyticsUnshared]
public class ContentReport
{
    public enum CompareFunc
    {
        Smaller = 0,
        SmallerOrEqual = 1,
        Greater = 2,
        GreaterOrEqual = 3,
    }

    public enum ReportStringFormat
    {
        Default = 0,
        FloatWithOneDecimal = 1,
        MegabytesSize = 2,
        BytesSize = 3,
        NonFormattedNumber = 4,
    }

    [JsonConverter(typeof(ReportKindConverter))]
    public TypesContentType ContentType { get; set; }

    public Metadata? Metadata { get; set; }

    public List<ReportEntry> Entries { get; set; } = new();

    public ReportEntry AddEntry(string description, string? formattedValue)
    {
        var entry = new ReportEntry { Description = description, FormattedValue = formattedValue };
        Entries.Add(entry);
        return entry;
    }

    /// <summary>The own entries, then those of every child report, depth first.</summary>
    public virtual List<ReportEntry> AllEntries()
    {
        var all = new List<ReportEntry>(Entries);
        foreach (var child in ChildContentReports()) all.AddRange(child.AllEntries());
        return all;
    }

    public virtual List<ContentReport> ChildContentReports() => new();

    public bool HasErrors()
    {
        foreach (var entry in AllEntries())
            if (entry.AggregatedSeverity == IssueSeverity.Error) return true;
        return false;
    }

    /// <summary>Entries that are errors do not count: only entries whose worst issue is a warning.</summary>
    public bool HasWarnings()
    {
        foreach (var entry in AllEntries())
            if (entry.AggregatedSeverity == IssueSeverity.Warning) return true;
        return false;
    }
}
