/*
 * Exercises Instantiate and DestroyImmediate on trees of several objects. The first test sets one
 * field of every kind on Kinds and checks whether the clone copies it, redirects it to the cloned
 * tree or leaves it out. The second checks scene membership and roots after cloning with and
 * without a parent. The last two re-enter the engine from Awake and OnDestroy, where the work of
 * the outer call must not get mixed up with that of the inner one. They pass data through static
 * fields, which have to be reset between uses.
 */
using System.Numerics;
using Talven.Engine;

namespace Talven.Tests.Engine.Core;

/// <summary>Instantiate on whole trees: where the copies land, every kind of copied field, and clones or destroys made from callbacks.</summary>
public class InstantiateTreeTests : EngineTestBase
{
    public enum Mode { Off, On }

    /// <summary>
    /// Holds an object reference inside a struct, to show that redirecting does not reach into
    /// structs.
    /// </summary>
    public struct Pose
    {
        public Vector3 At;
        public SceneObject? Target;
    }

    public interface IMarker
    {
    }

    public sealed class Marker : Component, IMarker
    {
    }

    /// <summary>
    /// The private serialized field lives in the base class, so a copy that looked only at the
    /// fields declared by Kinds would miss it.
    /// </summary>
    public abstract class Base : Component
    {
        [SerializeField] private int _baseSecret;
        public int BaseSecret { get => _baseSecret; set => _baseSecret = value; }
    }

    public sealed class Kinds : Base
    {
        public Pose Pose;
        public int? Maybe;
        public Mode Mode;
        public string Label = "";
        public float[] Weights = Array.Empty<float>();
        public SceneObject?[] Objects = Array.Empty<SceneObject?>();
        public List<Marker?> Markers = new();
        /// <summary>
        /// Boxed and Callback are both declared as object yet end differently: a scene object is
        /// redirected, a delegate is dropped. The declared type alone cannot decide it.
        /// </summary>
        public object? Boxed;
        public IMarker? Interface;
        public object? Callback;
        /// <summary>
        /// Public, but NonSerialized keeps it out of the copy, so 9 on the template becomes 0 on
        /// the clone.
        /// </summary>
        [NonSerialized] public int Skipped;
        public int Auto { get; set; }
    }

    [Fact]
    public void Every_kind_of_field_is_copied_remapped_or_left_as_the_rules_say()
    {
        var outside = new SceneObject("outside");
        var template = SceneObject.CreateTemplate("T");
        var child = SceneObject.CreateTemplate("child");
        child.Transform.SetParent(template.Transform, false);
        var marker = child.AddComponent<Marker>();
        var k = template.AddComponent<Kinds>();
        k.BaseSecret = 5;
        k.Pose = new Pose { At = new Vector3(1, 2, 3), Target = child };
        k.Maybe = 4;
        k.Mode = Mode.On;
        k.Label = "label";
        k.Weights = new[] { 0.5f, 1.5f };
        // Mixes an object inside the tree, one outside it and a null: the clone's array must hold
        // the cloned child, the same outside object and null, in that order.
        k.Objects = new[] { child, outside, null };
        k.Markers = new List<Marker?> { marker, null };
        k.Boxed = child;
        // The field's type is an interface, but the value is a component in the tree, so it must
        // be redirected to the clone's Marker.
        k.Interface = marker;
        k.Callback = (Action)(() => { });
        k.Skipped = 9;
        k.Auto = 11;

        var clone = EngineObject.Instantiate(template);
        var c = clone.GetComponent<Kinds>()!;
        var clonedChild = clone.Transform.GetChild(0).SceneObject;
        var clonedMarker = clonedChild.GetComponent<Marker>();

        Assert.Equal(5, c.BaseSecret);
        Assert.Equal(new Vector3(1, 2, 3), c.Pose.At);
        // A struct is copied as a value: what it holds is not remapped.
        Assert.Same(child, c.Pose.Target);
        Assert.Equal(4, c.Maybe);
        Assert.Equal(Mode.On, c.Mode);
        Assert.Equal("label", c.Label);
        Assert.Equal(new[] { 0.5f, 1.5f }, c.Weights);
        Assert.NotSame(k.Weights, c.Weights);
        Assert.Equal(new[] { clonedChild, outside, null }, c.Objects);
        Assert.NotSame(k.Objects, c.Objects);
        Assert.Equal(new[] { clonedMarker, null }, c.Markers);
        Assert.Same(clonedChild, c.Boxed);
        Assert.Same(clonedMarker, c.Interface);
        Assert.Null(c.Callback);
        Assert.Equal(0, c.Skipped);
        // An auto-property is copied without any attribute, unlike a plain private field.
        Assert.Equal(11, c.Auto);
    }

