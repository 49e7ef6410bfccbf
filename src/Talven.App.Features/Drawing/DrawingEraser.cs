/*
 * Holds the eraser's settings and state, decides whose copy may sweep, and turns presses into
 * deletions. On the owner's copy, Update runs the sweep unless a driver has set Puppeteered and
 * calls the sweep itself; the sweep chooses _drawingToDelete. Activate then erases that target
 * according to its mode, and Deactivate must follow the release, because _waitForDeactivate blocks
 * both new targets and further presses in the once-only modes. The ghost flags decide separately
 * which of the two models shows and with which material.
 */
using System.Numerics;
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Platform.Rooms;

namespace Talven.Drawing;

/// <summary>
/// The eraser. On the owner's copy it sweeps a box forward each frame, finds the nearest stroke, highlights it and
/// erases it through its viewer's drawing state on the press of the erase input.
/// </summary>
public partial class DrawingEraser : Component
{
    public const string DrawableLayerName = "Drawable";

    [SerializeField] internal Transform? _model;
    [SerializeField] internal Transform? _baseModel;
    /// <summary>
    /// Used only for the eraser's own sweep; a driver passes its own length.
    /// </summary>
    [SerializeField] internal float _toolRaycastLength = 1f;
    [SerializeField] internal LayerMask _raycastMask;
    [SerializeField] internal Material? _highlightMeshMaterial;
    [SerializeField] internal Color _highlightMaterialColor = new(1f, 1f, 1f, 0.5f);
    [SerializeField] internal Color _lowlightMaterialColor = new(0f, 0f, 0f, 0.25f);
    [SerializeField] internal float _highlightPeriod = 2f;
    [SerializeField] internal float _useLowColorThreshold = 0.6f;
    /// <summary>
    /// How far a stroke may lie behind the sweep's first hit and still be erased.
    /// </summary>
    [SerializeField] internal float _allowedHitDistance = 0.1f;
    [SerializeField] internal float _2DAllowedEraseDistance = 2f;
    [SerializeField] internal float _3DAllowedEraseDistance = 0.1f;
    [SerializeField] internal Material? _eraserMainMaterial;
    [SerializeField] internal Material? _eraserGhostMaterial;
    private Material? _highlightMaterialInstance;
    /// <summary>
    /// The nearest stroke of the last sweep that passed the reach and lock checks, kept only to
    /// time the pulse; it may be set while _drawingToDelete is null.
    /// </summary>
    private Transform? _lastDrawingToDelete;
    private Transform? _drawingToDelete;
    private float _highlightStart;
    /// <summary>
    /// Set by a driver that calls UpdateWithBoxCast itself: it stops the eraser's own sweep, which
    /// would overwrite the driver's target, and gives strokes the longer 2D reach.
    /// </summary>
    public bool Puppeteered;
    /// <summary>
    /// Unit box at the origin unless Awake finds a BoxCollider; the sweep halves the size for its
    /// extents.
    /// </summary>
    private Vector3 _colliderSize = Vector3.One;
    private Vector3 _colliderCenter = Vector3.Zero;
    private bool _allowGhost;
    private bool _showGhost;
    private Vector3 _initialModelPos;
    private Quaternion _initialModelRot = Quaternion.Identity;
    private bool _didResetPosition;
    /// <summary>
    /// While true, sweeps yield no target, so nothing is highlighted or erased.
    /// </summary>
    private bool _waitForDeactivate;
    private NetworkView? _view;

    /// <summary>The stroke mesh object the eraser would erase now, if any.</summary>
    public Transform? Candidate => _drawingToDelete;

    public Color? LastHighlightColor { get; private set; }

    private NetworkView? View => _view ? _view : _view = SceneObject.GetComponent<NetworkView>();

    /// <summary>
    /// Without a network view, or outside a room, the local user counts as owner, so the eraser
    /// also works offline.
    /// </summary>
    public bool IsOwner => View is not { } view || !view.Client.InRoom || view.IsMine;

    protected override void Awake()
    {
        if (_model is not null)
        {
            // Kept so that a copy owned by someone else can put the model back where it started.
            _initialModelPos = _model.LocalPosition;
            _initialModelRot = _model.LocalRotation;
        }
        if (SceneObject.GetComponent<BoxCollider>() is { } box)
        {
            _colliderSize = box.Size;
            _colliderCenter = box.Center;
        }
        if (_showGhost)
        {
            // A ghost asked for before this point is withdrawn, as no sweep has yet placed the
            // model on anything.
            _showGhost = false;
            UpdateGhost();
        }
    }

