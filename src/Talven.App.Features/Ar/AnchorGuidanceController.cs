/*
 * Drives the guidance screen of QR alignment from the shared alignment state. Once both state
 * singletons have arrived, StartUp subscribes two handlers: UpdateGuidance picks and fades the
 * guide panels, and OnGuidanceFlowChanged sets popup visibility and drops an outdated cancel
 * action. The guide on screen is held in _currentGuide, which the fades read, so it may change
 * only between a fade out and the next fade in. Cancelling hides the screen without a fade and
 * then resets the state, which runs the handlers again.
 */
using Talven.AppState;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.Runtime;
using Talven.Foundation.State;
using Talven.UI.PopupSystem;

namespace Talven.Ar;

/// <summary>
/// The full-screen guidance of QR alignment: look for the code, hold still, all set. It follows the guidance
/// the scanners write, hides the popup layer while a panel shows and offers a cancel whose meaning depends on
/// the flow. Fades run one after another.
/// </summary>
public class AnchorGuidanceController : MonoSingleton<AnchorGuidanceController>
{
    public const float FadeInDuration = 0.05f;
    public const float FadeOutDuration = 0.3f;
    public const float AllSetSeconds = 1f;

    [SerializeField] internal ArManager? _arManager;
    [SerializeField] internal Canvas? _guidanceCanvas;
    [SerializeField] internal SceneObject? _qrCodeGuide;
    [SerializeField] internal SceneObject? _holdStillGuide;
    [SerializeField] internal SceneObject? _allSetGuide;
    [SerializeField] internal Button? _cancelButton;
    [SerializeField] internal AudioSource? _foundQrCodeSound;

    private PlatformState? _platformState;
    private AnchorAlignmentState? _anchorAlignmentState;
    /// <summary>
    /// Set by looking for a code or holding still and cleared on alignment, so that the sound and
    /// the all-set panel follow only a scan that was shown.
    /// </summary>
    private bool _scanStageReached;
    private SceneObject? _currentGuide;
    /// <summary>
    /// Held for a single fade, not for a whole change of guides. It is not reentrant: a fade method
    /// that called the other while holding it would wait forever.
    /// </summary>
    private readonly SemaphoreSlim _animationSemaphore = new(1, 1);

    /// <summary>The current flow's extra cancel action; cleared when used and when the flow ends.</summary>
    public Action? CancelButtonAction;

    public SceneObject? CurrentGuide => _currentGuide;

    public bool ScanStageReached => _scanStageReached;

    protected override void Awake() => StartUp();

