/*
 * Assigns targets to the holder's HighlightGameObject and reads the same property back, since the
 * getter may return something other than what was set. A target with its own mesh comes back
 * unchanged, while a frame with a viewer close below it is replaced by a built box. Once a box
 * exists it is kept until CleanUpBuiltMeshRenderer is called, so replacing a target takes two
 * calls.
 */
using System.Numerics;
using Talven.Backend.Http;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Tests.Foundation.Runtime;
using Talven.UI.Lists;

namespace Talven.Tests.UI.Lists;

/// <summary>What a list button's mesh holder outlines: the object's own mesh, or a hidden box built for a viewer below it.</summary>
public sealed class OverlayMeshHolderTests : RuntimeTestBase
{
    /// <summary>
    /// Only the collider matters here, as the box is shaped from it. The other members return fixed
    /// values or do nothing, just enough to satisfy the interface.
    /// </summary>
    private sealed class BoxViewer : Component, IViewer
    {
        public BoxCollider? Box;
        public BoxCollider? ContentCollider => Box;
        public int Layer => 0;
        public void UpdateViewerStates() { }
        public ContentViewerSetup GetSpecificContentViewerSetup() => new ModelViewerSetup();
        public void Setup(Transform contentParent, IContentViewer viewerRoot, ContentSetup contentSetup, out TalvenHttpError? setupError) => setupError = null;
        public void LoadContent(ContentSetup setup, Action contentLoadedSuccessfully, Action<TalvenHttpError> contentLoadError) { }
        public bool Is3DViewer() => true;
        public bool HasBackfacingBackground() => false;
        public bool contentShown { get; set; }
        public Vector3 GetContentSize() => Vector3.One;
        public Vector3 GetBoundsSize() => Vector3.One;
        public void DestroyViewer() { }
        public void ValidateAgainstEnvironment() { }
        public bool IsDrawable() => false;
    }

    private readonly OverlayButtonMeshHolder _holder = new SceneObject("Row").AddComponent<OverlayButtonMeshHolder>();

    /// <summary>A frame whose viewer sits this many levels below it, its box collider 2 x 1 x 0.5 centred at (0, 0.5, 0).</summary>
    private static SceneObject Frame(int levels)
    {
        var frame = new SceneObject("Frame");
        var parent = frame.Transform;
        // Each pass hangs a new object below the last, so the viewer ends up on the deepest one.
        // With zero levels it would sit on the frame itself.
        for (int i = 0; i < levels; i++)
        {
            var next = new SceneObject("Level " + (i + 1));
            next.Transform.SetParent(parent, false);
            parent = next.Transform;
        }
        var viewer = parent.SceneObject.AddComponent<BoxViewer>();
        viewer.Box = parent.SceneObject.AddComponent<BoxCollider>();
        viewer.Box.Center = new Vector3(0f, 0.5f, 0f);
        viewer.Box.Size = new Vector3(2f, 1f, 0.5f);
        return frame;
    }

    [Fact]
    public void AModelWithItsOwnMeshIsOutlinedAsItIs()
    {
        var model = Primitives.Create(PrimitiveType.Cube);
        _holder.HighlightGameObject = model;
        Assert.Same(model, _holder.HighlightGameObject);
        Assert.Null(_holder.BuiltObject);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void AViewerOneOrTwoLevelsDownGetsAHiddenBoxOfItsColliderShape(int levels)
    {
        _holder.HighlightGameObject = Frame(levels);
        var box = _holder.HighlightGameObject!;
        Assert.Equal(OverlayButtonMeshHolder.Box3DName, box.Name);
        Assert.Equal(new Vector3(0f, 0.5f, 0f), box.Transform.LocalPosition);
        // The box's scale can equal the collider's size and its position the collider's centre, so
        // an outline drawn from it matches the viewer's bounds.
        Assert.Equal(new Vector3(2f, 1f, 0.5f), box.Transform.LocalScale);
        // The box exists only to lend its shape: with the renderer and the colliders off it is
        // neither drawn nor hit by pointers.
        Assert.False(box.GetComponent<MeshRenderer>()!.Enabled);
        Assert.All(box.GetComponents<Collider>(), c => Assert.False(c.Enabled));
    }

    [Fact]
    public void AViewerThreeLevelsDownLeavesTheFrameItself()
    {
        // Three levels is one more than the search goes down, so the viewer is not found, nothing
        // is built, and the getter falls back to the frame.
        var frame = Frame(3);
        _holder.HighlightGameObject = frame;
        Assert.Same(frame, _holder.HighlightGameObject);
        Assert.Null(_holder.BuiltObject);
    }

    [Fact]
    public void ANewTargetKeepsTheOldMeshUntilCleanUp()
    {
        _holder.HighlightGameObject = Frame(1);
        var first = _holder.HighlightGameObject;
        var model = Primitives.Create(PrimitiveType.Cube);
        // The assignment is remembered but not shown: the getter goes on returning the first box
        // until the clean-up drops it.
        _holder.HighlightGameObject = model;
        Assert.Same(first, _holder.HighlightGameObject);
        _holder.CleanUpBuiltMeshRenderer();
        // The destruction is checked only after a frame has passed; the new model then shows
        // without being assigned again.
        Host.Step(1);
        Assert.True(first!.IsDestroyed);
        Assert.Same(model, _holder.HighlightGameObject);
    }
}