    public void AllowGhost(bool allowGhost, bool forceUpdate)
    {
        bool changed = _allowGhost != allowGhost;
        _allowGhost = allowGhost;
        // Materials and visibility are touched only on a change; forceUpdate applies them again
        // when the flag is the same, for instance after the models were replaced.
        if (changed || forceUpdate) UpdateGhost();
    }

    public void SetGhost(bool showGhost, bool forceUpdate)
    {
        bool changed = _showGhost != showGhost;
        _showGhost = showGhost;
        if (changed || forceUpdate) UpdateGhost();
    }

    private void UpdateGhost()
    {
        // With ghosts allowed, the base model is the eraser's body and _model is the ghost, shown
        // only on request. Otherwise _model is the body itself and stays visible whatever
        // _showGhost says.
        if (_allowGhost)
        {
            if (_baseModel is not null)
            {
                _baseModel.SceneObject.SetActive(true);
                SetMaterial(_baseModel, _eraserMainMaterial);
            }
            if (_model is not null)
            {
                SetMaterial(_model, _eraserGhostMaterial);
                _model.SceneObject.SetActive(_showGhost);
            }
            return;
        }
        _baseModel?.SceneObject.SetActive(false);
        if (_model is null) return;
        _model.SceneObject.SetActive(true);
        SetMaterial(_model, _eraserMainMaterial);
    }

    private static void SetMaterial(Transform target, Material? material)
    {
        if (material is null) return;
        // Inactive children are included, so a hidden ghost already has its material when it is
        // shown.
        foreach (var renderer in target.SceneObject.GetComponentsInChildren<Renderer>(true)) renderer.SharedMaterial = material;
    }

    protected override void Update()
    {
        if (!IsOwner)
        {
            // Another user's copy never sweeps; its model goes back to the starting pose once, and
            // later frames skip the work.
            if (_didResetPosition || _model is null) return;
            _model.SetLocalPositionAndRotation(_initialModelPos, _initialModelRot);
            _didResetPosition = true;
            return;
        }
        if (Puppeteered) return;
        UpdateWithBoxCast(Transform.Position, Transform.Forward, Transform.Up, _toolRaycastLength);
    }

    public void Activate(DrawingDeleteMode deleteMode)
    {
        switch (deleteMode)
        {
            case DrawingDeleteMode.Continuously:
                // Clearing the wait lets the next sweep find a new target, so repeated calls
                // during one press erase stroke after stroke.
                _waitForDeactivate = false;
                if (_drawingToDelete) UserEraseDrawing();
                return;
            case DrawingDeleteMode.DeleteAtMostOnePerClick:
                if (_waitForDeactivate) return;
                // A call that meets no stroke does not use up the click: a later call may still
                // erase one, and only then does the wait begin.
                if (_drawingToDelete)
                {
                    _waitForDeactivate = true;
                    UserEraseDrawing();
                }
                return;
            default:
                if (_waitForDeactivate) return;
                // Set even when nothing is touched, so a press that starts beside a stroke cannot
                // erase one it is dragged onto.
                _waitForDeactivate = true;
                if (_drawingToDelete) UserEraseDrawing();
                return;
        }
    }

    public void Deactivate() => _waitForDeactivate = false;

    private void UserEraseDrawing()
    {
        var drawing = _drawingToDelete;
        // Cleared before anything else, so a second press before the next sweep cannot send the
        // same deletion again.
        _drawingToDelete = null;
        if (!drawing)
        {
            Log.Error("[DrawingEraser] DrawingEraser. UserEraseDrawing Attempt to delete null drawing");
            return;
        }
        var parent = drawing!.Parent;
        if (parent is null)
        {
            Log.Error("[DrawingEraser] DrawingEraser. UserEraseDrawing Drawing " + drawing.SceneObject.Name + " has null parent");
            return;
        }
        // The stroke is named by its container's place among its siblings, so the index holds only
        // for now: once stroke 2 is gone, the former 3 becomes 2.
        int index = parent.GetSiblingIndex();
        Log.Info("[DrawingEraser] DrawingEraser. UserEraseDrawing Drawing " + parent.SceneObject.InstanceId + " has sibling index " + index);
        var state = drawing.SceneObject.GetComponentInParent<DrawingState>(true);
        if (state is null)
        {
            Log.Error("[DrawingEraser] DrawingEraser. UserEraseDrawing Drawing parent has no DrawingState");
            return;
        }
        state.DeleteDrawing(index);
    }
}
