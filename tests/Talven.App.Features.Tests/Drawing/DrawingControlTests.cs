/*
 * Checks which content types let their drawing surface take strokes, when the part's collider is
 * on, and how the light probe helpers treat their renderer. Frame registers a UI template with a
 * spawner and initializes a viewer from it, so the objects under test are the copies the viewer
 * made and not the template. The tool state is published before the viewer is built, and the test
 * then drives the collider through it.
 */
using Talven.AppState;
using Talven.Assets;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Content.Viewers.Model;
using Talven.Drawing;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Tests.Foundation.Runtime;

namespace Talven.Tests.Drawing;

public class DrawingControlTests : RuntimeTestBase
{
    /// <summary>A frame whose UI carries a drawing part with a collider and a surface under it.</summary>
    private (ContentDrawingUI Part, DrawingSurface Surface, BoxCollider Collider) Frame(ContentType type)
    {
        var template = SceneObject.CreateWithTransform<RectTransform>("Drawing UI", true);
        template.Rect().Stretch();
        var part = template.AddComponent<ContentDrawingUI>();
        // The field is set on the template, yet the test reads the collider of the copy. It passes
        // only if the copied part refers to its own collider.
        part._drawingCollider = template.AddComponent<BoxCollider>();
        var surface = SceneObject.CreateTemplate("Surface");
        surface.Transform.SetParent(template.Transform, false);
        surface.AddComponent<DrawingSurface>();
        var spawner = new SceneObject("Spawner").AddComponent<ContentViewerSpawner>();
        ViewerUIAssets.FillSpawnerSlots(spawner);
        spawner.UiObjectPrefabs.Add(template);
        var frame = EngineObject.Instantiate(ContentSystemAssets.BuildGeneralViewer()).GetComponent<ViewerRoot>()!;
        var record = new MediaViewerSetup { Title = "Item" };
        record.ContentSetups.Add(new ContentSetup { ContentType = type });
        frame.Initialize(record, spawner, null!);
        // Instantiated objects carry the suffix (Clone), which tells the copy from the template of
        // the same name.
        var made = frame.UIRoot!.Find("Drawing UI(Clone)")!;
        return (made.SceneObject.GetComponent<ContentDrawingUI>()!, made.SceneObject.GetComponentInChildren<DrawingSurface>()!, made.SceneObject.GetComponent<BoxCollider>()!);
    }

    [Theory]
    [InlineData(ContentType.EmptyViewer, true)]
    [InlineData(ContentType.Model, false)]
    [InlineData(ContentType.Measurement, false)]
    public void TheSurfaceTakesStrokesOnlyForDrawableViewersAndTheColliderOnlyWhileAToolIsHeld(ContentType type, bool drawable)
    {
        var tools = new ToolInteractionState();
        tools.Publish(true);
        var (part, surface, collider) = Frame(type);

        Assert.Equal(drawable, surface.IsDrawingAllowed);
        Assert.NotNull(part.GetRootViewer());
        // No host step follows the change, so the collider has to react within the Set call
        // itself.
        tools.AnyToolGrabbed.Set(true);
        Assert.True(collider.Enabled);
        tools.AnyToolGrabbed.Set(false);
        Assert.False(collider.Enabled);
        // Frame leaves the collider's size alone, so these numbers show that it was fitted after
        // the copy was made.
        Assert.Equal(new System.Numerics.Vector3(1080f, 1080f, 1f), collider.Size);
    }

    [Fact]
    public void ARefresherAnchorsItsRendererForThreeFramesAndOneWithoutRendererDoesNothing()
    {
        var helper = new SceneObject("Helper").Transform;
        var quad = Primitives.Create(PrimitiveType.Quad);
        // The quad is inactive while the helper is assigned, so the refresher already has it when
        // it wakes and sets the anchor.
        quad.SetActive(false);
        quad.AddComponent<LightProbeRefresher>()._LightProbeHelperTransform = helper;
        quad.SetActive(true);
        var renderer = quad.GetComponent<MeshRenderer>()!;
        Assert.Same(helper, renderer.ProbeAnchor);
        // One step more than the three frames the anchor is held.
        Host.Step(4);
        Assert.Null(renderer.ProbeAnchor);

        new SceneObject("Bare").AddComponent<LightProbeRefresher>();
        Host.Step(4);

        var maker = new SceneObject("Probes").AddComponent<LightProbeGroupMaker>();
        maker.BuildLightProbes();
        // Building a second time must not leave a second group on the object.
        maker.BuildLightProbes();
        Assert.Single(maker.SceneObject.GetComponents<LightProbeGroup>());
    }
}
