using Talven.Engine;
using Talven.Xr.Interaction;

namespace Talven.Procedures.Runtime;

/// <summary>
/// The lasting state that a procedure object is grabbable by hand. Here only what the gaze, area and tool
/// operations read of it: whether the local user holds the object, and its highlighter.
/// </summary>
public class GrabbableController : Component
{
    private bool _isGrabbed;

    public Highlighter? Highlighter { get; set; }

    /// <summary>The local user holds the object.</summary>
    public bool IsGrabbed => _isGrabbed;

    /// <summary>Set by the grab that takes or releases the object.</summary>
    public void SetGrabbed(bool grabbed) => _isGrabbed = grabbed;
}
