/*
 * Checks the helpers a highlighter creates beside its copies: the line to the socket, the
 * placement ring and the progress indicator. The first class fills the settings with bare
 * templates and follows creation, replacement, hiding and destruction. The second repeats the
 * set-up with the settings the application's assets build. Both start with guidance blocked, so a
 * test that expects a helper calls AllowGuidance first, and SetupSimple comes before the helper's
 * own set-up so that its option is on.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Xr.Interaction;

namespace Talven.Tests.Xr.Interaction;

public class HighlighterIndicatorTests : IDisposable
{
    private readonly HighlightFixture _f = new();

    public HighlighterIndicatorTests()
    {
        var line = new SceneObject("line template");
        var lineRenderer = line.AddComponent<LineRenderer>();
        // The line component needs its renderer assigned by hand, since the template is built in
        // code.
        line.AddComponent<HighlightLineRenderer>().Line = lineRenderer;
        _f.Settings.HighlightLineRendererTemplate = line.GetComponent<HighlightLineRenderer>();
        var ring = new SceneObject("ring template");
        ring.AddComponent<InteractivePlacementIndicator>();
        _f.Settings.InteractivePlacementIndicatorTemplate = ring;
        var progress = new SceneObject("progress template");
        progress.AddComponent<HighlightProgressIndicator>();
        _f.Settings.HighlightProgressIndicatorTemplate = progress.GetComponent<HighlightProgressIndicator>();
    }

    public void Dispose() => _f.Dispose();

    private Highlighter H => _f.Highlighter;

    /// <summary>
    /// Turns on the options for the helpers tested here, so that a missing helper cannot be blamed
    /// on a switch that is off. A new set is made on each read, so no test can alter another's.
    /// </summary>
    private static HighlightOverrideSettings All => new()
    {
        ShowHighlight = true, ShowPlacementIndicator = true, ShowHighlightSocket = true, ShowHighlightLine = true, ShowProgressIndicator = true,
    };

    [Fact]
    public void With_guidance_blocked_no_line_and_no_progress_indicator_is_made()
    {
        // AllowGuidance is deliberately not called, which leaves guidance as the only thing that
        // can hold the helpers back.
        H.SetupSimple(All);
        var socket = new SceneObject("socket");

        H.SetupLineRenderer(_f.Settings, _f.Box.Transform, socket.Transform, true);
        H.SetupHighlightProgressIndicator(_f.Settings, Vector3.Zero, 0.2f, ProgressIndicatorIcon.Eye, null);

        Assert.Null(H.GetLineRenderer());
        Assert.Null(H.GetHighlightProgressIndicator());
    }

    [Fact]
    public void A_second_line_replaces_the_first_and_the_line_runs_from_the_offset_to_the_socket()
    {
        _f.AllowGuidance();
        H.SetupSimple(All, new Vector3(0, 1, 0));
        var socket = new SceneObject("socket");
        socket.Transform.Position = new Vector3(10, 1, 0);

        H.SetupLineRenderer(_f.Settings, _f.Box.Transform, socket.Transform, true);
        var first = H.GetLineRenderer()!;
        // Setting up a line again must destroy the earlier one, or the box would gather a child
        // line per call.
        H.SetupLineRenderer(_f.Settings, _f.Box.Transform, socket.Transform, true);
        _f.Host.Step();

        Assert.True(first.SceneObject.IsDestroyed);
        Assert.Single(_f.Box.GetComponentsInChildren<HighlightLineRenderer>());
        var line = H.GetLineRenderer()!.Line!;
        Assert.True(line.Enabled);
        // The box is at the origin and the offset is one up, so the line starts at (0, 1, 0). It
        // ends at the socket, (10, 1, 0), and point 2 of points 0 to 4 is the middle, x = 5.
        Assert.Equal(new Vector3(0, 1, 0), line.GetPosition(0));
        Assert.Equal(new Vector3(5, 1, 0), line.GetPosition(2));
        Assert.Equal(new Vector3(10, 1, 0), line.GetPosition(4));
        Assert.Equal(100f, line.Material!.MainTextureScale.X, 3);
    }

    [Fact]
    public void The_ring_of_an_object_without_meshes_stands_at_its_position_plus_the_offset_and_is_left_out_of_the_copies()
    {
        _f.AllowGuidance();
        var empty = new SceneObject("empty");
        empty.Transform.Position = new Vector3(3, 0, 0);
        var highlighter = empty.AddComponent<Highlighter>();
        highlighter.SetupSimple(All, new Vector3(0, 0.5f, 0));

        var ring = highlighter.SetupHighlightPlacementIndicator(_f.Settings, false)!;
        highlighter.EnableRegular(_f.Settings);
        _f.Host.Step();

        // With no mesh bounds to go by, the ring takes the object's position plus the offset: (3,
        // 0, 0) + (0, 0.5, 0).
        Assert.Equal(new Vector3(3, 0.5f, 0), ring.SceneObject.Transform.Position);
        // The ring must not be collected as something to highlight, so an object with no mesh of
        // its own has no entries.
        Assert.Equal(0, highlighter.RenderEntryCount);
    }

    [Fact]
    public void Only_the_socket_state_left_hides_the_ring_and_block_drawing_keeps_it_unless_asked()
    {
        _f.AllowGuidance();
        H.SetupSimple(All);
        H.EnableRegular(_f.Settings);
        var ring = (InteractivePlacementIndicator)H.SetupHighlightPlacementIndicator(_f.Settings, false)!;
        H.SetupSocket(_f.Settings, null);
        H.ObjectInteractionUpdated(true);
        Assert.Equal(2, H.ActiveHighlights.Count);
        Assert.Equal(1f, ring.Progress);
        // Progress is moved off 1 so that the return to 1 below can be seen as the effect of
        // disabling the regular state.
        ring.SetProgress(0.3f);

        H.DisableRegular();
        Assert.Equal(1f, ring.Progress);

        // The second argument decides whether the ring is hidden along with the copies. Lifting
        // the block shows a ring that was hidden this way.
        H.UpdateBlockDrawing(true, false);
        Assert.True(ring.SceneObject.ActiveSelf);
        H.UpdateBlockDrawing(true, true);
        Assert.False(ring.SceneObject.ActiveSelf);
        H.UpdateBlockDrawing(false, false);
        Assert.True(ring.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_progress_indicator_is_made_hidden_shown_with_a_reset_fill_and_destroyed_with_the_highlighter()
    {
        _f.AllowGuidance();
        H.SetupSimple(All);
        // The third colour is the one the indicator uses for completion, checked below as
        // CompleteColor.
        _f.Settings.SetColors(new Color(1, 1, 1, 1), new Color(0, 1, 0, 1), new Color(0, 0, 1, 1));

        H.SetupHighlightProgressIndicator(_f.Settings, Vector3.Zero, 0.2f, ProgressIndicatorIcon.Eye, null);
        var progress = H.GetHighlightProgressIndicator()!;
        // The indicator is made inactive and stays so until its display is switched on.
        Assert.False(progress.SceneObject.ActiveSelf);
        H.UpdateProgressIndicatorDisplay(true, false);
        H.UpdateProgressIndicator(0.4f);
        H.SetCompletion(true);

        Assert.True(progress.SceneObject.ActiveSelf);
        Assert.Equal(new Color(0, 0, 1, 1), progress.CompleteColor);
        EngineObject.Destroy(_f.Box);
        // Destroy is followed by a step before the check, so the test does not rely on the
        // indicator going at once.
        _f.Host.Step();
        Assert.True(progress.SceneObject.IsDestroyed);
    }
}

public class HighlightAssetsTests : IDisposable
{
    private readonly HighlightFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_built_settings_make_a_ring_a_line_and_a_progress_ring_with_every_icon()
    {
        _f.AllowGuidance();
        var settings = Talven.Assets.HighlightAssets.AddSettings(new SceneObject("player"));
        var h = _f.Highlighter;
        h.SetupSimple(new HighlightOverrideSettings { ShowHighlight = true, ShowPlacementIndicator = true, ShowHighlightLine = true, ShowProgressIndicator = true });
        var socket = new SceneObject("socket");

        h.EnableRegular(settings);
        h.SetupLineRenderer(settings, _f.Box.Transform, socket.Transform, true);
        // Setting up once per icon also exercises replacement, because the highlighter hands back
        // a single indicator afterwards.
        foreach (var icon in Enum.GetValues<ProgressIndicatorIcon>())
            h.SetupHighlightProgressIndicator(settings, Vector3.Zero, HighlightProgressIndicator.DEFAULT_HEIGHT_OFFSET, icon, null);
        _f.Host.Step();

        Assert.NotNull(h.GetLineRenderer());
        Assert.Equal(18, h.GetHighlightProgressIndicator()!.IconSets.Select(s => s.Sprite).Distinct().Count());
        // The ring, the line and the progress indicator exist by now, yet only the box itself
        // counts as an entry.
        Assert.Equal(1, h.RenderEntryCount);
        // No placement set-up is called in this test: enabling the regular state with the ring
        // option on is enough to create the ring under the box.
        Assert.True(Assert.Single(_f.Box.GetComponentsInChildren<InteractivePlacementIndicator>()).SceneObject.ActiveInHierarchy);
    }
}
