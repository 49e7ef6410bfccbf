/*
 * Drives a full builder opening and judges the result through the scene camera's own projection.
 * The constructor wires the edit session, camera, gizmo object, builder and player panel together,
 * then marks the space loaded. Each test stores a panel pose on the procedure and only then calls
 * Open, which steps the host until the builder has announced itself, the player is editing and the
 * windows are placed. After that the helpers turn world corners and label heights into pixels for
 * the assertions.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Assets;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Platform.Gizmos;
using Talven.Procedures.Editor;
using Talven.Procedures.Player;
using Talven.Tests.UI;
using EditMode = Talven.Procedures.Editor.ProcedureManagerState.EditMode;
using LoadState = Talven.Content.Spaces.ContentSpaceManagerState.SpaceLoadState;

namespace Talven.Tests.Procedures.Editor;

/// <summary>
/// The builder's first view of a procedure on a 1280 x 720 screen: the player panel stands where the procedure puts it,
/// and the view shows it whole and readable beside the builder's windows, whatever the rig looked at before.
/// </summary>
public sealed class PlayerPanelFramingTests : PopupTestBase
{
    /// <summary>
    /// Upper limit for each single wait in Open, since RunUntil goes by its condition and not by a
    /// fixed delay.
    /// </summary>
    private const int OpenFrames = 10_000;
    /// <summary>
    /// Read before the constructor changes the static screen resolution, because Dispose needs the
    /// earlier size to put it back.
    /// </summary>
    private readonly (int Width, int Height) _screen;
    private readonly EditSessionFixture _fx;
    private readonly Camera _camera;
    private readonly FocusCamera _focus;
    private readonly ProcedureEditor _editor;
    private readonly ProcedureUI _panel;
    private bool _loaded;

    public PlayerPanelFramingTests()
    {
        _screen = (Screen.Width, Screen.Height);
        _fx = new EditSessionFixture();
        // The assertions compare against 1280 and 720 as literals, so this size and those bounds
        // must change together.
        Screen.SetResolution(1280, 720);
        var eyes = new SceneObject("Main Camera") { Tag = "MainCamera" };
        _camera = eyes.AddComponent<Camera>();
        _camera.FieldOfView = 60f;
        // Where the walking rig stood in the space: a few metres back, looking ahead.
        eyes.Transform.SetPositionAndRotation(new Vector3(0.4f, 1.7f, -2.5f), Mathx.LookRotation(new Vector3(0.2f, -0.1f, 1f), Vector3.UnitY));
        var gizmos = new SceneObject("Gizmo App");
        gizmos.SetActive(false);
        gizmos.AddComponent<GizmoApp>();
        _focus = gizmos.AddComponent<FocusCamera>();
        _focus.TargetCamera = _camera;
        var space = new ContentSpaceManagerState();
        space.Publish(true);
        var user = new TalvenUserState();
        user.Publish(true);
        user.ConnectionState.Set(TalvenUserState.NetworkState.Joined);
        _fx.Manager.GizmoApplication = gizmos.GetComponent<GizmoApp>();
        _editor = ProcedureBuilderAssets.Create();
        _editor.Init(_fx.Manager.State!);
        // Subscribed before any opening starts, so the announcement that Open waits for cannot
        // pass unheard.
        _editor.OnEditorLoaded += () => _loaded = true;
        var player = _fx.Viewer.procedurePlayer!;
        _panel = ProcedureUIAssets.Build(_fx.Viewer.Transform);
        _panel.Init(_fx.Viewer, player.State, player.NetworkSync);
        Host.Step(2);
        // Comes last, so the load state changes only once the builder and the panel are
        // initialised and two frames have run.
        space.LoadState.Set(LoadState.Loaded);
    }

    public override void Dispose()
    {
        Screen.SetResolution(_screen.Width, _screen.Height);
        _fx.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The panel's pose has to be on the procedure before this call, because the view under test is
    /// framed while the builder opens.
    /// </summary>
    private void Open()
    {
        // The procedure the player set up, as a loaded space hands it over.
        _fx.Viewer.procedurePlayer!.CurrentProcedure = _fx.Procedure;
        _fx.Viewer.SetLocked(true);
        _fx.Manager.State!.ProcedureMode.Set(ProcedureManagerState.Mode.Edit);
        _fx.Viewer.procedurePlayer!.State.Mode.Set(ProcedurePlayerMode.ReadyToPlay);
        _editor.OpenEditorWhenReady();
        // Three separate waits, since one condition does not imply the next: the announcement, the
        // player's move from ReadyToPlay to Editing, and the placing of the windows that the panel
        // must stay clear of.
        Host.RunUntil(() => _loaded, OpenFrames, "the builder's announcement");
        Host.RunUntil(() => _fx.Viewer.procedurePlayer!.State.Mode.Value == ProcedurePlayerMode.Editing, OpenFrames, "the player's editing");
        Host.RunUntil(() => _editor.WindowManager!.WindowsPlaced, OpenFrames, "the windows");
        Host.Step(3);
        // Open sets only the procedure mode, so this confirms that opening by itself ended in
        // plain editing.
        Assert.Equal(EditMode.EditOnly, _fx.Manager.State.ProcedureEditMode.Value);
    }

    /// <summary>
    /// Six numbers per spot, position first and rotation after: "stored" puts the panel at (1.2,
    /// 1.1, 0.6) with rotation (0, 30, 0).
    /// </summary>
    public static TheoryData<string, float[]> Spots => new()
    {
        // A new procedure's spot, and an opened one's stored further aside and turned.
        { "new", new[] { 0f, 1.5f, 0f, 0f, 0f, 0f } },
        { "stored", new[] { 1.2f, 1.1f, 0.6f, 0f, 30f, 0f } },
    };

    [Theory]
    [MemberData(nameof(Spots))]
    public void The_first_edit_view_shows_the_whole_panel_beside_the_windows_with_captions_ten_pixels_high(string what, float[] spot)
    {
        _fx.Procedure.PanelPosition = new Vector3(spot[0], spot[1], spot[2]);
        _fx.Procedure.PanelRotation = new Vector3(spot[3], spot[4], spot[5]);
        Open();

        var canvas = (RectTransform)_panel.GetPanelTransform()!;
        // The panel must still stand where the procedure put it, so the view has to be won by the
        // camera and not by shifting the panel.
        Assert.Equal(_fx.Procedure.PanelPosition!.Value, canvas.LocalPosition);
        var shown = SeenRect(canvas);
        Assert.True(shown.XMin >= 0f && shown.YMin >= 0f && shown.XMax <= 1280f && shown.YMax <= 720f, $"{what}: the panel shows at {shown}");
        foreach (var cover in Covers())
            Assert.False(Overlap(shown, cover), $"{what}: the panel at {shown} lies under a window or the dock at {cover}");
        foreach (var label in canvas.SceneObject.GetComponentsInChildren<Label>())
        {
            if (string.IsNullOrWhiteSpace(label.Text)) continue;
            // Height of a capital H in the label's own canvas units; it depends on the font size
            // alone until Pixels carries it through the camera.
            float capitals = Font.Default.Layout("H", label.FontSize).Glyphs[0].Rect.Height;
            float pixels = Pixels(label.Transform, capitals);
            Assert.True(pixels >= 10f, $"{what}: \"{label.Text}\" shows capitals {pixels:0.0} px high");
        }
    }

    [Fact]
    public void The_framed_view_is_the_one_the_reset_and_the_camera_switch_come_back_to()
    {
        _fx.Procedure.PanelPosition = new Vector3(0f, 1.5f, 0f);
        Open();
        var framed = (_camera.Transform.Position, _camera.Transform.Rotation);
        Assert.Equal(framed.Position, _focus.InitialPose!.Position);

        // The user's own move stays until they reset.
        _focus.Orbit(10f, 25f);
        _fx.Manager.State!.ProcedureEditMode.Set(EditMode.TestPlay);
        Host.Step(3);
        _fx.Manager.State.ProcedureEditMode.Set(EditMode.EditOnly);
        Host.Step(3);
        // Still being away from the framed position shows that the trip through test play did not
        // reframe the view over the user's orbit.
        Assert.NotEqual(framed.Position, _camera.Transform.Position);
        _focus.ResetToInitialPose(true);
        // No frame runs between the reset and this check, so a reset called with true has to land
        // within the call.
        Assert.Equal(framed.Position, _camera.Transform.Position);
        Assert.Equal(framed.Rotation, _camera.Transform.Rotation);
    }

    // The screen rectangle (pixels, origin bottom-left) of a rect seen through the camera.
    private Rect SeenRect(RectTransform rect)
    {
        // A turned panel projects to a skewed shape, so the result is the upright rectangle around
        // its four projected corners.
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        var points = corners.Select(c => _camera.WorldToScreenPoint(c)).ToArray();
        // A corner behind the camera can still project to plausible x and y values, so depth is
        // checked before the rectangle is trusted.
        Assert.All(points, p => Assert.True(p.Z > 0f, "a corner behind the camera"));
        return Rect.MinMaxRect(points.Min(p => p.X), points.Min(p => p.Y), points.Max(p => p.X), points.Max(p => p.Y));
    }

    // How many pixels a height in the label's canvas units covers on screen.
    private float Pixels(Transform label, float units)
    {
        // TransformVector brings in the label's scale and rotation. If the two projected points
        // land at (100, 200) and (100, 212), the height is 12 pixels.
        var up = label.TransformVector(new Vector3(0f, units, 0f));
        var a = _camera.WorldToScreenPoint(label.Position);
        var b = _camera.WorldToScreenPoint(label.Position + up);
        return Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
    }

    private List<Rect> Covers()
    {
        var covers = new List<Rect>();
        _editor.WindowManager!.ShownWindowRects(covers);
        // Checked before the dock is added, since the dock's entry would otherwise hide an empty
        // window list and let the overlap test pass on too little.
        Assert.NotEmpty(covers);
        var corners = new Vector3[4];
        ((RectTransform)_editor.Dock!.Transform).GetWorldCorners(corners);
        // Corner 0 serves as the minimum and corner 2 as the maximum; the dock's world corners are
        // taken as pixels directly, without the camera.
        covers.Add(Rect.MinMaxRect(corners[0].X, corners[0].Y, corners[2].X, corners[2].Y));
        return covers;
    }

    /// <summary>
    /// Half a pixel of contact is forgiven on each side: with b starting at 100, an a ending at
    /// 100.4 does not overlap, but one ending at 101 does.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.XMin < b.XMax - 0.5f && a.XMax > b.XMin + 0.5f && a.YMin < b.YMax - 0.5f && a.YMax > b.YMin + 0.5f;
}
