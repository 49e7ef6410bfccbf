/*
 * Plays shadow passes through a ShadowCasterSet and checks how it splits the casters. Each pass
 * runs Begin, an Add for each caster, then Plan, after which Still and Moving can be read. The set
 * remembers casters from pass to pass: one found unchanged goes into the still map, while one that
 * is new or changed is drawn over it. A test therefore keeps one Scene and one set, changes the
 * scene between calls to Cast, and looks at the split. The footprint tests need no passes and
 * compare the texel rectangle with projected vertices.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.RaylibBackend;
using Talven.Tests.Engine.Core;

namespace Talven.Tests.Engine.Rendering.Raylib;

/// <summary>Which shadow casters the window keeps in its still map and which it draws over it each pass.</summary>
public class ShadowCasterSetTests : EngineTestBase
{
    /// <summary>
    /// Looks straight down from 10 m, so the up vector is Z: Y would be parallel to the view. The
    /// 20 m width on 1024 texels makes 51.2 texels a metre.
    /// </summary>
    private static readonly ShadowPass Light = new(Matrix4x4.CreateLookAt(new Vector3(0, 10, 0), Vector3.Zero, Vector3.UnitZ),
        Matrix4x4.CreateOrthographic(20, 20, 0.1f, 50), 1024, -Vector3.UnitY);

    /// <summary>
    /// The casters of one test, with fields it may change between passes. Each scene has its own
    /// meshes, so Names can tell them apart by reference.
    /// </summary>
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
            // Materials are made anew for each pass, so a caster has to be known again by what its
            // surface holds and not by the material object.
            var opaque = SurfaceResolver.Resolve(new Material(Shader.Find("Standard")!));
            // Only the card reads a texture for its shape: a change to the leaves must count as a
            // change of this caster alone.
            var cutMaterial = new Material(Shader.Find("Standard")!) { MainTexture = Leaves };
            cutMaterial.EnableKeyword("_ALPHATEST_ON");
            var cutout = SurfaceResolver.Resolve(cutMaterial);
            // Begin opens the pass with its light, and Plan comes after the last Add, since the
            // split depends on all the casters.
            set.Begin(Pass);
            set.Add(Floor, 0, Matrix4x4.CreateScale(10), opaque);
            set.Add(Cube, 0, CubeAt, opaque);
            if (WithCard) set.Add(Card, 0, Matrix4x4.CreateTranslation(-2, 1, 0), cutout);
            bool redraw = set.Plan();
            // Every caster of the pass lands in the map exactly once, from the still map or drawn over it.
            Assert.Empty(set.Still.Intersect(set.Moving));
            // With no caster in both lists, the right total means that none was lost or doubled.
            Assert.Equal(WithCard ? 3 : 2, set.Still.Count + set.Moving.Count);
            return redraw;
        }
    }

    /// <summary>
    /// Sorted names, so that the order within a list does not matter; expected arrays must be in
    /// alphabetical order too.
    /// </summary>
    private static string[] Names(IEnumerable<ShadowCasterSet.Caster> casters, Scene s) =>
        casters.Select(c => ReferenceEquals(c.Mesh, s.Floor) ? "floor" : ReferenceEquals(c.Mesh, s.Cube) ? "cube" : "card").Order().ToArray();

    [Fact]
    public void A_still_scene_is_drawn_into_the_still_map_once_and_then_costs_no_draw()
    {
        var s = new Scene();
        var set = new ShadowCasterSet();

        // In the first pass there is nothing to compare with, so each caster counts as moving and
        // no still map is drawn.
        Assert.False(s.Cast(set));
        Assert.False(set.HasStill);
        Assert.Equal(new[] { "card", "cube", "floor" }, Names(set.Moving, s));

        // The second pass finds all three unchanged and draws them into the still map, the only
        // draw that map needs.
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
            // The turn is applied after the cube's translation, so it swings around the world's Y
            // axis as well as turning.
            s.CubeAt *= Matrix4x4.CreateRotationY(0.1f);
            bool redraw = s.Cast(set);
            // Only the first of these passes draws the still map, when floor and card are first
            // found unchanged; later the cube alone differs, and it is not in that map.
            Assert.Equal(i == 0, redraw);
            Assert.Equal(new[] { "card", "floor" }, Names(set.Still, s));
            Assert.Equal(new[] { "cube" }, Names(set.Moving, s));
        }

        // Once it stops, the next pass takes it into the still map.
        Assert.True(s.Cast(set));
        Assert.Equal(new[] { "card", "cube", "floor" }, Names(set.Still, s));
        Assert.Empty(set.Moving);
    }

    /// <summary>
    /// The light's view and the map's size bear on every texel, so those two changes leave nothing
    /// still. The others concern one caster, and the rest stay.
    /// </summary>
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
        // Two passes are needed before the change: the first makes the casters known, the second
        // moves them into the still map.
        s.Cast(set);
        s.Cast(set);
        Assert.Empty(set.Moving);

        change(s);
        bool redraw = s.Cast(set);

        Assert.Equal(stillAfter, Names(set.Still, s));
        // With nothing left still there is no map to draw, so redraw and HasStill are both false.
        Assert.Equal(stillAfter.Length > 0, redraw);
        Assert.Equal(stillAfter.Length > 0, set.HasStill);
        var all = s.WithCard ? new[] { "card", "cube", "floor" } : new[] { "cube", "floor" };
        // A changed caster must turn up among the moving ones, while a card that went must be in
        // neither list.
        Assert.Equal(all.Except(stillAfter).Order().ToArray(), Names(set.Moving, s));
    }

    [Fact]
    public void Maps_made_anew_hold_nothing_until_drawn()
    {
        var s = new Scene();
        var set = new ShadowCasterSet();
        s.Cast(set);
        s.Cast(set);

        // The casters stay as they were, yet the pass after this must act like a first one, since
        // the new maps have no content to reuse.
        set.Forget();

        Assert.False(s.Cast(set));
        Assert.False(set.HasStill);
        Assert.Equal(new[] { "card", "cube", "floor" }, Names(set.Moving, s));
    }

    /// <summary>
    /// The last cube reaches past the map's 10 m half-width on two sides, so its rectangle has to
    /// be cut at the edge.
    /// </summary>
    public static TheoryData<string, Matrix4x4> Placements => new()
    {
        { "a cube near the middle", Matrix4x4.CreateTranslation(1, 0.5f, 0) },
        { "a turned, stretched cube", Matrix4x4.CreateScale(0.4f, 1.8f, 0.3f) * Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(-3, 0.9f, 4) },
        { "a cube across the map's edge", Matrix4x4.CreateTranslation(9.8f, 0.5f, -9.8f) },
    };

    // The texel rectangle is what is copied back from the still map: a texel the caster drew outside it would stay
    // in the shadow after the caster moved on.
    [Theory]
    [MemberData(nameof(Placements))]
    public void A_moving_casters_footprint_holds_every_texel_it_can_draw_and_little_more(string _, Matrix4x4 model)
    {
        var s = new Scene { CubeAt = model };
        var caster = ShadowCasterSet.Caster.Of(s.Cube, 0, model, SurfaceResolver.Resolve(new Material(Shader.Find("Standard")!)));

        var rect = ShadowCasterSet.Footprint([caster], Light);

        // Vectors are rows here, so the model comes first and the projection last.
        var toClip = model * Light.View * Light.Projection;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var v in s.Cube.Vertices)
        {
            var clip = Vector4.Transform(new Vector4(v, 1f), toClip);
            // From -1..1 to texels: 0 falls at 512 and 0.1 at 563.2.
            float x = (clip.X / clip.W * 0.5f + 0.5f) * Light.Resolution, y = (clip.Y / clip.W * 0.5f + 0.5f) * Light.Resolution;
            minX = MathF.Min(minX, x); maxX = MathF.Max(maxX, x);
            minY = MathF.Min(minY, y); maxY = MathF.Max(maxY, y);
        }
        // The rectangle must leave a texel to spare around the cube, except where the map itself
        // ends.
        Assert.True(rect.X0 <= Math.Max(0, MathF.Floor(minX) - 1) && rect.Y0 <= Math.Max(0, MathF.Floor(minY) - 1), $"{rect} misses the corner at ({minX}, {minY})");
        // X1 and Y1 lie one past the last texel, so they may equal the resolution.
        Assert.True(rect.X1 >= Math.Min(Light.Resolution, MathF.Ceiling(maxX) + 1) && rect.Y1 >= Math.Min(Light.Resolution, MathF.Ceiling(maxY) + 1), $"{rect} misses the corner at ({maxX}, {maxY})");
        Assert.InRange(rect.X0, 0, Light.Resolution);
        Assert.InRange(rect.Y1, 0, Light.Resolution);
        // A cube a metre or two wide in a 20 m map: a small part of it, not the whole.
        Assert.True((rect.X1 - rect.X0) * (rect.Y1 - rect.Y0) < Light.Resolution * Light.Resolution / 50, $"{rect} is far larger than the cube");
    }

    [Fact]
    public void Casters_together_have_one_footprint_over_all_of_them_and_none_have_none()
    {
        var s = new Scene();
        var opaque = SurfaceResolver.Resolve(new Material(Shader.Find("Standard")!));
        var left = ShadowCasterSet.Caster.Of(s.Cube, 0, Matrix4x4.CreateTranslation(-5, 0.5f, 0), opaque);
        var right = ShadowCasterSet.Caster.Of(s.Cube, 0, Matrix4x4.CreateTranslation(5, 0.5f, 0), opaque);

        var both = ShadowCasterSet.Footprint([left, right], Light);
        var one = ShadowCasterSet.Footprint([left], Light);
        var other = ShadowCasterSet.Footprint([right], Light);

        // The minimum and maximum give the union without assuming which side of the map the
        // light's view puts each cube on.
        Assert.Equal(new ShadowCasterSet.TexelRect(Math.Min(one.X0, other.X0), Math.Min(one.Y0, other.Y0), Math.Max(one.X1, other.X1), Math.Max(one.Y1, other.Y1)), both);
        Assert.True(ShadowCasterSet.Footprint([], Light).IsEmpty);
    }
}
