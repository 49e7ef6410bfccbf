/*
 * Checks how the manager turns plane updates from a peer into mesh objects under one shared
 * parent, keyed by TrackableId in ShownPlanes. Quad builds a valid plane and Batch wraps planes
 * and removed ids into one update. Updates enter either as JSON through OnRemotePlanesChanged or
 * directly through UpdateArPlanes. Tests that remove planes step the host before they look at the
 * scene objects, while ShownPlanes is the manager's own record.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Ar;
using Talven.Engine;
using Talven.Foundation.Serialization;

namespace Talven.Tests.Ar;

public class ArPlaneSharingTests : ArManagerTestBase
{
    public ArPlaneSharingTests() : base(PlatformState.Type.iOS)
    {
    }

    /// <summary>
    /// Builds a flat square with sides of twice the size, made of two triangles that share the
    /// diagonal from vertex 0 to vertex 2. Each of the four vertices has one normal, tangent and
    /// texture coordinate, a match that the broken cases below upset one at a time.
    /// </summary>
    private static ArPlaneModel Quad(string id, float size = 1f, Vector3? at = null) => new()
    {
        TrackableId = id,
        Position = at ?? new Vector3(1f, 0f, 2f),
        Rotation = new Vector3(0f, 90f, 0f),
        Scale = Vector3.One,
        Vertices = [new(-size, 0f, -size), new(-size, 0f, size), new(size, 0f, size), new(size, 0f, -size)],
        Normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
        Tangents = [new(1f, 0f, 0f, -1f), new(1f, 0f, 0f, -1f), new(1f, 0f, 0f, -1f), new(1f, 0f, 0f, -1f)],
        Triangles = [0, 1, 2, 0, 2, 3],
        Uv = [new(0f, 0f), new(0f, 1f), new(1f, 1f), new(1f, 0f)],
    };

    private static ArPlanesUpdate Batch(IEnumerable<ArPlaneModel> planes, params string[] removed)
    {
        var update = new ArPlanesUpdate();
        update.UpdatedOrAddedPlanes.AddRange(planes);
        foreach (var id in removed) update.RemovedPlanes.Add(id);
        return update;
    }

    [Fact]
    public void A_new_id_makes_one_object_and_a_second_update_replaces_its_mesh_and_pose()
    {
        EngineContext();
        Manager.OnRemotePlanesChanged(JsonHelper.ToJson(Batch([Quad("a")])));
        var parent = Manager.ArPlanesParent!;
        Assert.Equal(ArManager.ArPlanesParentName, parent.Name);
        Assert.Equal(1, parent.Transform.ChildCount);

        // The same id arrives with size 2 and a new position, so the existing object must be
        // reused. Vertex 2 is (size, 0, size), which moves from (1, 0, 1) to (2, 0, 2).
        Manager.OnRemotePlanesChanged(JsonHelper.ToJson(Batch([Quad("a", 2f, new Vector3(3f, 1f, 0f))])));

        Assert.Equal(1, parent.Transform.ChildCount);
        var filter = Manager.ShownPlanes["a"];
        Assert.Equal(new Vector3(2f, 0f, 2f), filter.SharedMesh!.Vertices[2]);
        Assert.True(Vector3.Distance(new Vector3(3f, 1f, 0f), filter.Transform.Position) < 1e-4f);
        Assert.True(filter.GetComponent<MeshRenderer>()!.Enabled);
    }

    [Fact]
    public void Removals_drop_shown_planes_and_ignore_unknown_ids()
    {
        EngineContext();
        Manager.UpdateArPlanes(Batch([Quad("a"), Quad("b")]));

        // Plane c is both added and removed in this batch and must end up absent, so a removal
        // wins over an addition. That leaves b, since a is removed too.
        Manager.UpdateArPlanes(Batch([Quad("c")], "c", "a", "unknown"));
        Host.Step();

        Assert.Equal(["b"], Manager.ShownPlanes.Keys);
        Assert.Equal(1, Manager.ArPlanesParent!.Transform.ChildCount);
    }

    /// <summary>
    /// Each case breaks one rule of a valid mesh: indices must lie in 0 to 3, their count must be a
    /// multiple of three, and the normals, tangents and texture coordinates must number four like
    /// the vertices.
    /// </summary>
    public static TheoryData<string, Action<ArPlaneModel>> BrokenPlanes => new()
    {
        { "index past the vertices", m => m.Triangles = [0, 1, 9] },
        { "negative index", m => m.Triangles = [0, -1, 2] },
        { "fewer normals", m => m.Normals = [Vector3.UnitY] },
        { "more texture coordinates", m => m.Uv = [.. m.Uv, Vector2.Zero] },
        { "fewer tangents", m => m.Tangents = [Vector4.UnitX] },
        { "an unfinished triangle", m => m.Triangles = [0, 1] },
    };

    [Theory]
    [MemberData(nameof(BrokenPlanes))]
    public void A_malformed_peer_plane_is_dropped_and_logged(string what, Action<ArPlaneModel> breakIt)
    {
        EngineContext();
        var bad = Quad("bad");
        breakIt(bad);

        // The bad plane comes first, so the good one is shown only if dropping a plane does not
        // end the batch.
        Manager.UpdateArPlanes(Batch([bad, Quad("good")]));

        Assert.Equal(["good"], Manager.ShownPlanes.Keys);
        Assert.Contains(Log.Errors, e => e.StartsWith("[ArManager] Dropped AR plane bad", StringComparison.Ordinal));
        // The text only labels the case in the test results; this check makes use of the
        // parameter.
        Assert.False(string.IsNullOrEmpty(what));
    }

    [Fact]
    public void Unreadable_json_is_dropped_and_logged()
    {
        EngineContext();
        // The parse error must stay inside the manager: an exception passed on would fail the test
        // here.
        Manager.OnRemotePlanesChanged("{ not json");

        Assert.Empty(Manager.ShownPlanes);
        Assert.Contains(Log.Errors, e => e.StartsWith("[ArManager] Dropped an AR plane update", StringComparison.Ordinal));
    }

    [Fact]
    public void Unloading_the_space_removes_every_shown_plane()
    {
        EngineContext();
        Manager.UpdateArPlanes(Batch([Quad("a"), Quad("b")]));
        // The parent is kept in a local because clearing sets the manager's reference to null.
        var parent = Manager.ArPlanesParent!;

        Manager.ClearArPlanes();
        Host.Step();

        Assert.True(parent.IsDestroyed);
        Assert.Empty(Manager.ShownPlanes);
        Assert.Null(Manager.ArPlanesParent);
    }

    [Fact]
    public void The_wire_form_writes_vectors_as_objects()
    {
        EngineContext();
        string json = JsonHelper.ToJson(Batch([Quad("a")], "gone"));

        Assert.Contains("\"UpdatedOrAddedPlanes\"", json);
        Assert.Contains("\"RemovedPlanes\":[\"gone\"]", json);
        Assert.Contains("\"x\":", json);
        // In this batch the tangents are the vectors with a fourth component, so this key shows
        // that they are written by component too.
        Assert.Contains("\"w\":", json);
    }
}
