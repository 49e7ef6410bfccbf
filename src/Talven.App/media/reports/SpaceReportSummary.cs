using Newtonsoft.Json;
using Talven.ContentProcessingModule.Util;

namespace Talven.ContentProcessingModule.Analyzer;

/// <summary>The space report's summary; the space analyser fills it.</summary>
public class SpaceReportSummary
{
    [JsonIgnore, AnalyticsIgnore] public List<Issue> MissingInfoIssues { get; set; } = new();
}
