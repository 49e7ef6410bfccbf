/*
 * Records whether a tool is grabbed and, for eraser, drawing pen and laser pointer, by which
 * component it is represented; null means none.
 */
using Talven.Engine;
using Talven.Foundation.State;

namespace Talven.AppState;

public class ToolInteractionState : StateHolder<ToolInteractionState>
{
    public StateField<bool> AnyToolGrabbed = new(false);
    public StateField<Component?> EraserToolGrabbed = new(null);
    public StateField<Component?> DrawingPenToolGrabbed = new(null);
    public StateField<Component?> LaserPointerToolGrabbed = new(null);
}
