using System.Numerics;
using Talven.AppState;
using Talven.Assets;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.State;
using Talven.Foundation.Util;
using Talven.Procedures.Editor;

namespace Talven.Procedures.Player;

public partial class ProcedureUI
{
    // Near enough that the panel's smallest text reads at 720 lines, and to the right so the procedure stays in sight.
    public const float DesktopPanelDistance = 1f, DesktopPanelSideways = 0.5f, DesktopPanelDrop = 0.1f;

    /// <summary>
    /// The session's list windows and browsers open before the user up to 1.5 m away: the panel stands this many times
    /// farther out along the same line of sight and as many times larger, so it shows as it would at a metre, behind
    /// them instead of over them. A wall or an item in the way brings it nearer, never nearer than the metre.
    /// </summary>
    public const float DesktopPanelStandOff = 1.75f;

    // How far before a wall or an item in the way the panel stops.
    private const float DesktopPanelClearance = 0.05f;

    private Vector3? _designScale;
    private float _desktopStandOff = 1f;

    private bool _placedForDesktop;
    private ContentSpaceManagerState? _spaceLoad;

    /// <summary>
    /// On the desktop the panel's spot beside the procedure stands too far and too high to read from where the user
    /// stands. When it first shows it moves before the user's eyes once and keeps that spot as its default; a spot the
    /// procedure sets itself is left alone while the whole panel shows from there (the builder's spot stands high above
    /// a procedure placed from the library).
    /// </summary>
    private void PlaceBeforeDesktopUser()
    {
        if (_placedForDesktop || !_canvasObject) return;
        if (TalvenStateManager.GetSingleton<PlatformState>(true)?.PlatformType.Value != PlatformState.Type.PC) return;
        if ((_procedurePlayer?.CurrentProcedure is { PanelPosition: { } own } procedure && WholeInView(own, procedure.PanelRotation)) || !PlaceBeforeEyes()) return;
        _placedForDesktop = true;
        // A joiner's procedure is often ready before the space has put the user on their own spot: the panel follows
        // once the space has loaded, else it stands before where the user was, in the way of what they look at.
        _spaceLoad = TalvenStateManager.GetSingleton<ContentSpaceManagerState>(true);
        if (_spaceLoad is not null) TalvenStateManager.Subscribe(this, OnSpaceLoadForDesktop, _spaceLoad.LoadState);
    }

    private void OnSpaceLoadForDesktop()
    {
        if (_spaceLoad?.LoadState.Value == ContentSpaceManagerState.SpaceLoadState.Loaded && _canvasObject) PlaceBeforeEyes();
    }

    // The spot and size the panel held before test play moved it.
    private (Vector3 Position, Vector3 Rotation, Vector3 Scale)? _beforeTestPlay;

    /// <summary>
    /// The builder's test-play bar takes the top right of the screen, where the panel's spot beside the procedure or
    /// before the eyes would stand under it: while the edited procedure test-plays on the desktop the panel stands as
    /// far left of the eyes as it otherwise stands right, whole beside the bar, and back to editing it returns to its
    /// spot. The procedure's own spot is not changed.
    /// </summary>
    private void OnEditModeForDesktop()
    {
        if (!_canvasObject) return;
        var panel = _canvasObject!.Transform;
        if (TestPlaying)
        {
            if (_beforeTestPlay is not null || TalvenStateManager.GetSingleton<PlatformState>(true)?.PlatformType.Value != PlatformState.Type.PC) return;
            var before = (panel.LocalPosition, panel.LocalEulerAngles, panel.LocalScale);
            if (PlaceBeforeEyes(-DesktopPanelSideways, false)) _beforeTestPlay = before;
        }
        else if (_beforeTestPlay is { } before)
        {
            _beforeTestPlay = null;
            (panel.LocalPosition, panel.LocalEulerAngles, panel.LocalScale) = before;
        }
    }

    private bool TestPlaying => _managerState is { ProcedureMode.Value: ProcedureManagerState.Mode.Edit, ProcedureEditMode.Value: ProcedureManagerState.EditMode.TestPlay };

    // A reload during test play puts the panel back on the procedure's spot: it moves aside again.
    private void KeepAsideInTestPlay()
    {
        if (_beforeTestPlay is null) return;
        _beforeTestPlay = null;
        OnEditModeForDesktop();
    }

    private bool PlaceBeforeEyes() => PlaceBeforeEyes(DesktopPanelSideways, true);

    private bool WholeInView(Vector3 position, Vector3? rotation)
    {
        if (Camera.Main is not { } camera) return true;
        var panel = _canvasObject!.Transform;
        panel.LocalPosition = position;
        if (rotation is { } r) panel.LocalEulerAngles = r;
        var size = _canvasObject.Rect().SizeDelta;
        foreach (var (x, y) in Corners)
        {
            var corner = panel.TransformPoint(new Vector3(x * size.X, y * size.Y, 0f));
            var seen = camera.WorldToViewportPoint(corner);
            if (Vector3.Dot(corner - camera.Transform.Position, camera.Transform.Forward) <= 0f || seen.X is < 0f or > 1f || seen.Y is < 0f or > 1f) return false;
        }
        return true;
    }

    private static readonly (float X, float Y)[] Corners = { (-0.5f, -0.5f), (0.5f, -0.5f), (-0.5f, 0.5f), (0.5f, 0.5f) };

    private bool PlaceBeforeEyes(float sideways, bool asDefault)
    {
        if (Camera.Main is not { } camera) return false;
        var eyes = camera.Transform;
        var flat = new Vector3(eyes.Forward.X, 0f, eyes.Forward.Z);
        // Looking straight up or down: the camera's up axis says where it faces.
        if (flat.LengthSquared() < 0.001f) flat = new Vector3(eyes.Up.X, 0f, eyes.Up.Z);
        if (flat.LengthSquared() < 0.001f) return false;
        flat = Vector3.Normalize(flat);
        var right = Vector3.Normalize(new Vector3(eyes.Right.X, 0f, eyes.Right.Z));
        var panel = _canvasObject!.Transform;
        var offset = flat * DesktopPanelDistance + right * sideways - Vector3.UnitY * DesktopPanelDrop;
        // Beside the builder's screen windows test play needs no stand-off.
        float standOff = asDefault ? StandOff(eyes.Position, offset) : 1f;
        panel.SetPositionAndRotation(eyes.Position + offset * standOff, Mathx.LookRotation(flat, Vector3.UnitY));
        ScalePanel(standOff);
        if (asDefault) (_defaultPosition, _defaultRotation, _desktopStandOff) = (panel.LocalPosition, panel.LocalEulerAngles, standOff);
        return true;
    }

    // The stand-off along the line of sight, shortened before the first wall or item in the way (the procedure's own
    // parts are no obstacle to its panel).
    private float StandOff(Vector3 eyes, Vector3 offset)
    {
        float reading = offset.Length();
        float reach = reading * DesktopPanelStandOff;
        foreach (var hit in Physics.RaycastAll(eyes, offset / reading, reach, ProjectLayers.Placement))
            if (hit.Collider is { } collider && !collider.Transform.IsChildOf(Transform.Parent ?? Transform))
                reach = MathF.Min(reach, hit.Distance - DesktopPanelClearance);
        return MathF.Max(1f, reach / reading);
    }

    // The panel at its built size times the factor.
    private void ScalePanel(float factor)
    {
        var panel = _canvasObject!.Transform;
        _designScale ??= panel.LocalScale;
        panel.LocalScale = _designScale.Value * factor;
    }
}
