/*
 * Shows and hides a preview card, animates its start button, and puts the button back when the
 * network state changes. StartUp waits for two shared states and subscribes to the user state;
 * SetButtonCallbacks wires the buttons, and a press on the enter button goes through
 * JoinPreviewSpace into the dot animation. The animation runs on a cancellation token source that
 * each press replaces. It does not restore the button when it ends: SetJoinButtonDefaultState does
 * that, called from the two state handlers. The base JoinPreviewSpace only starts the animation,
 * so the joining itself has to come from an override.
 */
using Talven.AppState;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.State;
using static Talven.AppState.TalvenUserState;
using Talven.Foundation.Runtime;

namespace Talven.Launch;

/// <summary>
/// The card that previews a space before it is entered: picture, title, Start with its "Starting" animation,
/// and a close button that asks first. What joining means is the subclass's.
/// </summary>
public abstract class SpacePreview : Component
{
    public const string StartText = "Start";
    public const string StartingText = "Starting";
    public const int StartingDotMs = 500;
    public const float LoadingPanelDelaySeconds = 0.5f;
    /// <summary>
    /// Kept so that HideLoadingDetailsPanel can stop a routine that is still waiting out its delay.
    /// </summary>
    private Routine? _loadingPanelRoutine;

    [SerializeField] internal SceneObject? _previewParent;
    [SerializeField] internal Button? _enterButton;
    [SerializeField] internal Button? _previewCloseButton;
    [SerializeField] internal Image? _previewImage;
    [SerializeField] internal Label? _spaceTitle;
    [SerializeField] internal SceneObject? _closePopupParent;
    [SerializeField] internal Button? _confirmCloseButton;
    [SerializeField] internal Button? _ignoreCloseButton;
    [SerializeField] internal Sprite? _fallbackThumbnail;
    [SerializeField] internal SceneObject? _loadingDetailsPanel;
    /// <summary>
    /// Belongs to the latest press: replaced by the next one, cancelled and set to null when the
    /// button returns to its default.
    /// </summary>
    [SerializeField] internal CancellationTokenSource? _joinButtonCancelToken;
    [SerializeField] internal TalvenUserState? _userState;
    [SerializeField] internal SpacePreviewInfoState? _previewInfoState;

    protected override void Awake() => StartUp().Forget("[SpacePreview]", "Starting the space preview");

    protected virtual async Task StartUp()
    {
        _previewInfoState = await TalvenStateManager.GetSingletonAsync<SpacePreviewInfoState>(this);
        _userState = await TalvenStateManager.GetSingletonAsync<TalvenUserState>(this);
        // The component can be destroyed during the awaits. OnDestroy has then already cleared the
        // subscriptions, and subscribing afterwards would leave handlers on a dead component, so
        // this check stays between the awaits and the first Subscribe.
        if (!this) return;
        TalvenStateManager.Subscribe(this, OnConnectionStateChanged, _userState.ConnectionState);
        TalvenStateManager.Subscribe(this, OnNetworkServiceStateChanged, _userState.NetworkServiceState);
    }

    protected override void OnDestroy()
    {
        _joinButtonCancelToken?.Cancel();
        TalvenStateManager.ClearAllSubscriptions(this);
    }

    /// <summary>
    /// Adds listeners without looking for earlier ones, so pair it with RemoveButtonCallbacks:
    /// after two calls in a row, one press on the enter button would run JoinPreviewSpace twice.
    /// </summary>
    public virtual void SetButtonCallbacks()
    {
        _previewCloseButton?.OnClick.AddListener(() => SetClosePopupActive(true));
        _ignoreCloseButton?.OnClick.AddListener(() => SetClosePopupActive(false));
        _confirmCloseButton?.OnClick.AddListener(OnCloseButtonPressed);
        _enterButton?.OnClick.AddListener(() => JoinPreviewSpace().Forget("[SpacePreview]", "Joining the space", userStarted: true));
    }

    public virtual void RemoveButtonCallbacks()
    {
        _previewCloseButton?.OnClick.RemoveAllListeners();
        _ignoreCloseButton?.OnClick.RemoveAllListeners();
        _confirmCloseButton?.OnClick.RemoveAllListeners();
        _enterButton?.OnClick.RemoveAllListeners();
    }

    public virtual void OnCloseButtonPressed() => ClosePreview();

    public virtual void ShowSpacePreview(Sprite? previewImage, string spaceTitle)
    {
        if (_previewImage) _previewImage!.Sprite = previewImage;
        if (_spaceTitle) _spaceTitle!.Text = spaceTitle;
        _previewParent?.SetActive(true);
    }

