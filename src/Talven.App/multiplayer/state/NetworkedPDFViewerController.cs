using Talven.Engine;

namespace Talven.Common.Multiplayer;

/// <summary>Keeps a PDF item's page in step; only what the hub calls so far.</summary>
public class NetworkedPDFViewerController : Component
{
    public virtual void SetPdfViewerState(int action, object?[] newValues) { }

    public virtual void OnRequestPDFViewerState() { }
}
