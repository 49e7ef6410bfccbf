/*
 * Chooses between flat and 3D drawing at each press and keeps that choice until the next one.
 * SetForcedDrawingState makes the decision; after that _3DMode steers the rest: ValidatePosition
 * and GetPointRotation bypass the surface logic in 3D and defer to the base class otherwise.
 * UpdateState swaps shape and material when the mode needs the other pair. Each refusal resets
 * _forcedDrawing, so the next press is judged afresh.
 */
using System.Numerics;
using Talven.Common.Multiplayer;
using Talven.ContentSystem;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.UI.PopupSystem;
using Talven.Foundation.Runtime;

namespace Talven.Drawing;

/// <summary>
/// The pen's drawer: flat on a viewer's surface, or a pipe in the air when no surface is near and 3D drawing is allowed.
/// Each press decides the mode and says so by a popup when drawing is refused. While it draws on a viewer it holds
/// that viewer's owner lock, and it files finished strokes into the viewer's drawing viewer.
/// </summary>
public partial class TalvenHybridProjectionDrawer : SurfaceProjectionDrawer
{
    public const string LockedText = "This Viewer is locked";
    public const string ArText = "3D drawing not supported in AR spaces";
    public const string NotAllowedText = "3D drawing not allowed";

    /// <summary>
    /// A quarter turn about Y that gives 3D strokes a sideways up vector: a direction of (1, 0, 0)
    /// yields (0, 0, -1).
    /// </summary>
    private readonly Quaternion _lookNormalizer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
    private bool _3DMode;
    private bool _forcedDrawing;
    private readonly ExtrudeShape _3dShape;
    private readonly ExtrudeShape _defaultShape;
    /// <summary>
    /// The shape now set on the extruder, which can differ from _3DMode: after a refused press the
    /// mode is flat while the pipe may still be set.
    /// </summary>
    private bool _currentShape3D;
    private TalvenDrawingIndicator? _talvenDrawingIndicator;
    private bool _allow3D;
    private Material? _3DMaterial;
    private Material? _2DMaterial;
    private NetworkedViewerController? _lockedViewer;
    private TalvenPopup? _3DNotAllowedPopup;
    private TalvenPopup? _viewerLockedPopup;
    private bool _createNew;

    /// <summary>Its owner's services: the drawing system that spawns a viewer for a stroke outside any drawing.</summary>
    public IServices? Services { get; set; }

    public TalvenHybridProjectionDrawer(Transform tracer, ExtrudeShape shape, float distanceThresholdInMeters, float colliderThreshold, Material? material,
        bool reparentOnStopTrace, Material? indicatorLineMaterial, Material? drawingMaterial3D, Transform? parentAnchor)
        : base(tracer, shape, distanceThresholdInMeters, colliderThreshold, material, reparentOnStopTrace, indicatorLineMaterial, parentAnchor)
    {
        _defaultShape = shape;
        _3dShape = ExtrudeShape.GetShape(DrawShapeType.Pipe, shape.Thickness);
        _3DMaterial = drawingMaterial3D;
        _2DMaterial = material;
        // Subscribed after the base constructor has run, so events raised during it are not seen
        // here.
        OnPointsAdded += PointsAdded;
        OnNewExtruderCreated += ExtruderCreated;
    }

    public bool Is3DMode => _3DMode;

    public bool IsForcedDrawing => _forcedDrawing;

    public NetworkedViewerController? LockedViewer => _lockedViewer;

    protected override bool _addCollider => true;

    protected override int _colliderLayer => DrawingCollection.DrawingLayer;

    public void SetAllow3D(bool allow) => _allow3D = allow;

    public void SetMaterial(Material? material2D, Material? material3D)
    {
        _2DMaterial = material2D;
        _3DMaterial = material3D;
        // Only the material of the shape in use is applied now; the other waits for UpdateState to
        // switch shapes.
        SetMaterial(_currentShape3D ? _3DMaterial : _2DMaterial, true);
    }

    /// <summary>
    /// Withdraws the grant without starting a new extruder. A release that follows finds the state
    /// already off and does nothing.
    /// </summary>
    public void ForceStopDrawing()
    {
        _3DMode = false;
        _forcedDrawing = false;
    }

    public void SetDrawingIndicatorTracing(bool tracing) => _talvenDrawingIndicator?.SetTracing(tracing);

    /// <summary>Decides a press (or a release): whether drawing is granted, and in which mode.</summary>
    public bool SetForcedDrawingState(bool on)
    {
        // A repeated call decides nothing again. This also covers the release after a refused
        // press, which therefore starts no extruder.
        if (_forcedDrawing == on) return on;
        _forcedDrawing = on;
        if (!on)
        {
            StartNewExtruder();
            return false;
        }
        var position = _tracer ? _tracer!.Position : Vector3.Zero;
        // Locked surfaces are included, so a locked one that is nearest is not passed over for an
        // open one further off. If it does not allow drawing, the press goes on to the 3D checks.
        var surface = FindNearestPlane(_surface, position, _colliderThreshold, true);
        if (surface is not null && surface.IsDrawingAllowed)
        {
            _3DMode = false;
            // A second test: the surface itself may allow drawing while it counts as locked for
            // the pen.
            if (DrawingPenTip.IsSurfaceLockedForDrawing(surface))
            {
                _forcedDrawing = false;
                // While an earlier popup still exists no second one is stacked on it.
                if (!_viewerLockedPopup) _viewerLockedPopup = Popup(LockedText);
                return false;
            }
            UpdateState(false);
            return true;
        }
        // Refused without a popup, unlike the cases below.
        if (!_allow3D)
        {
            _3DMode = false;
            _forcedDrawing = false;
            return false;
        }
        var space = ContentSpaceManager.ExistingInstance?.CurrentContentSpace;
        bool isAr = space is not null && space.IsARSpace;
        var session = ContentSpaceManager.GetManager<SharedSessionStateManager>();
        // Without a session manager, 3D drawing is not refused on that ground; only an explicit
        // false refuses it. In an AR space the AR text wins, even if the session forbids 3D too.
        if (isAr || session is { State.ThreeDeeDrawingAllowed: false })
        {
            _3DMode = false;
            _forcedDrawing = false;
            if (!_3DNotAllowedPopup) _3DNotAllowedPopup = Popup(isAr ? ArText : NotAllowedText);
            return false;
        }
        _3DMode = true;
        // UpdateState returns early when the pipe is already set, so this press has to start its
        // own extruder.
        if (_currentShape3D) StartNewExtruder();
        else UpdateState(true);
        return true;
    }

    private static TalvenPopup? Popup(string text) =>
        PopupManager.ExistingInstance?.CallFadePopup(new PopupSettings { Message = text, MessageType = PopupManager.MessageType.message });

    private void UpdateState(bool threeD)
    {
        if (threeD == _currentShape3D) return;
        _currentShape3D = threeD;
        if (threeD) SetShapeAndMaterial(_3dShape, _3DMaterial);
        else SetShapeAndMaterial(_defaultShape, _2DMaterial);
    }

    public override Quaternion GetPointRotation(Vector3 direction) =>
        _3DMode ? Mathx.LookRotation(direction, Vector3.Transform(direction, _lookNormalizer)) : base.GetPointRotation(direction);

    public override bool ValidatePosition(Vector3 position, out Vector3 validated)
    {
        // In 3D each point is accepted as it is, with no search for a surface, so a stroke begun
        // in the air does not snap to a surface it passes.
        if (!_3DMode) return base.ValidatePosition(position, out validated);
        validated = position;
        return true;
    }
}