    [Fact]
    public void A_copied_tree_enters_the_scene_once_with_only_its_root_a_root()
    {
        var template = SceneObject.CreateTemplate("T");
        // Builds three branches, c0 to c2, each with one grandchild, g0 to g2.
        for (int i = 0; i < 3; i++)
        {
            var child = SceneObject.CreateTemplate("c" + i);
            child.Transform.SetParent(template.Transform, false);
            SceneObject.CreateTemplate("g" + i).Transform.SetParent(child.Transform, false);
        }
        var first = new SceneObject("first");

        var free = EngineObject.Instantiate(template);
        var placed = EngineObject.Instantiate(template, first.Transform);

        var scene = SceneManager.ActiveScene;
        // Only first and free are roots: placed hangs under first, and none of the copied children
        // may be listed. The template does not appear either.
        Assert.Equal(new[] { first, free }, scene.GetRootObjects());
        foreach (var copy in new[] { free, placed })
        {
            Assert.Equal(new[] { "c0", "c1", "c2" }, copy.Transform.Children.Select(t => t.Name));
            // Each object of the copy, not just its root, must belong to the active scene and be
            // active.
            Assert.All(copy.Transform.EnumerateDepthFirst(true), o => Assert.Same(scene, o.Scene));
            Assert.All(copy.Transform.EnumerateDepthFirst(true), o => Assert.True(o.ActiveInHierarchy));
            Assert.Equal("g2", copy.Transform.Find("c2/g2")!.Name);
        }
        Assert.Same(first.Transform, placed.Transform.Parent);
    }

    /// <summary>
    /// Starts a second Instantiate while the one that created this component is still under way.
    /// Inner is static so that the test can set it once for all copies; while it is null, Awake
    /// spawns nothing.
    /// </summary>
    public sealed class SpawnsOnAwake : Component
    {
        public static SceneObject? Inner;
        public SceneObject? Self;
        public SceneObject? Spawned;

        protected override void Awake()
        {
            if (Inner is not null) Spawned = Instantiate(Inner);
        }
    }

    public sealed class Pointer : Component
    {
        public SceneObject? Target;
    }

    [Fact]
    public void A_clone_made_inside_another_clones_awake_remaps_on_its_own()
    {
        var inner = SceneObject.CreateTemplate("inner");
        var innerChild = SceneObject.CreateTemplate("innerChild");
        innerChild.Transform.SetParent(inner.Transform, false);
        inner.AddComponent<Pointer>().Target = innerChild;
        var outer = SceneObject.CreateTemplate("outer");
        var spawner = outer.AddComponent<SpawnsOnAwake>();
        // A reference to its own root, which each clone must see as itself, even though another
        // clone is made during its Awake.
        spawner.Self = outer;
        SpawnsOnAwake.Inner = inner;
        try
        {
            var a = EngineObject.Instantiate(outer);
            var b = EngineObject.Instantiate(outer);
            foreach (var copy in new[] { a, b })
            {
                var s = copy.GetComponent<SpawnsOnAwake>()!;
                // The outer clone's references must resolve within the outer copy and the inner
                // clone's within the inner one. A map from template to copy shared by both calls
                // could mix them up.
                Assert.Same(copy, s.Self);
                var spawned = s.Spawned!;
                Assert.Same(spawned.Transform.GetChild(0).SceneObject, spawned.GetComponent<Pointer>()!.Target);
            }
            // Each outer clone must spawn an inner tree of its own.
            Assert.NotSame(a.GetComponent<SpawnsOnAwake>()!.Spawned, b.GetComponent<SpawnsOnAwake>()!.Spawned);
        }
        finally
        {
            // Static state outlives the test, so it is cleared even when an assertion fails.
            SpawnsOnAwake.Inner = null;
        }
    }

    /// <summary>
    /// Logs its own destruction and then destroys Other, if that is set and still alive, from
    /// within the callback.
    /// </summary>
    public sealed class TakesAlong : Component
    {
        public SceneObject? Other;
        public static readonly List<string> Destroyed = new();

        protected override void OnDestroy()
        {
            Destroyed.Add(Name);
            if (Other) DestroyImmediate(Other);
        }
    }

    [Fact]
    public void A_tree_destroyed_from_another_trees_on_destroy_goes_whole()
    {
        // The list is static and may hold names from an earlier run.
        TakesAlong.Destroyed.Clear();
        var second = new SceneObject("second");
        for (int i = 0; i < 3; i++) new SceneObject("s" + i).Transform.SetParent(second.Transform, false);
        // The watcher sits on the last child, s2, so its entry shows that the nested destroy got
        // to the end of the child list. Its Other stays null, which ends the chain there.
        second.Transform.GetChild(2).SceneObject.AddComponent<TakesAlong>();
        var first = new SceneObject("first");
        var leaf = new SceneObject("leaf");
        leaf.Transform.SetParent(first.Transform, false);
        leaf.AddComponent<TakesAlong>().Other = second;

        // Destroying first reaches leaf, whose OnDestroy destroys second while the outer call is
        // still running.
        EngineObject.DestroyImmediate(first);

        // The names come in call order and once each: leaf logs itself before it destroys second,
        // which then brings in s2.
        Assert.Equal(new[] { "leaf", "s2" }, TakesAlong.Destroyed);
        Assert.True(first.IsDestroyed && leaf.IsDestroyed && second.IsDestroyed);
        Assert.All(second.Transform.ChildList, t => Assert.True(t.SceneObject.IsDestroyed));
        Assert.Empty(SceneManager.ActiveScene.GetRootObjects());
    }
}
