using Talven.Engine;
using Talven.Engine.UI;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.Editor;

/// <summary>The operations of an event: once it has one, the list offers no new element and starts shorter.</summary>
public class DisplayEventOperationList : DisplayFoldableList
{
    public const float AddAreaHeight = 115f;


    public override void RefreshToggleState()
    {
        base.RefreshToggleState();
        if (Tracker?.Value is System.Collections.IList { Count: > 0 }) _chooseNewElementDropdown?.SceneObject.SetActive(false);
    }

    public override float GetInitialExpandedHeight(TypeInstanceTracker tracker) =>
        base.GetInitialExpandedHeight(tracker) - (tracker.Value is System.Collections.IList { Count: > 0 } ? AddAreaHeight : 0f);
}
