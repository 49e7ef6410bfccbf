using Newtonsoft.Json;
using Talven.Foundation.Serialization;

namespace Talven.Backend.Analytics;

/// <summary>Keeps log messages of one type (or all types) that match a whole-text pattern from analytics.</summary>
public class FilterRule
{
    public string? LogTypeName;
    public string? GlobString;

    [JsonIgnore] public GlobMatcher? Matcher;

    public void MakeGlobPattern() =>
        Matcher = string.IsNullOrWhiteSpace(GlobString) ? null : new GlobMatcher(GlobString, ignoreCase: true);
}
