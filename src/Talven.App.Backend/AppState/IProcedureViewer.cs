using Talven.Engine;

namespace Talven.AppState;

/// <summary>A procedure viewer as the application state sees it.</summary>
public interface IProcedureViewer
{
    Transform GetViewerRootTransform();
    ProcedureRuntimeState GetRuntimeState();

    /// <summary>Asks the procedure's master to lock or unlock its navigation for every player.</summary>
    void RequestNavigationLock(bool locked);
}
