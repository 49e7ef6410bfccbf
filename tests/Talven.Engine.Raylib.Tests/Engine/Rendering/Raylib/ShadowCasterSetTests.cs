using System.Numerics;
using Talven.Engine;
using Talven.Engine.RaylibBackend;
using Talven.Tests.Engine.Core;

namespace Talven.Tests.Engine.Rendering.Raylib;

/// <summary>Which shadow casters the window keeps in its still map and which it draws over it each pass.</summary>
public class ShadowCasterSetTests : EngineTestBase
{
    private static readonly ShadowPass Light = new(Matrix4x4.CreateLookAt(new Vector3(0, 10, 0), Vector3.Zero, Vector3.UnitZ),
        Matrix4x4.CreateOrthographic(20, 20, 0.1f, 50), 1024, -Vector3.UnitY);

    public sealed class Scene
    {
        public readonly Mesh Floor = Primitives.GetMesh(PrimitiveType.Plane).Clone();
        public readonly Mesh Cube = Primitives.GetMesh(PrimitiveType.Cube).Clone();
        public readonly Mesh Card = Primitives.GetMesh(PrimitiveType.Quad).Clone();
        public Matrix4x4 CubeAt = Matrix4x4.CreateTranslation(1, 0.5f, 0);
        public readonly Texture2D Leaves = new(4, 4);
        public ShadowPass Pass = Light;
        public bool WithCard = true;

        /// <summary>One pass's casters, planned: true when the still map is drawn again.</summary>
        internal bool Cast(ShadowCasterSet set)
        {
            var opaque = SurfaceResolver.Resolve(new Material(Shader.Find("Standard")!));
            var cutMaterial = new Material(Shader.Find("Standard")!) { MainTexture = Leaves };
            cutMaterial.EnableKeyword("_ALPHATEST_ON");
            var cutout = SurfaceResolver.Resolve(cutMaterial);
            set.Begin(Pass);
            set.Add(Floor, 0, Matrix4x4.CreateScale(10), opaque);
            set.Add(Cube, 0, CubeAt, opaque);
            if (WithCard) set.Add(Card, 0, Matrix4x4.CreateTranslation(-2, 1, 0), cutout);
            bool redraw = set.Plan();
            // Every caster of the pass lands in the map exactly once, from the still map or drawn over it.
            Assert.Empty(set.Still.Intersect(set.Moving));
            Assert.Equal(WithCard ? 3 : 2, set.Still.Count + set.Moving.Count);
            return redraw;
        }
    }

    private static string[] Names(IEnumerable<ShadowCasterSet.Caster> casters, Scene s) =>
        casters.Select(c => ReferenceEquals(c.Mesh, s.Floor) ? "floor" : ReferenceEquals(c.Mesh, s.Cube) ? "cube" : "card").Order().ToArray();

    [Fact]
    public void A_still_scene_is_drawn_into_the_still_map_once_and_then_costs_no_draw()
    {
        var s = new Scene();
        var set = new ShadowCasterSet();

        Assert.False(s.Cast(set));
        Assert.False(set.HasStill);
        Assert.Equal(new[] { "card", "cube", "floor" }, Names(set.Moving, s));

        Assert.True(s.Cast(set));
        Assert.Equal(new[] { "card", "cube", "floor" }, Names(set.Still, s));
        Assert.Empty(set.Moving);

        for (int i = 0; i < 3; i++)
        {
            Assert.False(s.Cast(set));
            Assert.True(set.HasStill);
            Assert.Empty(set.Moving);
        }
    }

    [Fact]
    public void A_caster_moving_every_pass_is_drawn_over_the_still_map_of_the_others()
    {
        var s = new Scene();
        var set = new ShadowCasterSet();
        s.Cast(set);
        for (int i = 0; i < 4; i++)
        {
            s.CubeAt *= Matrix4x4.CreateRotationY(0.1f);
            bool redraw = s.Cast(set);
            Assert.Equal(i == 0, redraw);
            Assert.Equal(new[] { "card", "floor" }, Names(set.Still, s));
            Assert.Equal(new[] { "cube" }, Names(set.Moving, s));
        }

        // Once it stops, the next pass takes it into the still map.
        Assert.True(s.Cast(set));
        Assert.Equal(new[] { "card", "cube", "floor" }, Names(set.Still, s));
        Assert.Empty(set.Moving);
    }

    public static TheoryData<string, Action<Scene>, string[]> Changes => new()
    {
        // What changed, and what the still map holds in the pass after the change.
        { "the light's view", s => s.Pass = Light with { View = Matrix4x4.CreateLookAt(new Vector3(1, 10, 0), Vector3.Zero, Vector3.UnitZ) }, Array.Empty<string>() },
        { "the map's size", s => s.Pass = Light with { Resolution = 2048 }, Array.Empty<string>() },
        { "a still caster moved", s => s.CubeAt = Matrix4x4.CreateTranslation(2, 0.5f, 0), new[] { "card", "floor" } },
        { "a still caster's mesh changed", s => s.Cube.SetVertices(s.Cube.Vertices.Select(v => v * 2).ToArray()), new[] { "card", "floor" } },
        { "a cut-out caster's texture changed", s => { s.Leaves.SetPixel(0, 0, Color.Clear); s.Leaves.Apply(); }, new[] { "cube", "floor" } },
        { "a still caster went", s => s.WithCard = false, new[] { "cube", "floor" } },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_under_the_still_map_draws_it_again_without_what_changed(string _, Action<Scene> change, string[] stillAfter)
    {
        var s = new Scene();
        var set = new ShadowCasterSet();
        s.Cast(set);
        s.Cast(set);
        Assert.Empty(set.Moving);

        change(s);
        bool redraw = s.Cast(set);

        Assert.Equal(stillAfter, Names(set.Still, s));
        Assert.Equal(stillAfter.Length > 0, redraw);
        Assert.Equal(stillAfter.Length > 0, set.HasStill);
        var all = s.WithCard ? new[] { "card", "cube", "floor" } : new[] { "cube", "floor" };
        Assert.Equal(all.Except(stillAfter).Order().ToArray(), Names(set.Moving, s));
    }

    [Fact]
    public void Maps_made_anew_hold_nothing_until_drawn()
    {
        var s = new Scene();
        var set = new ShadowCasterSet();
        s.Cast(set);
        s.Cast(set);

        set.Forget();

        Assert.False(s.Cast(set));
        Assert.False(set.HasStill);
        Assert.Equal(new[] { "card", "cube", "floor" }, Names(set.Moving, s));
    }
}
