using Talven.Engine;

namespace Talven.Procedures.Player;

public partial class ProcedurePlayer
{
    /// <summary>The collider view of the editor; none while the procedure is only played.</summary>
    public IColliderRenderer? ColliderRenderer { get; set; }

    public void VisualizeColliderIfEditor(Collider? collider)
    {
        if (collider is not null && ColliderRenderer is { } renderer) renderer.Add(collider);
    }

    public void DeVisualizeColliderIfEditor(Collider? collider)
    {
        if (collider is not null && ColliderRenderer is { } renderer) renderer.Remove(collider);
    }
}
