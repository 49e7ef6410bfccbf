/*
 * Fills the card for one scanned code and reports the user's choice through two callbacks.
 * SetupQrCodePreview is the entry: it logs in if the code carries credentials, then either fetches
 * and shows the space or shows why there is none. Errors run through ShowException, which calls
 * the close callback by itself after a few seconds. JoinPreviewSpace and OnCloseButtonPressed let
 * the base class act first and then call the owner back, so both callbacks must be stored before
 * the buttons or an error can use them.
 */
using System.Collections;
using Talven.AppState;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.Runtime;
using Talven.Foundation.State;
using Talven.UI.PopupSystem;
using static Talven.AppState.TalvenUserState;
using LaunchArguments = Talven.Launch.CMDLineParamManager.LaunchArguments;

namespace Talven.Launch;

/// <summary>
/// The card shown at a scanned code: the code's space with Start, or why the code opens nothing. A code with
/// credentials of another user asks before it switches the login. Closing needs no confirmation.
/// </summary>
public class QrCodePreview : SpacePreview
{
    public const float VRFloorOffset = 0.3f;
    /// <summary>
    /// The fixed id lets the next card's set-up close a login prompt still open from an earlier
    /// code.
    /// </summary>
    public const string LoginPromptPopupId = "qr_code_login_prompt_popup";
    public const string SpaceNotTraining = "Space  is not a training space";
    public const string CodeNotTvqSpace = "Code is not a TalvenXR space";
    public const string SpaceNotFound = "Cannot find space\nDeleted or missing access";
    public const string AlignmentCodeOnly = "This code can only be used to align spaces";
    public const float ExceptionSeconds = 3f;

    [SerializeField] internal Action<SpacePreviewInfo?>? _onJoinButtonPressed;
    [SerializeField] internal Action? _onCloseButtonPressed;
    [SerializeField] internal bool _trainingMode;
    [SerializeField] internal SceneObject? _exceptionPanel;
    [SerializeField] internal Image? _exceptionImage;
    [SerializeField] internal Label? _spaceExceptionText;
    [SerializeField] internal Sprite? _noSpaceSprite;
    [SerializeField] internal Sprite? _noTrainingSprite;
    [SerializeField] internal Sprite? _genericCodeSprite;
    [SerializeField] internal bool _facePlayer;
    [SerializeField] internal Talven.Multiplayer.Loading.FaceCameraAroundParentY? _facePlayerCam;
    [SerializeField] internal SpacePreviewInfo? _spacePreviewInfo;

    /// <summary>The text of the error shown on the card, or none.</summary>
    public string? ShownException => _exceptionPanel is { ActiveSelf: true } ? _spaceExceptionText?.Text : null;

    /// <summary>
    /// The checks run in order and the first that applies ends the set-up: login refused, no
    /// arguments, alignment-only code, no space id, space unavailable or not found, not a training
    /// space. An exception other than SpacePreviewUnavailableException goes to the caller.
    /// </summary>
    public async Task SetupQrCodePreview(LaunchArguments? launchArguments, Action<SpacePreviewInfo?> onJoinButtonPressed, Action onCloseButtonPressed,
        bool trainingMode, bool isWallCode)
    {
        _trainingMode = trainingMode;
        _onJoinButtonPressed = onJoinButtonPressed;
        _onCloseButtonPressed = onCloseButtonPressed;
        HideLoadingDetailsPanel();
        PopupManager.ExistingInstance?.ClosePopupWithId(LoginPromptPopupId);
        try
        {
            // Login comes before the lookup, so the space is fetched as the code's user. A refusal
            // closes the card without an error text.
            if (launchArguments is { HasUsernamePassword: true } && !await PerformLogin(launchArguments))
            {
                _onCloseButtonPressed?.Invoke();
                return;
            }
            if (!this) return;
            StartLoadingDetailsPanel();
            // Codes on a wall keep their pose; only a floor code's card is raised and turned to
            // the player.
            if (_facePlayer && !isWallCode) SetUpFloorCodeVR();
            if (launchArguments is null)
            {
                Show(CodeNotTvqSpace, _noSpaceSprite);
                return;
            }
            // Tested before the space id, so that an alignment code without an id gets its own
            // message and not the one for foreign codes.
            if (launchArguments.GenericCode)
            {
                Show(AlignmentCodeOnly, _genericCodeSprite);
                return;
            }
            if (string.IsNullOrEmpty(launchArguments.SpaceId))
            {
                Show(CodeNotTvqSpace, _noSpaceSprite);
                return;
            }
            try
            {
                _previewInfoState ??= TalvenStateManager.GetSingleton<SpacePreviewInfoState>();
                _spacePreviewInfo = await GetSpacePreviewInfo(launchArguments.SpaceId!, launchArguments.WorkspaceId ?? "");
            }
            catch (SpacePreviewUnavailableException e)
            {
                // The exception's own message becomes the card's text.
                if (this) Show(e.Message, _noSpaceSprite);
                return;
            }
            if (!this) return;
            if (_spacePreviewInfo is not { } info)
            {
                Show(SpaceNotFound, _noSpaceSprite);
                return;
            }
            // Wired before the training check, so the close button already works while the
            // training message is shown.
            SetButtonCallbacks();
            if (_trainingMode && !info.TrainingSpace) Show(SpaceNotTraining, _noTrainingSprite);
            else ShowSpacePreview(info.Sprite, info.Title ?? "");
        }
        finally
        {
            // Runs on the early returns too, so the loading panel does not stay behind an error
            // text.
            if (this) HideLoadingDetailsPanel();
        }
    }

