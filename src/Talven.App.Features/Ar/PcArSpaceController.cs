using System.Numerics;
using Talven.AppState;
using Talven.Backend.Analytics;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Foundation.State;
using Talven.Multiplayer.Matchmaking;
using Talven.UI.DUZ;
using Talven.UI.PopupSystem;
using Talven.XRCore;

namespace Talven.Ar;

/// <summary>
/// Creates a physical space on a desktop: a session on the AR replacement environment, the choice of how the
/// space is aligned later, the space's AR and QR data, the camera placed for a code, and the QR-code holder
/// shown on every physical space.
/// </summary>
public class PcArSpaceController : Component
{
    public const string AlignHeader = "Physical space";
    public const string AlignMessage = "How do you want to align your space?";
    public static readonly string[] AlignChoices = ["Manually", "QR code on floor", "QR code on wall"];
    public const int MaxUsers = 25;

    [SerializeField] internal SceneObject? _physicalSpaceHolderTemplate;

    private PhysicalSpaceHolder? _physicalSpaceHolder;
    private TalvenUserState? _userState;
    private PlatformState? _platformState;
    private TalvenSessionState? _sessionState;
    private TalvenBackendUserSettings? _talvenBackendUserSettings;
    private ContentSpaceManager? _spaces;

    public PhysicalSpaceHolder? Holder => _physicalSpaceHolder ? _physicalSpaceHolder : null;

    protected override void Start() => StartUp().Forget("[AR]", "PcArSpaceController.StartUp");

    protected override void OnDisable() => TalvenStateManager.ClearAllSubscriptions(this);

    protected override void OnDestroy()
    {
        if (_spaces is not null)
        {
            _spaces.OnContentSpaceActivatedEvent -= SetupPhysicalSpaceHolder;
            _spaces.OnContentSpaceDeactivatedEvent -= DestroyPhysicalSpaceHolder;
        }
        DestroyPhysicalSpaceHolder();
    }

