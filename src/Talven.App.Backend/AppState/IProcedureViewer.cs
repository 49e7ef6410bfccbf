using Talven.Engine;

namespace Talven.AppState;

/// <summary>A procedure viewer as the application state sees it.</summary>
public interface IProcedureViewer
{
    Transform GetViewerRootTransform();
    ProcedureRuntimeState GetRuntimeState();
}
