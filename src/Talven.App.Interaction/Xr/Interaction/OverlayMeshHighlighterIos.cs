using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Xr.Interaction;

/// <summary>The touch-only row's outline: shown for one animation period whenever the row's toggle changes.</summary>
public class OverlayMeshHighlighterIos : OverlayMeshHighlighter
{
    private Routine? _endHighlightAnimationRoutine;

    protected override void OnCreated()
    {
        base.OnCreated();
        _toggle?.OnValueChanged.AddListener(OnToggleChanged);
    }

    public override void OnPointerEnter(PointerEventData eventData) { }

    public override void OnPointerExit(PointerEventData eventData) { }

    public override void SetMeshHighlight()
    {
        base.SetMeshHighlight();
        UnsetHighlightRoutine();
        if (_highlighter == null) return;
        float period = _meshHighlightState.HighlightSetting?.AnimationDuration ?? 1f;
        _endHighlightAnimationRoutine = StartRoutine(EndAfter(period));
    }

    // The pulse is left to run: it only puts the size factor back to one after its wait.
    public override void UnsetMeshHighlight()
    {
        if (_highlighter == null) return;
        _highlighter!.Disable(_meshHighlightState);
        ResetOutlineValues();
        Destroy(_highlighter);
        _highlighter = null;
    }

    protected void UnsetHighlightRoutine()
    {
        StopRoutine(_endHighlightAnimationRoutine);
        _endHighlightAnimationRoutine = null;
    }
}