    public void HideSpacePreview()
    {
        if (_previewImage) _previewImage!.Sprite = null;
        if (_spaceTitle) _spaceTitle!.Text = "";
        _previewParent?.SetActive(false);
    }

    /// <summary>
    /// Takes down only the close question; the card itself goes with HideSpacePreview. The state
    /// handlers call this as well, so an override also runs on a connection change.
    /// </summary>
    public virtual void ClosePreview() => SetClosePopupActive(false);

    public void SetClosePopupActive(bool active)
    {
        if (_closePopupParent is not { } panel || panel.ActiveSelf == active) return;
        panel.SetActive(active);
    }

    /// <summary>The space's preview, from the previews holder; its failure is passed on.</summary>
    public Task<SpacePreviewInfo?> GetSpacePreviewInfo(string spaceId, string workspaceId) =>
        _previewInfoState?.CallbackHandler?.GetPreviewInfoForSpace(spaceId, workspaceId) ?? Task.FromResult<SpacePreviewInfo?>(null);

    public virtual Task<bool> JoinPreviewSpace()
    {
        SetJoinButtonPressedState();
        return Task.FromResult(true);
    }

    private void SetJoinButtonPressedState()
    {
        // Cancelling first ends the loop of an earlier press, so that two loops do not append dots
        // to the same label.
        _joinButtonCancelToken?.Cancel();
        _joinButtonCancelToken = new CancellationTokenSource();
        AnimateStart(_joinButtonCancelToken.Token).Forget("[SpacePreview]", "Animating the join button");
    }

    private async Task AnimateStart(CancellationToken token)
    {
        if (_enterButton is not { } button || !button.Interactable || button.GetComponentInChildren<Label>(true) is not { } label) return;
        label.Text = StartingText;
        button.Interactable = false;
        int dots = 0;
        try
        {
            while (!token.IsCancellationRequested)
            {
                // The first dot is added without a delay, then one step follows every 500 ms. The
                // label shows 1, 2, 3 and 4 dots; dots is then 4, so the next step goes back to
                // the bare text and the cycle takes five steps, or 2.5 seconds.
                if (dots > 3)
                {
                    label.Text = StartingText;
                    dots = 0;
                }
                else
                {
                    label.Text += ".";
                    dots++;
                }
                await Task.Delay(StartingDotMs, token);
            }
        }
        catch (OperationCanceledException)
        {
            // Reset by the connection watch or a new press.
        }
    }

    /// <summary>Shows the look-up panel half a second from now unless the card shows by then.</summary>
    protected void StartLoadingDetailsPanel() => _loadingPanelRoutine = StartRoutine(ShowLoadingDetailsPanel());

    // A look-up that answers within half a second never shows the panel.
    public System.Collections.IEnumerator ShowLoadingDetailsPanel()
    {
        _loadingDetailsPanel?.SetActive(false);
        yield return new WaitForSeconds(LoadingPanelDelaySeconds);
        // Checked after the wait, because the card may have appeared meanwhile. A missing
        // _previewParent counts as not showing, so the panel appears in that case.
        if (_previewParent is not { ActiveSelf: true }) _loadingDetailsPanel?.SetActive(true);
    }

    public void HideLoadingDetailsPanel()
    {
        // A routine left waiting could show the panel again after it was hidden here, so it is
        // stopped first.
        if (_loadingPanelRoutine is not null) StopRoutine(_loadingPanelRoutine);
        _loadingPanelRoutine = null;
        _loadingDetailsPanel?.SetActive(false);
    }

    public void SetJoinButtonDefaultState()
    {
        // Cancelled before the label is reset: the loop tests the token before each step, so no
        // further dot lands on the restored text.
        _joinButtonCancelToken?.Cancel();
        _joinButtonCancelToken = null;
        // An interactable button has no press pending, so its label is left as it stands.
        if (_enterButton is not { } button || button.Interactable) return;
        button.Interactable = true;
        if (button.GetComponentInChildren<Label>(true) is { } label) label.Text = StartText;
    }

    private void OnConnectionStateChanged()
    {
        // Only these three states reset the button; in others, such as those passed through while
        // connecting, the dots keep running.
        if (_userState!.ConnectionState.Value is not (NetworkState.Disconnected or NetworkState.Created or NetworkState.Joined)) return;
        SetJoinButtonDefaultState();
        ClosePreview();
    }

    private void OnNetworkServiceStateChanged()
    {
        // A failed network service may come without one of the connection states handled above, so
        // it resets the button on its own.
        if (_userState!.NetworkServiceState.Value != NetworkConnectionState.Failed) return;
        SetJoinButtonDefaultState();
        ClosePreview();
    }
}