    /// <summary>
    /// Starts the routine and returns at once; the message stays up after SetupQrCodePreview has
    /// ended.
    /// </summary>
    private void Show(string exception, Sprite? sprite) => StartRoutine(ShowException(exception, sprite));

    /// <summary>True when the code's user is, or has now become, the logged-in user.</summary>
    public async Task<bool> PerformLogin(LaunchArguments launchArguments)
    {
        var user = _userState ?? TalvenStateManager.GetSingleton<TalvenUserState>();
        if (user is null) return false;
        // The right user is already logged in, so there is no prompt and no new login.
        if (launchArguments.IsLoggedInWithCorrectUser(user)) return true;
        if (PopupManager.ExistingInstance is not { } popups) return false;
        int answer = await popups.CallRequestPopupAsync(new RequestPopupSettings
        {
            Header = "Switch user",
            Message = "Using this QR code will switch to another user.",
            MessageType = PopupManager.MessageType.request,
            BlockingBackgroundSettings = new BlockingBackgroundSettings { DisplayBlockingBackground = true },
            OverridePosition = CanvasPosition.MiddleCenter,
            Buttons = new List<PopupButton>
            {
                new("Cancel"),
                new("Switch user", null, Talven.UI.DUZ.StylableButton.ColorTheme.CallToAction),
            },
        }, LoginPromptPopupId);
        // The answer is the index of the pressed button: 0 is Cancel and 1 is Switch user. Any
        // other value counts as a refusal.
        if (answer != 1) return false;
        var autolaunch = user.AutolaunchState.Value;
        try
        {
            user.AutolaunchState.Set(EAutolaunchState.AutoLoggingIn);
            // The login state has to drop first. Otherwise the wait below would be met at once by
            // the previous user's login.
            user.UserLoginState.Set(LoginState.LoggedOutWithoutRefreshToken);
            Log.Info("[QrCode] Logging In");
            user.CallbackHandler?.IdentityServerLogin(new UsernamePasswordLoginInfo
            {
                Username = launchArguments.Username, Password = launchArguments.Password, StayLoggedIn = false, IsEditLocked = true,
            });
            await TaskUtil.WaitForCondition(() => user.UserLoginState.Value >= LoginState.LoggedIn);
            Log.Info("[QrCode] Logged in");
            return true;
        }
        finally
        {
            // Also when the wait runs out: the login's own state is left as it is, the launch state is not.
            user.AutolaunchState.Set(autolaunch);
        }
    }

    /// <summary>
    /// Shows the text for ExceptionSeconds, then hides it and calls the close callback, which makes
    /// the lobby remove the card and scan again.
    /// </summary>
    public IEnumerator ShowException(string exception, Sprite? exceptionSprite)
    {
        _exceptionPanel?.SetActive(true);
        if (_spaceExceptionText) _spaceExceptionText!.Text = exception;
        if (_exceptionImage) _exceptionImage!.Sprite = exceptionSprite;
        yield return new WaitForSeconds(ExceptionSeconds);
        _exceptionPanel?.SetActive(false);
        _onCloseButtonPressed?.Invoke();
    }

    /// <summary>
    /// Adds 0.3 to the height the card has now, so a card at height 0 ends at 0.3 and a second call
    /// would raise it to 0.6. Call it once per card.
    /// </summary>
    public void SetUpFloorCodeVR()
    {
        if (!_facePlayerCam) return;
        _facePlayerCam!.Enabled = true;
        _facePlayerCam.Transform.Position += new System.Numerics.Vector3(0f, VRFloorOffset, 0f);
    }

    public override void SetButtonCallbacks()
    {
        base.SetButtonCallbacks();
        // Listeners set before this point are dropped, so one click closes the card once.
        _previewCloseButton?.OnClick.RemoveAllListeners();
        _previewCloseButton?.OnClick.AddListener(OnCloseButtonPressed);
    }

    public override void OnCloseButtonPressed()
    {
        base.OnCloseButtonPressed();
        // Called last, because the owner destroys the card in this callback.
        _onCloseButtonPressed?.Invoke();
    }

    public override async Task<bool> JoinPreviewSpace()
    {
        bool pressed = await base.JoinPreviewSpace();
        // Only a join that the base class accepted reaches the owner. The details go along because
        // they decide whether the space is aligned to the code.
        if (pressed) _onJoinButtonPressed?.Invoke(_spacePreviewInfo);
        return pressed;
    }

    /// <summary>The code's space id followed directly by its workspace id.</summary>
    public static string GetIdFromQueryParameters(LaunchArguments launchArguments) => launchArguments.SpaceId + launchArguments.WorkspaceId;
}
