/*
 * Shows one of two buttons according to whether the parent node's advanced fields are open, and
 * switches that state when a button is pressed. The state lives in the parent tracker's
 * ShowAdvanced, not here: a press writes it through SetParentAdvanced, and QuickUpdate reads it
 * again so that the buttons also follow changes made elsewhere.
 */
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Procedures.Inspector;

/// <summary>The small row that opens and closes its parent node's advanced fields.</summary>
public class AdvancedToggle : DisplayBase
{
    /// <summary>The value of the node this row shows.</summary>
    public sealed class DummyAdvancedToggleClass;

    [SerializeField] internal Button? _showMoreButton;
    [SerializeField] internal Button? _showLessButton;

    public override bool IsTypeSupported(Type type, string[] fieldPath) => type == typeof(DummyAdvancedToggleClass);

    protected override void DoInit()
    {
        base.DoInit();
        _showMoreButton?.OnClick.AddListener(OnShowMoreButtonPressed);
        _showLessButton?.OnClick.AddListener(OnShowLessButtonPressed);
    }

    public override void QuickUpdate()
    {
        base.QuickUpdate();
        RefreshButtonState();
    }

    /// <summary>Only the show-less button while the parent's advanced fields are open, else only show-more; true when that changed.</summary>
    public bool RefreshButtonState()
    {
        // Without a parent the pattern fails and the row counts as closed, so show-more is
        // displayed. A state other than Collapsed counts as open.
        bool open = Tracker?.Parent is { ShowAdvanced: not TypeInstanceTracker.ExpansionState.Collapsed };
        bool changed = false;
        changed |= SetActive(_showLessButton, open);
        changed |= SetActive(_showMoreButton, !open);
        return changed;
    }

    private static bool SetActive(Button? button, bool active)
    {
        // A missing button or one already in the wanted state reports no change, which keeps
        // repeated refreshes from asking for a layout.
        if (button is null || button.SceneObject.ActiveSelf == active) return false;
        button.SceneObject.SetActive(active);
        return true;
    }

    public void OnShowMoreButtonPressed() => SetParentAdvanced(TypeInstanceTracker.ExpansionState.Expanded);

    public void OnShowLessButtonPressed() => SetParentAdvanced(TypeInstanceTracker.ExpansionState.Collapsed);

    private void SetParentAdvanced(TypeInstanceTracker.ExpansionState state)
    {
        var parent = Tracker?.Parent;
        if (parent is null) return;
        parent.ShowAdvanced = state;
        // The advanced fields change the node's height, so the heights held by the parent and its
        // ancestors must be dropped before the layout is requested.
        parent.InvalidateHeightForThisAndParents();
        if (RefreshButtonState()) parent.Window?.Manager.RequestLayout(JsonWindow.LayoutLevel.Structure);
    }

    protected override void OnDestroy()
    {
        _showMoreButton?.OnClick.RemoveListener(OnShowMoreButtonPressed);
        _showLessButton?.OnClick.RemoveListener(OnShowLessButtonPressed);
        base.OnDestroy();
    }
}
