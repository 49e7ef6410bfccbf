using Talven.Content.Viewers;
using Talven.Engine;

namespace Talven.Xr.Interaction.Gizmo;

/// <summary>The touch and mouse gizmo of one viewer frame; a press on it counts as a press on that frame.</summary>
public class ObjectManipulatorGizmoController : Component
{
    public ViewerRoot? ViewerRoot { get; set; }
}
