/*
 * Keeps one dashboard cell current while the component is enabled and switches its more-info
 * panel. Enabling starts a routine that, once a second, has the cell rewrite its labels and then
 * pushes freshly built text into the tooltip trigger. Off iOS a click shows the panel and the
 * tooltip's hidden event takes it away; on iOS the panel is laid over the button and shown from
 * the start. The platform is looked up asynchronously from Awake, and disabling stops the routine
 * and removes the listeners.
 */
using System.Collections;
using Talven.AppState;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.UI.Tooltips;

namespace Talven.ContentSystem;

/// <summary>
/// Refreshes its cell's values and its more-info tooltip once a second: polled values arrive in the
/// record, not in the texts. The more-info button opens the tooltip's panel; the tip closing closes it.
/// </summary>
public class IotCellDataPropagater : Component
{
    public IotDashboardCell? Cell;
    public TalvenTooltipTrigger? TooltipTrigger;

    private readonly WaitForSeconds _second = new(1f);
    private Routine? _pollRoutine;
    private PlatformState? _platformState;

    /// <summary>
    /// Reads false as long as FindPlatform has not stored the state, so an unknown platform counts
    /// as not iOS.
    /// </summary>
    private bool IsIOS => _platformState?.IsIOS.Value == true;

    protected override void Awake() => _ = FindPlatform();

    private async Task FindPlatform()
    {
        try
        {
            var platform = await TalvenStateManager.GetSingletonAsync<PlatformState>(this);
            if (!IsDestroyed) _platformState = platform;
        }
        catch (OperationCanceledException)
        {
        }
    }

    protected override void OnEnable()
    {
        // Stopping the earlier routine first keeps a single poll loop per component.
        StopRoutine(_pollRoutine);
        _pollRoutine = StartRoutine(Poll());
        if (IsIOS)
        {
            CopyButtonPlacementToPanel();
            if (TooltipTrigger) TooltipTrigger!.Pivot = new System.Numerics.Vector2(0.5f, 1.3f);
            SetPanel(true);
            return;
        }
        Cell?.MoreInfoButton?.OnClick.AddListener(OnMoreInfoClicked);
        if (TooltipTrigger) TooltipTrigger!.OnTooltipHidden += OnTooltipHidden;
        SetPanel(false);
    }

    protected override void OnDisable()
    {
        StopRoutine(_pollRoutine);
        _pollRoutine = null;
        Cell?.MoreInfoButton?.OnClick.RemoveListener(OnMoreInfoClicked);
        if (TooltipTrigger) TooltipTrigger!.OnTooltipHidden -= OnTooltipHidden;
        if (!IsIOS) SetPanel(false);
    }

    protected override void OnDestroy()
    {
        StopRoutine(_pollRoutine);
        TalvenStateManager.ClearAllSubscriptions(this);
    }

    private IEnumerator Poll()
    {
        while (true)
        {
            // The wait comes first, so the first refresh is a second after enabling; a missing
            // cell skips that tick and the loop goes on.
            yield return _second;
            if (Cell is not { } cell) continue;
            cell.UpdateValues();
            if (TooltipTrigger)
            {
                // Rebuilt each tick because the text includes the time elapsed since the last
                // value, which grows even while the value stays the same.
                TooltipTrigger!._toolTip = cell.GetTooltipText();
                TooltipTrigger.UpdateTooltip();
            }
        }
    }

    private void OnMoreInfoClicked() => SetPanel(true);

    private void OnTooltipHidden()
    {
        if (!IsIOS) SetPanel(false);
    }

    // While the panel is up it takes the pointer, so the button under it stops catching rays.
    private void SetPanel(bool shown)
    {
        if (Cell is not { } cell) return;
        cell.TooltipPanel?.SetActive(shown);
        if (cell.MoreInfoButtonImage) cell.MoreInfoButtonImage!.RaycastTarget = !shown;
    }

    private void CopyButtonPlacementToPanel()
    {
        if (Cell?.MoreInfoButton?.Transform is not Engine.UI.RectTransform button || Cell.TooltipPanel?.Transform is not Engine.UI.RectTransform panel) return;
        panel.AnchorMin = button.AnchorMin;
        panel.AnchorMax = button.AnchorMax;
        panel.AnchoredPosition = button.AnchoredPosition;
        panel.SizeDelta = button.SizeDelta;
        panel.Pivot = button.Pivot;
        panel.LocalRotation = button.LocalRotation;
        panel.LocalScale = button.LocalScale;
    }
}
