using System.Globalization;
using Talven.ContentProcessingModule.Util;

namespace Talven.ContentProcessingModule.Analyzer;

/// <summary>One finding of a report entry, its texts already formatted for display.</summary>
[AnalyticsUnshared]
public class Issue
{
    public string? Description { get; set; }

    public string? Mitigation { get; set; }

    public IssueSeverity Severity { get; set; }

    /// <summary>The distinct descriptions, one a line; bulleted when there is more than one.</summary>
    public static string GetText(IEnumerable<Issue> issues)
    {
        var distinct = new List<string?>();
        foreach (var issue in issues)
            if (!distinct.Contains(issue.Description)) distinct.Add(issue.Description);
        if (distinct.Count > 1)
            for (int i = 0; i < distinct.Count; i++) distinct[i] = "\u25E6  " + distinct[i];
        return string.Join("\n", distinct);
    }

    public override string ToString() =>
        string.Format(CultureInfo.CurrentCulture, "[{0}] {1} (Mitigation: {2})", Severity, Description, Mitigation);
}
