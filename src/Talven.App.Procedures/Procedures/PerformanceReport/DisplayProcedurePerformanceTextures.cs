/*
 * Shows a texture list as a foldable row and writes its length into the callout, with 0 for a null
 * value.
 */
using System.Globalization;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.PerformanceReport;

/// <summary>A model's textures; the callout counts them.</summary>
public class DisplayProcedurePerformanceTextures : DisplayFoldableList
{
    [SerializeField] internal Label? _calloutText;

    /// <summary>
    /// ImageContentReports has the same list type, so only the field path tells a model's textures
    /// from it.
    /// </summary>
    public override bool IsTypeSupported(Type type, string[] fieldPath) =>
        type == typeof(List<ProcedurePerformanceTextureReport>) && fieldPath.Any(f => f.Contains("Textures", StringComparison.Ordinal));

    public override void SetTracker(TypeInstanceTracker tracker)
    {
        base.SetTracker(tracker);
        if (_calloutText is not null)
            _calloutText.Text = ((tracker.Value as List<ProcedurePerformanceTextureReport>)?.Count ?? 0).ToString(CultureInfo.CurrentCulture);
    }
}
