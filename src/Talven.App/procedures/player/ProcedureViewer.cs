using Talven.Engine;

namespace Talven.Procedures.Player;

/// <summary>Shows one procedure in a space; here only what content set-up uses of it.</summary>
public class ProcedureViewer : Component
{
    public ProcedurePlayer? procedurePlayer;

    /// <summary>The viewer root's transform; the viewer's own when no root is set.</summary>
    public Transform? ViewerRoot;

    public Transform GetViewerRootTransform() => ViewerRoot ?? Transform;
}
