using System.Numerics;
using Talven.AppState;
using Talven.Common.Multiplayer;
using Talven.Content.Loading;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.XRCore;
using static Talven.AppState.TalvenUserState;

namespace Talven.Xr.Rig;

// The loading box: the user waits in a spawn box while a joined room's content, or the reception, loads.
public partial class LobbyManager
{
    [SerializeField] internal SpawnBox? _spawnBox;
    [SerializeField] internal bool _hideBox;
    private ContentSystemLoaderBase? _contentSystemLoaderBase;

    /// <summary>The box the user waits in, if any.</summary>
    public SpawnBox? CurrentSpawnBox => _spawnBox;

    private void HookLoader(ContentSystemLoaderBase? loader)
    {
        if (ReferenceEquals(loader, _contentSystemLoaderBase)) return;
        UnhookLoader();
        _contentSystemLoaderBase = loader;
        if (loader is null) return;
        loader.OnLoadingProcessStarted += DoEnterLoadingBox;
        loader.OnLoadingProcessComplete += DoHideLoadingBox;
    }

    private void UnhookLoader()
    {
        if (_contentSystemLoaderBase is not { } loader) return;
        loader.OnLoadingProcessStarted -= DoEnterLoadingBox;
        loader.OnLoadingProcessComplete -= DoHideLoadingBox;
        _contentSystemLoaderBase = null;
    }

    public void DoEnterLoadingBox()
    {
        _hideBox = false;
        EnterLoadingBox();
    }

    public void DoHideLoadingBox()
    {
        _hideBox = true;
        HideBoxAfterLoad();
    }

    /// <summary>Participants are spread over the scene's spawn boxes by their actor number.</summary>
    public void EnterLoadingBox()
    {
        _spawnBox = null;
        _userState?.UserLoadingBoxState.Set(LoadingBoxState.InsideLoadingBox);
        // Every box the loaded scene brings: which one is the participant's depends on how many there are.
        var boxes = FindObjectsByType<SpawnBox>();
        if (boxes.Count > 0)
        {
            int actor = LocalActorNumber();
            _spawnBox = boxes[Math.Max(actor - 1, 0) % boxes.Count];
            MoveAvatar(_spawnBox.Transform.Position, _spawnBox.Transform.Forward);
            RenderBoxModel();
        }
        ContentSpaceManager.ExistingInstance?.Loader?.RegisterLoadingCompleteCallback(HideBoxAfterLoad, true);
        MoveLoadingView();
    }

    /// <summary>The local participant's actor number in the room (1 for the first).</summary>
    protected virtual int LocalActorNumber() => Root?.MultiplayerManager?.GetUserActorNumber() ?? 1;

    /// <summary>The box's model shows on every platform but headsets, whose passthrough or room stays in view.</summary>
    public void RenderBoxModel()
    {
        if (_spawnBox is not { } box || !box) return;
        if (_platformState?.IsVR.Value == true) box.HideModel();
        else box.ShowModel();
    }

    // The root's in-world loading screen; a destroyed one counts as none.
    private ContentLoaderUI? LoadingScreen() => Services?.Get<ContentLoaderUI>() is { } screen && screen ? screen : null;

    // The loading screen stands before the user at the rig's base height, facing them.
    private void MoveLoadingView()
    {
        if (LoadingScreen() is not { } screen) return;
        var devices = BaseXRDeviceManager.ExistingInstance;
        var head = devices?.CameraRigHead ?? Camera.Main?.Transform;
        if (head is null) return;
        var forward = head.Forward;
        float distance = _platformState?.IsVR.Value == true ? 2.5f : 3.5f;
        var at = head.Position;
        if (devices?.CameraRigBase is { } rigBase) at = at with { Y = rigBase.Position.Y };
        screen.SceneObject.SetActive(true);
        screen.ShowAtLocation(at + forward * distance, -forward);
    }

    public void HideBoxAfterLoad()
    {
        // A scene without spawn boxes still lets the user out once the load is done.
        if (!_hideBox || (_spawnBox is null && _userState?.UserLoadingBoxState.Value != LoadingBoxState.InsideLoadingBox)) return;
        if (LoadingScreen() is { } screen) screen.SceneObject.SetActive(false);
        if (_spawnBox) _spawnBox!.HideModel();
        _spawnBox = null;
        _userState?.UserLoadingBoxState.Set(LoadingBoxState.NotInsideLoadingBox);
    }

    // Before the reception comes back: the user waits in its box, closed once the reception is in.
    private void ShowLoadingBoxOnReceptionLoad()
    {
        _spawnBox = null;
        _hideBox = true;
        // The reception scene's own box, which comes and goes with that scene.
        if (FindFirstObjectByType<SpawnBox>() is not { } box) return;
        _spawnBox = box;
        RenderBoxModel();
        MoveAvatar(box.Transform.Position, box.Transform.Forward);
        _userState?.UserLoadingBoxState.Set(LoadingBoxState.InsideLoadingBox);
    }

    /// <summary>Feet at the position, the body facing the direction's horizontal part.</summary>
    public static void MoveAvatar(Vector3 position, Vector3 direction)
    {
        if (direction != Vector3.Zero) direction.Y = 0f;
        BaseXRDeviceManager.ExistingInstance?.SetPositionAndRotation(position, direction);
    }
}
