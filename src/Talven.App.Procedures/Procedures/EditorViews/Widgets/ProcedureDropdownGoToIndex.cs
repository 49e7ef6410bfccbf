using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.Runtime;
using Talven.Foundation.State;
using Talven.Procedures.Editor;
using Talven.Procedures.Player;

namespace Talven.Procedures.EditorViews;

/// <summary>
/// On the list that the player panel's step dropdown opens: scrolls it to the current step, and removes the list
/// when the builder goes back to plain editing.
/// </summary>
public class ProcedureDropdownGoToIndex : Component
{
    internal ScrollRect? _scrollRect;
    internal ProcedureUI? _procedureUI;
    internal ProcedureManagerState? _managerState;

    protected override void Start() => StartUp().Forget("[ProcedureUI]", "Scrolling the step list");

    private async Task StartUp()
    {
        _scrollRect = GetComponent<ScrollRect>();
        _procedureUI = GetComponentInParent<ProcedureUI>(true);
        if (_procedureUI is not null) ScrollToIndex(_procedureUI.CurrentStepIndex);
        try
        {
            _managerState = await TalvenStateManager.GetSingletonAsync<ProcedureManagerState>(this);
        }
        catch (TaskCanceledException)
        {
            return;
        }
        if (IsDestroyed) return;
        TalvenStateManager.Subscribe(this, OnProcedureModeChange, _managerState.ProcedureMode, _managerState.ProcedureEditMode);
    }

    protected override void OnDestroy() => TalvenStateManager.ClearAllSubscriptions(this);

    private void OnProcedureModeChange()
    {
        if (_managerState is { } state && state.ProcedureMode.Value == ProcedureManagerState.Mode.Edit
            && state.ProcedureEditMode.Value != ProcedureManagerState.EditMode.TestPlay)
            Destroy(SceneObject);
    }

    public void ScrollToIndex(int index)
    {
        if (_scrollRect is not { Content: { } content } scroll)
        {
            Log.Warning("[ProcedureUI] The step list has no scroll view or no content to scroll");
            return;
        }
        int last = content.ChildCount - 1;
        if (index < 0 || index > last)
        {
            Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[ProcedureUI] Index {0} is out of bounds (0 to {1})", index, last));
            return;
        }
        if (content.GetChild(index) is not RectTransform child)
        {
            Log.Warning("[ProcedureUI] The step list's child " + index + " is not a rect transform");
            return;
        }
        float viewport = (scroll.Viewport ?? (RectTransform)scroll.Transform).Rect.Height;
        float range = content.Rect.Height - viewport;
        // A list that fits its viewport has nothing to scroll (and would divide by zero).
        if (range <= 0f) return;
        scroll.VerticalNormalizedPosition = Math.Clamp((Math.Abs(child.AnchoredPosition.Y) - viewport * 0.5f) / range, 0f, 1f);
    }
}
