using Newtonsoft.Json;
using Talven.Foundation.Display;

namespace Talven.Xr.Interaction;

/// <summary>
/// Seven optional guidance switches. An unset option inherits the value of the level above it
/// (procedure, then item).
/// </summary>
public class HighlightOverrideSettings
{
    [DisplayTitle("Object highlight")]
    [BoolDefaults(true, true, "Show", "Hide")]
    public bool? ShowHighlight;

    [DisplayTitle("Object indicator ring")]
    [BoolDefaults(true, true, "Show", "Hide")]
    public bool? ShowPlacementIndicator;

    [DisplayTitle("Destination highlight")]
    [BoolDefaults(true, true, "Show", "Hide")]
    public bool? ShowHighlightSocket;

    [DisplayTitle("Destination line")]
    [BoolDefaults(true, true, "Show", "Hide")]
    public bool? ShowHighlightLine;

    [DisplayTitle("Show progress indicator")]
    [BoolDefaults(true, true, "Show", "Hide")]
    public bool? ShowProgressIndicator;

    [DisplayTitle("Show directional arrows")]
    [BoolDefaults(true, true, "Show", "Hide")]
    public bool? ShowDirectionalArrows;

    [DisplayTitle("Highlights visible through geometry")]
    [BoolDefaults(true, true, "True", "False")]
    public bool? ShowThroughGeometry;

    /// <summary>Older files name the indicator ring "ShowHighlightArrow"; read, never written.</summary>
    [JsonProperty]
    public bool? ShowHighlightArrow
    {
        set => ShowPlacementIndicator = value;
    }

    /// <summary>True when none of the options is set.</summary>
    public bool IsDefault() =>
        ShowHighlight is null && ShowPlacementIndicator is null && ShowHighlightSocket is null && ShowHighlightLine is null
        && ShowProgressIndicator is null && ShowDirectionalArrows is null && ShowThroughGeometry is null;

    /// <summary>"Override " and, for each set option, its tag and value: a short form for logs.</summary>
    public override string ToString()
    {
        var text = new System.Text.StringBuilder("Override ");
        Append(text, " Hi ", ShowHighlight);
        Append(text, " Ind ", ShowPlacementIndicator);
        Append(text, " Soc ", ShowHighlightSocket);
        Append(text, " Ln ", ShowHighlightLine);
        Append(text, " P ", ShowProgressIndicator);
        Append(text, " A ", ShowDirectionalArrows);
        Append(text, " Geo ", ShowThroughGeometry);
        return text.ToString();
    }

    private static void Append(System.Text.StringBuilder text, string tag, bool? value)
    {
        if (value is { } v) text.Append(tag).Append(v ? "True" : "False");
    }

    /// <summary>The names of the options that are set and true, in declaration order; empty for none.</summary>
    public static List<string> GetTrueOptionNames(HighlightOverrideSettings? settings)
    {
        var names = new List<string>();
        if (settings is null) return names;
        if (settings.ShowHighlight == true) names.Add(nameof(ShowHighlight));
        if (settings.ShowPlacementIndicator == true) names.Add(nameof(ShowPlacementIndicator));
        if (settings.ShowHighlightSocket == true) names.Add(nameof(ShowHighlightSocket));
        if (settings.ShowHighlightLine == true) names.Add(nameof(ShowHighlightLine));
        if (settings.ShowProgressIndicator == true) names.Add(nameof(ShowProgressIndicator));
        if (settings.ShowDirectionalArrows == true) names.Add(nameof(ShowDirectionalArrows));
        if (settings.ShowThroughGeometry == true) names.Add(nameof(ShowThroughGeometry));
        return names;
    }

    /// <summary>A new object with all seven options set: the second's value where set, else the first's, else false.</summary>
    public static HighlightOverrideSettings OvershadowFirstBySecond(HighlightOverrideSettings? first, HighlightOverrideSettings? second) => new()
    {
        ShowHighlight = second?.ShowHighlight ?? first?.ShowHighlight ?? false,
        ShowPlacementIndicator = second?.ShowPlacementIndicator ?? first?.ShowPlacementIndicator ?? false,
        ShowHighlightSocket = second?.ShowHighlightSocket ?? first?.ShowHighlightSocket ?? false,
        ShowHighlightLine = second?.ShowHighlightLine ?? first?.ShowHighlightLine ?? false,
        ShowProgressIndicator = second?.ShowProgressIndicator ?? first?.ShowProgressIndicator ?? false,
        ShowDirectionalArrows = second?.ShowDirectionalArrows ?? first?.ShowDirectionalArrows ?? false,
        ShowThroughGeometry = second?.ShowThroughGeometry ?? first?.ShowThroughGeometry ?? false,
    };
}
