using Talven.Foundation.Runtime;
using System.Numerics;
using Talven.AppState;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.State;
using NetworkState = Talven.AppState.TalvenUserState.NetworkState;

namespace Talven.UI;

/// <summary>
/// The debug menu's canvas sits in the lobby's 2D interface outside rooms and on the screen in them; it looks again
/// each time it is enabled.
/// </summary>
public class DebugMenuScreenspaeParenter : Component
{
    private const NetworkState EnteringOrInRoom = NetworkState.TryingToCreate | NetworkState.Created | NetworkState.TryingToJoin | NetworkState.Joined;

    [SerializeField] internal Transform? _menuParent;
    [SerializeField] internal Vector3 _2DParentedPos;
    [SerializeField] internal Vector3 _2DParentedSize = Vector3.One;
    [SerializeField] internal Vector3 _iphoneParentedPos;
    [SerializeField] internal Vector3 _iPhoneParentedSize = Vector3.One;
    [SerializeField] internal Canvas? _canvas;

    private TalvenUserState? _userState;
    private PlatformState? _platformState;
    private Vector3 _usedPos;
    private Vector3 _usedSize = Vector3.One;

    protected override void OnEnable() => PlaceAsync().Forget("[UI]", "Placing the debug menu");

    private async Task PlaceAsync()
    {
        try
        {
            _userState = await TalvenStateManager.GetSingletonAsync<TalvenUserState>(this);
            _platformState = await TalvenStateManager.GetSingletonAsync<PlatformState>(this);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        if (!this || _userState is null || _platformState is null) return;
        Apply();
    }

    private void Apply()
    {
        var canvas = _canvas ?? GetComponent<Canvas>();
        if ((_userState!.ConnectionState.Value & EnteringOrInRoom) == 0)
        {
            if (canvas is not null) canvas.RenderMode = RenderMode.WorldSpace;
            if (_platformState!.IsIphone.Value)
            {
                #pragma warning disable RS0030 // the platform scene's UI anchor, a marker that scene carries
                if (FindFirstObjectByType<ActiveUIIphone>() is { } iphone) _menuParent = iphone.Transform;
                #pragma warning restore RS0030
                (_usedPos, _usedSize) = (_iphoneParentedPos, _iPhoneParentedSize);
            }
            else
            {
                #pragma warning disable RS0030 // the platform scene's UI anchor, a marker that scene carries
                if (FindFirstObjectByType<ActiveUI2D>() is { } flat) _menuParent = flat.Transform;
                #pragma warning restore RS0030
                (_usedPos, _usedSize) = (_2DParentedPos, _2DParentedSize);
            }
            Transform.SetParent(_menuParent, false);
            Transform.LocalPosition = _usedPos;
            Transform.LocalScale = _usedSize;
        }
        else
        {
            if (canvas is not null) canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
            Transform.SetParent(null, false);
        }
    }
}