    private void StartUp()
        => TaskFailures.Run(async () =>
    {
        try
        {
            _platformState = await TalvenStateManager.GetSingletonAsync<PlatformState>(this);
            _anchorAlignmentState = await TalvenStateManager.GetSingletonAsync<AnchorAlignmentState>(this);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        // The awaits can resume after destruction; listeners and subscriptions added then would
        // come after OnDestroy had already cleaned up.
        if (IsDestroyed) return;
        _cancelButton?.OnClick.AddListener(OnAlignmentCancelButtonPressed);
        TalvenStateManager.Subscribe(this, UpdateGuidance, _anchorAlignmentState.AnchorGuidance, _platformState.PlatformSubState);
        TalvenStateManager.Subscribe(this, OnGuidanceFlowChanged, _anchorAlignmentState.GuidanceFlow, _anchorAlignmentState.AnchorGuidance, _platformState.PlatformSubState);
    }, "[AR]", "AnchorGuidanceController.StartUp");

    protected override void OnDestroy()
    {
        TalvenStateManager.ClearAllSubscriptions(this);
        _cancelButton?.OnClick.RemoveAllListeners();
        // Also brings the popup canvas back, so it does not stay hidden when the controller goes
        // away in the middle of a scan.
        DoHideGuidanceScreen();
        base.OnDestroy();
    }

    /// <summary>Hides the guidance and ends the alignment as done, in one batch of changes.</summary>
    public void CancelAlignment()
    {
        // Runs before the null check, so the screen closes even if the alignment state has not
        // arrived yet.
        DoHideGuidanceScreen();
        var anchors = _anchorAlignmentState;
        if (anchors is null) return;
        TalvenStateManager.CallbackAsOne(() =>
        {
            anchors.AlignmentState.Set(EAlignmentState.Aligned);
            anchors.AnchorGuidance.Set(EAnchorGuidance.None);
            anchors.GuidanceFlow.Set(EGuidanceFlow.None);
        });
    }

    private void OnAlignmentCancelButtonPressed()
    {
        // Flow and action are read first because CancelAlignment sets the flow to None, and
        // OnGuidanceFlowChanged then clears the action.
        var flow = _anchorAlignmentState?.GuidanceFlow.Value ?? EGuidanceFlow.None;
        var action = CancelButtonAction;
        CancelButtonAction = null;
        CancelAlignment();
        // These two flows leave AR for the lobby; in the others, cancelling only ends the
        // alignment and runs the extra action.
        if (flow is EGuidanceFlow.CreateSpace or EGuidanceFlow.InitialAlignment)
            (_arManager ? _arManager : ArManager.ExistingInstance)?.ExitArModeReturnToLobby(null);
        action?.Invoke();
    }

    private void OnGuidanceFlowChanged()
    {
        var anchors = _anchorAlignmentState;
        if (anchors is null) return;
        if (anchors.GuidanceFlow.Value == EGuidanceFlow.None) CancelButtonAction = null;
        // Popups are hidden only while guidance is active in a system other than Manual:
        // QrAlignment with HoldStill hides them, Manual with HoldStill does not.
        bool visible = anchors.AlignmentSystem.Value == EAlignmentSystem.Manual || anchors.AnchorGuidance.Value == EAnchorGuidance.None;
        PopupManager.ExistingInstance?.SetVisibility(visible);
    }

    /// <summary>
    /// Each state change starts a run of its own that nothing here waits for, so a new run can
    /// begin while an earlier one is still fading.
    /// </summary>
    private void UpdateGuidance()
        => TaskFailures.Run(async () =>
    {
        try
        {
            await DoUpdateGuidance();
        }
        catch (Exception e)
        {
            Log.Error("[ArManager] Failed while updating the alignment guidance: " + e.Message);
        }
    }, "[AR]", "AnchorGuidanceController.UpdateGuidance");

    private async Task DoUpdateGuidance()
    {
        var anchors = _anchorAlignmentState;
        if (anchors is null || anchors.AlignmentSystem.Value != EAlignmentSystem.QrAlignment) return;
        switch (anchors.AnchorGuidance.Value)
        {
            case EAnchorGuidance.None:
                // While alignment is still going on, None is only a gap between two guidance
                // values, so the current panel stays up.
                if (anchors.AlignmentState.Value != EAlignmentState.Aligning) await HideGuidance(0f, true);
                break;
            case EAnchorGuidance.LookingForQr:
                SetScanStage(true);
                await ShowGuide(_qrCodeGuide, true);
                break;
            case EAnchorGuidance.HoldStill:
                SetScanStage(true);
                await ShowGuide(_holdStillGuide, true);
                break;
            case EAnchorGuidance.Aligned:
                if (_scanStageReached)
                {
                    // Cleared before the first await, so an overlapping run that also sees Aligned
                    // does not play the sound or show the panel again.
                    SetScanStage(false);
                    _foundQrCodeSound?.Play();
                    if (anchors.GuidanceFlow.Value == EGuidanceFlow.QrCodeLauncher) await HideGuidance(0f, true);
                    else
                    {
                        await ShowGuide(_allSetGuide, false);
                        await HideGuidance(AllSetSeconds, true);
                    }
                }
                // Comes after the hiding has finished, since this change makes the popups visible
                // again. It also happens when no scan stage was reached.
                anchors.AnchorGuidance.Set(EAnchorGuidance.None);
                break;
            default:
                await HideGuidance(0f, true);
                break;
        }
    }

    private void SetScanStage(bool reached)
    {
        _scanStageReached = reached;
        _cancelButton?.SceneObject.SetActive(reached);
    }

    private async Task ShowGuide(SceneObject? guide, bool animate)
    {
        // Writing the same guidance again does not restart the fade.
        if (ReferenceEquals(guide, _currentGuide)) return;
        // The old guide must fade out before the field is replaced, because AnimateOut works on
        // _currentGuide; the other way round the new guide would be switched off and the old one
        // left on.
        if (_currentGuide is not null) await AnimateOut(animate);
        _currentGuide = guide;
        _guidanceCanvas?.SceneObject.SetActive(true);
        await AnimateIn(animate);
    }

    private async Task HideGuidance(float delayInSeconds, bool animate)
    {
        // With the canvas already inactive there is nothing to fade, so both the delay and the
        // animation are skipped.
        if (_guidanceCanvas is null || !_guidanceCanvas.SceneObject.ActiveSelf)
        {
            DisableAllGuides();
            return;
        }
        // After the all-set panel this waits 1 s before the 0.3 s fade; without animation the
        // delay is dropped too.
        if (animate && delayInSeconds > 0f) await ArManager.DelaySeconds(delayInSeconds);
        await AnimateOut(animate);
        DoHideGuidanceScreen();
    }

    private void DoHideGuidanceScreen()
    {
        PopupManager.SafeInstance?.ShowCanvas();
        _guidanceCanvas?.SceneObject.SetActive(false);
        DisableAllGuides();
    }

    private void DisableAllGuides()
    {
        _qrCodeGuide?.SetActive(false);
        _holdStillGuide?.SetActive(false);
        _allSetGuide?.SetActive(false);
        // Without this reset, ShowGuide would take the same guide for one already on screen and
        // return early.
        _currentGuide = null;
    }

    private async Task AnimateIn(bool animate)
    {
        await _animationSemaphore.WaitAsync();
        try
        {
            // Activated before the fade so that the rising alpha can be seen; AnimateOut does the
            // reverse and deactivates only once the fade has ended.
            _currentGuide?.SetActive(true);
            await Fade(1f, animate ? FadeInDuration : 0f);
        }
        finally
        {
            // Released in a finally, because a permit that was never returned would block every
            // later fade.
            _animationSemaphore.Release();
        }
    }

    private async Task AnimateOut(bool animate)
    {
        await _animationSemaphore.WaitAsync();
        try
        {
            await Fade(0f, animate ? FadeOutDuration : 0f);
            _currentGuide?.SetActive(false);
        }
        finally
        {
            _animationSemaphore.Release();
        }
    }

    private async Task Fade(float targetAlpha, float duration)
    {
        try
        {
            // A guide without a CanvasGroup gets no fade and is simply switched on or off by the
            // caller. The tween holds on to this group, so it finishes on the same guide even if
            // _currentGuide changes meanwhile.
            if (_currentGuide?.GetComponent<CanvasGroup>() is not { } group) return;
            var sequence = Tweens.Sequence();
            sequence.AppendInterval(0.01f);
            sequence.Append(Tweens.To(() => group.Alpha, a => group.Alpha = a, targetAlpha, duration));
            await sequence.AsyncWaitForCompletion();
        }
        catch (Exception e)
        {
            // A failed fade is only logged, so the caller still goes on to switch the guide and
            // the screen.
            Log.Warning("[ArManager] A guidance fade failed: " + e.Message);
        }
    }
}
