using Talven.Procedures.Inspector;
using Talven.Procedures.Player;

namespace Talven.Procedures.Editor;

/// <summary>The procedure picture's row reads the viewer's folder here and captures through the editor's creator.</summary>
public partial class ProcedureEditor : IThumbnailHost
{
    public ProcedureViewerState? CurrentViewerState => ProcedureManagerState?.CurrentProcedureViewer is { } viewer && viewer ? viewer.State : null;

    /// <summary>The editor's thumbnail creator.</summary>
    public IThumbnailCapture? ThumbnailCapture { get; set; }
}
