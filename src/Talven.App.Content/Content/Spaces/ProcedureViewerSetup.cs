/*
 * Adds run state and guidance options to the JSON-based viewer record.
 */
using System.Globalization;

namespace Talven.Content.Spaces;

/// <summary>A placed procedure: its run state, panel, language and guidance settings.</summary>
public class ProcedureViewerSetup : GenericJsonSetup
{
    public bool Started;
    public bool PanelVisible = true;
    public string? Language;
    /// <summary>
    /// Three-valued: starts as true, but can also hold null as distinct from false.
    /// </summary>
    public bool? GuidanceEnabled = true;
    public bool? JumpEnabled = true;
    public float Volume = 1f;

    /// <summary>
    /// Null values print as empty text, and the volume follows the current culture, so the result
    /// is for reading only.
    /// </summary>
    public override string ToString() =>
        "Started: " + Started + ".\n" +
        "PanelVisible: " + PanelVisible + ".\n" +
        "Language: " + Language + ".\n" +
        "GuidanceEnabled: " + GuidanceEnabled + ".\n" +
        "JumpEnabled: " + JumpEnabled + ".\n" +
        "Volume: " + Volume.ToString(CultureInfo.CurrentCulture) + ".";
}
