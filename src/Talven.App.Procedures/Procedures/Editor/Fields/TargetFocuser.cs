using Talven.Procedures.Inspector;

namespace Talven.Procedures.Editor;

/// <summary>The double-click handler of a target row; focusing the target itself is left to the edit view's selection.</summary>
public class TargetFocuser : DoubleClickHandler
{
    public override Task OnDoubleClick(TypeInstanceTracker tracker) => base.OnDoubleClick(tracker);
}
