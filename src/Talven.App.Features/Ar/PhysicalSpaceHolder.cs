using System.Globalization;
using System.Numerics;
using Talven.AppState;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Foundation.State;
using Talven.Foundation.Util;
using Talven.UI.PopupSystem;
using Talven.Xr.Interaction.Selection;

namespace Talven.Ar;

/// <summary>
/// Stands for the printed QR code of a QR space on devices that cannot see it: shows the code's picture where
/// it hangs, fades it out when a test play starts in the builder, and a click on it asks for the code's
/// height above the floor, which becomes the space's floor offset.
/// </summary>
public class PhysicalSpaceHolder : Component
{
    public const float MaxHeight = 5f;
    private const float FadeDelay = 1f;
    private const float FadeDuration = 1f;

    [SerializeField] internal SceneObject? _qrCode;
    [SerializeField] internal SpriteRenderer? _qrCodeSpriteRenderer;
    [SerializeField] internal SpriteRenderer? _qrCodeBackFaceRenderer;

    private LiveProcedureState? _managerState;
    private PlatformState? _platformState;
    private bool _isProcedureBuilder;
    private Tween? _qrCodeFadeTween;
    private TalvenPopup? _inputPopup;
    private bool _didStartClickingQrCode;
    private string? _enteredHeight;

    public bool IsProcedureBuilder => _isProcedureBuilder;

    public TalvenPopup? HeightPopup => _inputPopup;

    protected override void Awake() => FollowEditModeAsync().Forget("[AR]", "Following the procedure editor");

    private async Task FollowEditModeAsync()
    {
        try
        {
            _managerState = await TalvenStateManager.GetSingletonAsync<LiveProcedureState>(this);
            _platformState = await TalvenStateManager.GetSingletonAsync<PlatformState>(this);
        }
        catch (OperationCanceledException) { return; }
        if (!this) return;
        _isProcedureBuilder = _managerState.IsEditing;
        if (_isProcedureBuilder) _managerState.FollowEditMode(this, OnEditModeChanged);
    }

    protected override void Start()
    {
        var space = ContentSpaceManager.ExistingInstance?.CurrentContentSpace;
        if (space is not null && !space.IsQrSpace)
        {
            SceneObject.SetActive(false);
            return;
        }
        var platform = _platformState ?? TalvenStateManager.GetSingleton<PlatformState>(true);
        if (platform?.IsARSupported.Value == true)
        {
            // Such devices see the real code.
            SceneObject.SetActive(false);
            return;
        }
        if (_qrCode is not null)
            _qrCode.Transform.LocalRotation = space?.QrCodeType == EQrCodeType.FloorMounted ? Mathx.FromEuler(90f, 0f, 0f) : Mathx.FromEuler(0f, 180f, 0f);
    }

    protected override void OnDestroy()
    {
        CloseHeightPopup();
        TalvenStateManager.ClearAllSubscriptions(this);
        _qrCodeFadeTween?.Kill();
    }

    private void OnEditModeChanged()
    {
        _qrCodeFadeTween?.Kill();
        _qrCodeFadeTween = null;
        if (_managerState is not { } state) return;
        if (state.TestPlayStart is { } start)
        {
            if (start.StepGroup < 1 && start.Step < 1) FadeOut();
            else SetFaceAlpha(0f);
            return;
        }
        if (_qrCodeSpriteRenderer is not null) _qrCodeSpriteRenderer.Color = Color.White;
    }

    /// <summary>A pause of a second, then both faces fade together from the front's alpha to none over a second.</summary>
    private void FadeOut()
    {
        float from = _qrCodeSpriteRenderer?.Color.A ?? 1f;
        var fade = Tweens.To(() => from, SetFaceAlpha, 0f, FadeDuration).SetEase(Ease.Linear);
        _qrCodeFadeTween = Tweens.Sequence().AppendInterval(FadeDelay).Append(fade).SetTarget(this);
    }

    private void SetFaceAlpha(float alpha)
    {
        var white = new Color(1f, 1f, 1f, alpha);
        if (_qrCodeSpriteRenderer is not null) _qrCodeSpriteRenderer.Color = white;
        if (_qrCodeBackFaceRenderer is not null) _qrCodeBackFaceRenderer.Color = white;
    }

    protected override void Update()
    {
        int phase = InputUtil.GetInputState(0);
        if (phase is not (0 or 3)) return;
        if (ClickedQrCode(phase, InputUtil.GetInputPosition())) OpenHeightPopup();
    }

    /// <summary>One step of the click detection: true on a release that completes a press on the code.</summary>
    public bool ClickedQrCode(int phase, Vector2 screenPosition)
    {
        if ((_qrCodeSpriteRenderer?.Color.A ?? 0f) <= 0f) return false;
        if (phase == 3 && !_didStartClickingQrCode) return false;
        _didStartClickingQrCode = false;
        if (Engine.UI.EventSystem.Current?.IsPointerOverUI() == true) return false;
        CloseHeightPopup();
        if (Camera.Main is not { } camera || _qrCode is null) return false;
        var hits = Physics.RaycastAll(camera.ScreenPointToRay(screenPosition));
        if (hits.Length == 0) return false;
        // Another object nearer than the code blocks it, whatever order the query returns the hits in.
        float code = float.PositiveInfinity, nearestOther = float.PositiveInfinity;
        foreach (var hit in hits)
        {
            if (hit.Collider is null) continue;
            if (ReferenceEquals(hit.Collider.SceneObject, _qrCode)) code = MathF.Min(code, hit.Distance);
            else nearestOther = MathF.Min(nearestOther, hit.Distance);
        }
        bool hitCode = float.IsFinite(code) && nearestOther >= code;
        if (phase == 0)
        {
            _didStartClickingQrCode = hitCode;
            return false;
        }
        return hitCode;
    }

    public void OpenHeightPopup()
    {
        ObjectInteractionManager.ExistingInstance?.DeselectActiveGameObject();
        CloseHeightPopup();
        if (PopupManager.ExistingInstance is not { } popups) return;
        _enteredHeight = null;
        // Formatted as it is parsed, so "0,3" never comes back as 3.
        float offset = ContentSpaceManager.ExistingInstance?.CurrentContentSpace?.FloorOffset ?? 0f;
        string current = string.Format(CultureInfo.InvariantCulture, "{0:0.###}", offset);
        _inputPopup = popups.CallInputPopup("Enter height in meters", current, text => _enteredHeight = text, PopupManager.MessageType.request,
            new List<PopupButton> { new("Cancel"), new("Ok", () => ApplyHeight(_enteredHeight)) }, TalvenPopup.ColorTheme.Bright);
    }

    /// <summary>A finite height between -5 and 5 metres (with a point) becomes the floor offset; anything else shows an error.</summary>
    public void ApplyHeight(string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float height) && float.IsFinite(height) && height is >= -MaxHeight and <= MaxHeight)
        {
            if (ContentSpaceManager.ExistingInstance is not { } spaces) return;
            if (spaces.CurrentContentSpace is { } space) space.FloorOffset = height;
            spaces.OnMasterPositionFound(new Vector3(0f, height, 0f), Quaternion.Identity, height);
            return;
        }
        PopupManager.ExistingInstance?.CallRequestPopup(new RequestPopupSettings
        {
            Header = "Error",
            Message = "Please enter a valid height.",
            MessageType = PopupManager.MessageType.error,
            Buttons = new List<PopupButton> { new("Ok") },
        });
    }

    private void CloseHeightPopup()
    {
        if (_inputPopup is { } popup && popup) popup.ClosePopup();
        _inputPopup = null;
    }
}
