/*
 * Checks what the highlighter really draws, by reading the render backend's records after a frame.
 * Each test sets the options, enables one or more states, steps the host and inspects the copies.
 * The fixture box has two sub-meshes, so one visible state gives two copies. Guidance is allowed
 * in the constructor, because without it the built-in states would draw nothing. xUnit makes a new
 * instance per test, so no scene carries over.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Tests.Foundation;
using Talven.Xr.Interaction;

namespace Talven.Tests.Xr.Interaction;

public class HighlighterDrawingTests : IDisposable
{
    private readonly HighlightFixture _f = new(subMeshes: 2);
    private readonly Talven.Procedures.Player.ProcedurePlayer _player;

    // The built-in states respect the procedure's guidance switch: a player that shows guidance lets them draw.
    public HighlighterDrawingTests() => _player = _f.AllowGuidance();

    public void Dispose() => _f.Dispose();

    private Highlighter H => _f.Highlighter;

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Each_submesh_is_drawn_with_the_depth_or_the_no_depth_material(bool throughGeometry, bool depthTested)
    {
        H.SetupSimple(new HighlightOverrideSettings { ShowHighlight = true, ShowThroughGeometry = throughGeometry });
        H.EnableRegular(_f.Settings);
        _f.Host.Step();

        var copies = _f.Copies();
        // One copy per sub-mesh, in sub-mesh order, all from the same state.
        Assert.Equal(new[] { 0, 1 }, copies.Select(c => c.SubMesh));
        Assert.All(copies, c => Assert.Equal(depthTested, c.Surface.DepthTest));
    }

    [Fact]
    public void The_colour_travels_in_the_block_and_reaches_the_main_colour_at_half_the_period()
    {
        H.SetupSimple(new HighlightOverrideSettings { ShowHighlight = true });
        H.EnableRegular(_f.Settings);

        float frame = 1f / 60f;
        _f.Host.Step();
        // The first frame is drawn close to time zero, so alpha has barely left the secondary
        // value of 70. The range allows for one frame of progress.
        Assert.InRange(_f.Copies()[0].Surface.BaseColor.A, 70f, 72f);
        // Frames rarely land exactly on 0.5, so the wait accepts a time up to half a frame early.
        // That picks the frame nearest the peak, and the check below rounds alpha to whole
        // numbers.
        _f.Host.RunUntil(() => _f.Highlighter.ActiveHighlights[0].Time >= 0.5f - frame / 2);
        Assert.Equal(170f, _f.Copies()[0].Surface.BaseColor.A, 0);
    }

    [Fact]
    public void A_socket_copy_is_drawn_at_the_destination_in_the_same_placement()
    {
        var socket = new SceneObject("socket");
        socket.Transform.Position = new Vector3(2, 0, 0);
        H.SetupSimple(new HighlightOverrideSettings { ShowHighlight = true, ShowHighlightSocket = true });
        H.EnableRegular(_f.Settings);
        H.EnableSocket(_f.Settings, socket.Transform);
        _f.Host.Step();

        // Two sub-meshes at two places give repeated translations, so duplicates are removed. The
        // regular copy at the box comes first, then the socket copy.
        var positions = _f.Copies().Select(c => c.Model.Translation).Distinct().ToList();
        Assert.Equal(new[] { Vector3.Zero, new Vector3(2, 0, 0) }, positions);
    }

    [Fact]
    public void A_target_state_is_hidden_with_the_socket_option_off_but_the_coordinated_one_shows_with_it_on()
    {
        var socket = new SceneObject("socket");
        socket.Transform.Position = new Vector3(0, 3, 0);
        H.SetupSimple(new HighlightOverrideSettings { ShowHighlight = true });
        H.EnableSocket(_f.Settings, socket.Transform);
        _f.Host.Step();
        Assert.Empty(_f.Copies());

        // ShowHighlight is now unset and only the socket option is on, so the coordinated state
        // depends on that option alone. The plain socket state is disabled first, so that the two
        // copies counted below can only come from the coordinated one.
        H.SetupSimple(new HighlightOverrideSettings { ShowHighlightSocket = true });
        H.DisableSocket();
        H.EnableCoordinated(_f.Settings, socket.Transform);
        _f.Host.Step();
        Assert.All(_f.Copies(), c => Assert.Equal(new Vector3(0, 3, 0), c.Model.Translation));
        Assert.Equal(2, _f.Copies().Count);
    }

    [Fact]
    public void Entries_are_collected_once_a_frame_however_often_a_state_is_enabled()
    {
        H.SetupSimple(new HighlightOverrideSettings { ShowHighlight = true });
        H.EnableRegular(_f.Settings);
        HighlightFixture.Cube("late child", new Vector3(0, 1, 0), parent: _f.Box.Transform);
        H.EnableRegular(_f.Settings);
        // The child was added in the same frame as the first collection, so the second enable
        // reuses the old list and still counts one entry. After a step, enabling again collects
        // afresh and finds both.
        Assert.Equal(1, H.RenderEntryCount);

        _f.Host.Step();
        H.EnableRegular(_f.Settings);
        Assert.Equal(2, H.RenderEntryCount);
    }

    [Fact]
    public void Nothing_is_drawn_while_guidance_is_blocked_or_drawing_is_blocked()
    {
        H.SetupSimple(new HighlightOverrideSettings { ShowHighlight = true });
        H.EnableRegular(_f.Settings);
        _player.State.GuidanceEnabled.Set(false);
        _f.Host.Step();
        Assert.Empty(_f.Copies());

        _player.State.GuidanceEnabled.Set(true);
        _f.Host.Step();
        Assert.NotEmpty(_f.Copies());

        // Blocking drawing is independent of guidance: guidance is on again here, yet nothing is
        // drawn until the block is lifted.
        H.UpdateBlockDrawing(true, false);
        _f.Host.Step();
        Assert.Empty(_f.Copies());

        H.UpdateBlockDrawing(false, false);
        _f.Host.Step();
        Assert.NotEmpty(_f.Copies());
    }

    [Fact]
    public void A_missing_material_logs_and_skips_only_that_state()
    {
        using var log = new LogCapture(reset: false);
        // Only the hover look loses its material, and through-geometry is off, so the depth-tested
        // one is what it would need.
        _f.Settings.Hover.DepthTestMaterial = null;
        H.SetupSimple(new HighlightOverrideSettings { ShowHighlight = true });
        H.EnableRegular(_f.Settings);
        H.EnableHover(_f.Settings);
        H.Enable(H.ActiveHighlights[0], false);
        H.Enable(H.ActiveHighlights[1], false);
        _f.Host.Step();

        Assert.Contains("[Highlighter] Missing material on highlight setting.", log.Errors);
        // The two copies are the regular state's two sub-meshes; hover adds none but does not stop
        // the others.
        Assert.Equal(2, _f.Copies().Count);
    }

    [Fact]
    public void A_skinned_entry_bakes_into_its_own_mesh_every_draw_and_drops_it_when_disabled()
    {
        var skinned = HighlightFixture.Cube("skinned", new Vector3(0, 2, 0), parent: _f.Box.Transform);
        var shared = skinned.GetComponent<MeshFilter>()!.SharedMesh!;
        var bone = new SceneObject("bone");
        var skin = skinned.AddComponent<SkinnedMesh>();
        skin.SetSkin(shared.Vertices, null, shared.Vertices.Select(_ => new BoneWeight(0, 1f)).ToArray(), new[] { Matrix4x4.Identity });
        skin.Bones = new Transform?[] { bone.Transform };
        H.SetupSimple(new HighlightOverrideSettings { ShowHighlight = true });
        H.EnableRegular(_f.Settings);
        _f.Host.Step();
        // Single also demands that the skinned child is drawn just once, not a second time as a
        // plain mesh.
        var baked = _f.Copies().Select(c => c.Mesh).Single(m => !ReferenceEquals(m, _f.Box.GetComponent<MeshFilter>()!.SharedMesh));

        bone.Transform.Position = new Vector3(0, 0.5f, 0);
        _f.Host.Step();

        Assert.Contains(_f.Copies(), c => ReferenceEquals(c.Mesh, baked));
        // The bone has an identity bind pose, so a vertex moves to v + 0.5 in world height. The
        // child stands at height 2, so in its own space that is v + 0.5 - 2 = v - 1.5.
        Assert.Equal(shared.Vertices[0] + new Vector3(0, -1.5f, 0), baked.Vertices[0]);
        // The baked mesh belongs to the highlighter, so disabling it must destroy the mesh or it
        // would be left behind.
        H.Enabled = false;
        Assert.True(baked.IsDestroyed);
    }
}
