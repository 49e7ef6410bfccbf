using Talven.Engine;

namespace Talven.Xr.Interaction;

/// <summary>A viewer the user browses in: while it is browsed, the object interaction leaves it to the browsing.</summary>
public interface IBrowsableViewer
{
    bool IsBeingBrowsed { get; }

    /// <summary>The object the page is drawn on, while there is one.</summary>
    SceneObject? PageObject { get; }

    /// <summary>Ends the browsing; the viewer stays the operator's.</summary>
    void StopBrowsing();
}