    private async Task StartUp()
    {
        try
        {
            _userState = await TalvenStateManager.GetSingletonAsync<TalvenUserState>(this);
            _sessionState = await TalvenStateManager.GetSingletonAsync<TalvenSessionState>(this);
            _platformState = await TalvenStateManager.GetSingletonAsync<PlatformState>(this);
            _talvenBackendUserSettings = await TalvenStateManager.GetSingletonAsync<TalvenBackendUserSettings>(this);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        if (IsDestroyed || !IsActiveAndEnabled) return;
        TalvenStateManager.Subscribe(this, OnUserStateChanged, _userState.UserFlowState, _userState.UserCreateArSpaceSubState);
        TalvenStateManager.Subscribe(this, OnSessionStateChanged, _sessionState.UserInSessionState);
        _spaces = ContentSpaceManager.Instance;
        _spaces.OnContentSpaceActivatedEvent += SetupPhysicalSpaceHolder;
        _spaces.OnContentSpaceDeactivatedEvent += DestroyPhysicalSpaceHolder;
    }

    private void OnUserStateChanged()
    {
        if (_userState is null || _platformState?.IsARSupported.Value != false) return;
        if (_userState.UserFlowState.Value != TalvenUserState.FlowState.CreateARSpace
            || _userState.UserCreateArSpaceSubState.Value != TalvenUserState.CreateArSpaceSubState.None) return;
        RunCreation().Forget("[AR]", "PcArSpaceController.RunCreation");
    }

    private async Task RunCreation()
    {
        try
        {
            await CreateARSpace();
        }
        catch (TaskUtil.ConditionNotMetException e)
        {
            Log.Error("[ArManager] Physical space creation gave up waiting: " + e.Message + "; back to the lobby");
            ReturnToLobby();
        }
        catch (Exception e)
        {
            Log.Error("[ArManager] Physical space creation failed: " + e.Message);
        }
    }

    private void OnSessionStateChanged()
    {
        if (_sessionState is null || _userState is null || _platformState?.IsARSupported.Value != false) return;
        if (!_sessionState.UserInSessionState.Value && _userState.UserFlowState.Value == TalvenUserState.FlowState.CreateARSpace) ReturnToLobby();
    }

    public async Task CreateARSpace()
    {
        var spaces = ContentSpaceManager.Instance;
        if (spaces.ActiveContentSpace) spaces.EndSession();
        var environment = await spaces.GetARReplacementEnvironment();
        if (environment is null)
        {
            Log.Warning("[ArManager] Error creating AR space");
            if (_userState?.UserFlowState.Value != TalvenUserState.FlowState.Normal) ReturnToLobby();
            return;
        }
        string name = string.Format("{0}'s session", _talvenBackendUserSettings?.UserDisplayName.Value ?? "");
        _sessionState?.CallbackHandler?.StartNewContentSpaceSession(environment, name, "", MaxUsers, true, false, new Dictionary<string, string>());
        await ArManager.WaitForCondition(() => _userState!.ConnectionState.Value == TalvenUserState.NetworkState.Joined);
        await ArManager.WaitForCondition(() => ContentSpaceManager.ExistingInstance?.ActiveContentSpace is { } s && s);
        await ArManager.WaitForCondition(() => _userState!.UserLoadingBoxState.Value != TalvenUserState.LoadingBoxState.InsideLoadingBox);
        if (!spaces.ActiveContentSpace)
        {
            Log.Warning("[ArManager] Error creating AR space");
            if (_userState?.UserFlowState.Value != TalvenUserState.FlowState.Normal) ReturnToLobby();
            return;
        }
        int choice = await AskAlignment();
        if (choice < 0)
        {
            // The prompt's x (or the prompt cleared with the space) chose no alignment: the user turned the physical
            // space down, so the room it stood up for it is left, not kept as a room without its set-up.
            Log.Info("[AR] physical space creation cancelled");
            if (_userState?.UserFlowState.Value == TalvenUserState.FlowState.CreateARSpace) ReturnToLobby();
            return;
        }
        Log.Info("[AR] physical space aligned: " + AlignChoices[Math.Clamp(choice, 0, AlignChoices.Length - 1)]);
        var (floor, qr, type, camera) = ChoiceEffects(choice);
        spaces.OnMasterPositionFound(new Vector3(0f, floor, 0f), Quaternion.Identity, floor);
        spaces.OnMasterPositionStabilized();
        if (spaces.CurrentContentSpace is { } current && current)
        {
            current.IsARSpace = true;
            current.IsQrSpace = qr;
            current.QrCodeType = type;
            // The session is a physical one from now on: what reads its kind (a call to a handheld) sees it so.
            spaces.UpdateSessionState();
        }
        SetupPhysicalSpaceHolder();
        if (camera is { } pose) BaseXRDeviceManager.ExistingInstance?.OverridePositionAndRotation(pose.Position, pose.Rotation);
        _ = new CustomAnalyticsEvent("CreatePhysicalSpace", new Dictionary<string, object?> { ["QrCodeMode"] = type });
    }

    /// <summary>What each alignment choice gives: floor height, QR flag, code type and the camera pose, if any.</summary>
    public static (float FloorHeight, bool IsQrSpace, EQrCodeType Type, (Vector3 Position, Quaternion Rotation)? Camera) ChoiceEffects(int choice) => choice switch
    {
        1 => (0f, true, EQrCodeType.FloorMounted, (new Vector3(0f, 0f, -2f), Mathx.FromEuler(15f, 0f, 0f))),
        2 => (1.5f, true, EQrCodeType.WallMounted, (new Vector3(0f, 0f, 1f), Mathx.FromEuler(0f, 180f, 0f))),
        _ => (0f, false, EQrCodeType.None, null),
    };

    private async Task<int> AskAlignment()
    {
        var popups = PopupManager.ExistingInstance;
        if (popups is null) return 0;
        return await popups.CallRequestPopupAsync(new RequestPopupSettings
        {
            Header = AlignHeader,
            Message = AlignMessage,
            MessageType = PopupManager.MessageType.request,
            OverridePosition = CanvasPosition.MiddleCenter,
            BlockingBackgroundSettings = new BlockingBackgroundSettings { DisplayBlockingBackground = true },
            Buttons = AlignChoices.Select(c => new PopupButton(c, null, StylableButton.ColorTheme.Standard)).ToList(),
        });
    }

    public void ReturnToLobby()
    {
        TalvenStateManager.CallbackAsOne(() =>
        {
            _userState?.UserFlowState.Set(TalvenUserState.FlowState.Normal);
            _userState?.UserCreateArSpaceSubState.Set(TalvenUserState.CreateArSpaceSubState.None);
            _platformState?.IsARQuickARCreationFlow.Set(false);
        });
        MatchMakerReference.Implementation?.LeaveRoom();
    }

    public void SetupPhysicalSpaceHolder()
    {
        DestroyPhysicalSpaceHolder();
        var current = ContentSpaceManager.ExistingInstance?.CurrentContentSpace;
        if (!current || !current!.IsPhysicalSpace || _physicalSpaceHolderTemplate is null) return;
        var holder = Instantiate(_physicalSpaceHolderTemplate, current.Transform);
        holder.SetActive(true);
        holder.Transform.LocalPosition = Vector3.Zero;
        holder.Transform.LocalRotation = Quaternion.Identity;
        holder.Transform.LocalScale = Vector3.One;
        _physicalSpaceHolder = holder.GetComponent<PhysicalSpaceHolder>();
    }

    public void DestroyPhysicalSpaceHolder()
    {
        if (_physicalSpaceHolder) Destroy(_physicalSpaceHolder!.SceneObject);
        _physicalSpaceHolder = null;
    }
}
