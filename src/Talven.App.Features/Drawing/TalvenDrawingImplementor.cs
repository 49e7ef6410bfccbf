/*
 * Connects the pen's activation to its drawer, which may refuse a press, and passes the shown
 * colour on to the model. The anchor is looked up at each read, so it follows a change of content
 * space and is null without one.
 */
using Talven.Content.Spaces;
using Talven.Engine;

namespace Talven.Drawing;

/// <summary>The app's pen: it draws under the current content space and shows its colour on the pen model.</summary>
public class TalvenDrawingImplementor : BaseSynchronizedDrawer
{
    [SerializeField] internal List<SceneObject> _modelColorHolders = new();

    public override Transform? ParentAnchor => ContentSpaceManager.ExistingInstance?.CurrentContentSpace?.Transform;

    protected override void UpdateColors(Color requested, Color shown)
    {
        base.UpdateColors(requested, shown);
        foreach (var holder in _modelColorHolders)
            holder.GetComponent<Renderer>()?.Material?.SetColor(DrawingCollection.BaseColorName, shown);
    }

    public override void Activate()
    {
        // The pen becomes active only if the drawer grants the press; without a drawer it stays
        // inactive.
        if (_drawer is not null && _drawer.SetForcedDrawingState(true)) base.Activate();
    }

    public override void Deactivate()
    {
        // The drawer ends its stroke before the base class deactivates.
        _drawer?.SetForcedDrawingState(false);
        base.Deactivate();
    }
}
