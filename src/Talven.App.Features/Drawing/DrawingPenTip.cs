using System.Numerics;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Content.Viewers.Frame;
using Talven.ContentSystem;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Multiplayer.Matchmaking;
using Talven.Platform.Rooms;

namespace Talven.Drawing;

/// <summary>
/// The tip of the drawing pen. On the owner's copy it casts a ray from the tip each frame: touching a drawable surface
/// starts a stroke, leaving it ends one unless the draw input is held, a touched colour swatch picks the colour, and
/// the pen cap shows when the pen cannot draw here. Everyone sees the cap as the owner sets it.
/// </summary>
public partial class DrawingPenTip : Component
{
    public const string SwatchName = "icon";

    private float _tipDistance;
    private bool _capShown = true;
    [SerializeField] internal SceneObject? _model;
    [SerializeField] internal List<SceneObject> _modelCapObjects = new();
    [SerializeField] internal LayerMask _collisionMask;
    [SerializeField] internal BaseSynchronizedDrawer? _drawer;
    [SerializeField] internal float _raycastFromTipDistance = 1f;
    [SerializeField] internal float _extraRaycastWhenTracing = 0.3f;
    [SerializeField] internal float _StickynessRange = 0.03f;
    private Vector3 _resetDrawOriginPointPos;
    private Projection2DSurface? _lastHitSurface;
    private NetworkView? _view;

    public bool IsActive { get; private set; }

    public bool Puppeteered;

    public event Action? OnHitSurface;
    public event Action? OnRemovedFromSurface;
    public event Action<Color>? OnColorPicked;
    public event Action? OnUpdate;

    /// <summary>Runs before other components, so the drawer sees this frame's tip pose and activation.</summary>
    public override int ExecutionOrder => -1000;

    public bool CapShown => _capShown;

    private NetworkView? View => _view ? _view : _view = SceneObject.GetComponent<NetworkView>();

    /// <summary>Owner of the pen's view; offline, or without a view, the local copy is the owner.</summary>
    public bool IsOwner => View is not { } view || !view.Client.InRoom || view.IsMine;

    protected override void Start()
    {
        var origin = _drawer?.DrawOriginPoint;
        if (origin is not null)
        {
            _tipDistance = Vector3.Distance(Transform.Position, origin.Transform.Position);
            if (_model is not null) origin.Transform.SetParent(_model.Transform, true);
            _resetDrawOriginPointPos = origin.Transform.LocalPosition;
        }
        if (_drawer is not null)
        {
            _drawer.OnHitDrawingSurface += RaiseHitSurface;
            _drawer.OnRemovedFromDrawingSurface += RaiseRemovedFromSurface;
        }
        if (!IsOwner && View is { } view)
            NetworkMessageManager.DoSendMessage(view, nameof(RpcRequestCapState), RemoteCallTarget.MasterClient, view.Client.LocalPlayer.ActorNumber);
    }

    private void RaiseHitSurface() => OnHitSurface?.Invoke();

    private void RaiseRemovedFromSurface() => OnRemovedFromSurface?.Invoke();

    public void Activate()
    {
        _drawer?.Activate();
        IsActive = true;
    }

    public void Deactivate()
    {
        _drawer?.Deactivate();
        IsActive = false;
    }

    internal bool Tracing => _drawer?.Drawer?.IsTracing ?? false;

    private TalvenHybridProjectionDrawer? Drawer => _drawer?.Drawer;

    /// <summary>A viewer frame showing a 3D model, or one that is lock-toggled, takes no strokes.</summary>
    public static bool IsSurfaceLockedForDrawing(Projection2DSurface? surface)
    {
        if (!surface || FrameOf(surface!) is not { } frame) return false;
        return frame.GetContentType() == ContentType.Model || frame.IsToggleLocked;
    }

    public static bool IsSurfaceDrawable(Projection2DSurface? surface) => !IsSurfaceLockedForDrawing(surface);

    private static ViewerRoot? FrameOf(Component surface) =>
        surface.SceneObject.GetComponentInParent<ContentDrawingUI>(true)?.GetRootViewer() as ViewerRoot;

    public static void ShowDrawingLockForSurface(Projection2DSurface? surface, bool show)
    {
        if (!surface || FrameOf(surface!) is not { UIRoot: { } ui }) return;
        ui.SceneObject.GetComponentInChildren<ContentEditMenu>(true)?.SetDrawingLockIcon(show);
    }

    public void HideDrawingLock() => ShowDrawingLockForSurface(_lastHitSurface, false);

    public void ShowCap(bool show)
    {
        if (show == _capShown) return;
        SetCap(show);
        if (View is { } view && view.Client.InRoom) NetworkMessageManager.DoSendMessage(view, nameof(RpcSendCapState), RemoteCallTarget.Others, show);
    }

    private void SetCap(bool show)
    {
        _capShown = show;
        foreach (var cap in _modelCapObjects) cap?.SetActive(show);
    }

    /// <summary>The cap as the pen's owner (or, for a copy that just started, the master) sees it.</summary>
    [RemoteCallable]
    public void RpcSendCapState(bool showCap, RemoteCallInfo info)
    {
        var view = View;
        if (view is not null && info.Sender.ActorNumber != view.OwnerActorNr && info.Sender.ActorNumber != view.Client.CurrentRoom?.MasterClientId)
        {
            Log.Warning("[DrawingPenTip] RpcSendCapState from " + info.Sender.ActorNumber + " ignored: neither the pen's owner nor the master");
            return;
        }
        SetCap(showCap);
    }

    /// <summary>The master answers the asking copy; the stamped sender decides who that is.</summary>
    [RemoteCallable]
    public void RpcRequestCapState(int senderId, RemoteCallInfo info)
    {
        if (View is not { } view || !view.Client.IsMasterClient) return;
        NetworkMessageManager.DoSendMessage(view, nameof(RpcSendCapState), info.Sender, _capShown);
    }

    protected override void OnDestroy()
    {
        if (_drawer is null) return;
        _drawer.OnHitDrawingSurface -= RaiseHitSurface;
        _drawer.OnRemovedFromDrawingSurface -= RaiseRemovedFromSurface;
    }

    private static bool ThreeDeeForbidden(BaseSynchronizedDrawer drawer) =>
        !drawer.Allow3D || ContentSpaceManager.GetManager<SharedSessionStateManager>() is { State.ThreeDeeDrawingAllowed: false };
}
