/*
 * Checks the lookups that turn a scene hit into an entry of the inspector's tree, and the
 * hand-over of highlighted colliders to their renderer. The two Find methods are static and work
 * on a tree and objects built in the test, so no session is needed. The trees are flat and
 * deliberately ordered so that taking the first plausible entry would give the wrong answer.
 */
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Procedures.Editor;
using Talven.Procedures.Inspector;
using Talven.Procedures.Player;

namespace Talven.Tests.Procedures.Editor;

/// <summary>What a click in the scene turns into: the content hierarchy node, the content instance, the collider highlight.</summary>
public sealed class ProcedureEditorSelectionLookupTests : IDisposable
{
    private readonly EngineTestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A minimal tree entry with just the two things the lookup compares. An object's node has no
    /// collider; a collider's node has both.
    /// </summary>
    private sealed class Node(Transform? transform, Collider? collider) : IContentSetupNode
    {
        public Transform? NodeTransform => transform;
        public Collider? NodeCollider => collider;
    }

    /// <summary>
    /// Hangs the values directly below one root, in the given order, and fills NestedTrackers by
    /// hand so the search has something to walk through.
    /// </summary>
    private static TypeInstanceTracker Tree(params object[] values)
    {
        var root = new TypeInstanceTracker(new object(), null) { NestedTrackers = new List<TypeInstanceTracker>() };
        foreach (var value in values) root.NestedTrackers.Add(new TypeInstanceTracker(value, root));
        return root;
    }

    [Theory]
    [InlineData(true, "object")]
    [InlineData(false, "collider")]
    public void A_picked_collider_is_first_its_object_and_then_its_own_node(bool firstClick, string expected)
    {
        var valve = new SceneObject("Valve");
        var collider = valve.AddComponent<BoxCollider>();
        var objectNode = new Node(valve.Transform, null);
        var colliderNode = new Node(valve.Transform, collider);
        // Both nodes share the valve's Transform and the collider's node comes first. A match on
        // the Transform alone would return it on the first click too, where the object's node is
        // expected.
        var root = Tree(colliderNode, objectNode);
        // The first click selects the collider's object and skips the collider; the next one keeps the collider.
        Component target = firstClick ? valve.Transform : collider;

        var found = ProcedureEditor.FindContentSetupNode(root, collider, target, firstClick);

        Assert.Same(expected == "object" ? objectNode : colliderNode, found!.Value);
    }

    [Fact]
    public void The_innermost_content_instance_around_the_hit_is_found()
    {
        var references = new ProcedureReferenceManager();
        var outer = new SceneObject("Cart");
        var inner = new SceneObject("Pump");
        inner.Transform.SetParent(outer.Transform, false);
        var part = new SceneObject("Valve");
        part.Transform.SetParent(inner.Transform, false);
        var space = new SceneObject("Space");
        // The finished chain is Space > Cart > Pump > Valve, with content instances on Cart and
        // Pump only.
        outer.Transform.SetParent(space.Transform, false);
        var cart = new ContentInstance { UID = "I#cart" };
        var pump = new ContentInstance { UID = "I#pump" };
        references.AddInstance(outer.AddComponent<ContentBehaviour>(), cart, new ContentConfiguration());
        references.AddInstance(inner.AddComponent<ContentBehaviour>(), pump, new ContentConfiguration());
        // Cart stands before Pump although it is the outer one, so the result has to come from the
        // scene hierarchy and not from the order of the tree.
        var root = Tree(cart, pump, new ContentInstance { UID = "I#elsewhere" });

        // The search goes upwards from the hit: the valve reaches the pump first, and the cart is
        // its own instance. Space lies above both, so it has none and gives null, even though
        // instances exist below it.
        Assert.Same(pump, ProcedureEditor.FindContentInstance(root, part, references)!.Value);
        Assert.Same(cart, ProcedureEditor.FindContentInstance(root, outer, references)!.Value);
        Assert.Null(ProcedureEditor.FindContentInstance(root, space, references));
    }

    [Fact]
    public void Highlighted_colliders_and_the_socket_box_reach_the_highlight_renderer()
    {
        var editor = new SceneObject("Editor").AddComponent<ProcedureEditor>();
        var renderer = new SceneObject("Highlight").AddComponent<ColliderRenderer>();
        renderer.DrawHandpickedColliders = true;
        editor._highlightColliderRenderer = renderer;
        var part = new SceneObject("Part").AddComponent<SphereCollider>();
        var socket = new SceneObject("Socket").AddComponent<BoxCollider>();

        editor.SetHighlightedColliders(new List<Collider> { part });
        editor.SetHighlightedSocketCollider(socket);
        // Compared as sets, since the order in the renderer does not matter. The socket must join
        // the highlighted part, not replace it.
        Assert.Equal(new HashSet<Collider> { part, socket }, renderer.Colliders.ToHashSet());

        // Null clears each source. They are set separately, so both have to be cleared before the
        // renderer is empty.
        editor.SetHighlightedColliders(null);
        editor.SetHighlightedSocketCollider(null);
        Assert.Empty(renderer.Colliders);
    }
}
