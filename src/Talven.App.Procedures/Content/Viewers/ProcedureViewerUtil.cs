/*
 * Scans the current content space's permanent viewers anew on each call, and both checks below
 * build on that scan; a missing manager, space or viewer list gives an empty list, which they
 * report as false.
 */
using Talven.Content.Spaces;
using Talven.AppState;
using Talven.Procedures.Player;

namespace Talven.Content.Viewers;

/// <summary>The procedure viewers among the current space's permanent viewers.</summary>
public static class ProcedureViewerUtil
{
    public static List<ProcedureViewer> GetProcedureViewers()
    {
        var found = new List<ProcedureViewer>();
        // Only an existing manager: asking must not create one.
        if (ContentSpaceManager.ExistingInstance?.CurrentContentSpace?.GetPermanentViewers() is not { } viewers) return found;
        foreach (var viewer in viewers)
            if (viewer.GetContentType() == ContentType.Procedure && viewer is ViewerRoot { Viewer: ProcedureViewer procedure }) found.Add(procedure);
        return found;
    }

    public static bool HasProcedureInSpace() => GetProcedureViewers().Count > 0;

    /// <summary>
    /// A viewer whose player is unset counts as not playing; its state is read only after that
    /// test.
    /// </summary>
    public static bool HasActiveProcedureInSpace() =>
        GetProcedureViewers().Any(v => v.procedurePlayer && v.procedurePlayer!.State.Mode.Value == ProcedurePlayerMode.Playing);
}
