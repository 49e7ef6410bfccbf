using System.Numerics;
using Talven.Common.Procedures;
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Platform.Video;
using Talven.Procedures.Player;
using Talven.Procedures.Runtime;

namespace Talven.Assets;

/// <summary>The media panel templates of the procedure player.</summary>
public static class ProcedurePrefabAssets
{
    /// <summary>The panel's width in metres; the height follows the video.</summary>
    public const float VideoPanelWidth = 1.6f;

    /// <summary>The look of a procedure that is not placed yet: its elements as pale, see-through blue.</summary>
    public static Material GhostMaterial() =>
        new(Shader.Find("Unlit/Transparent")!) { Name = "Procedure Ghost", Color = new Color(0.55f, 0.75f, 1f, 0.35f) };

    public static ProcedurePrefabs Create() => new() { VideoViewerPrefab = VideoViewerTemplate(), ImageViewerPrefab = ImageViewerTemplate() };

    /// <summary>
    /// Child 0 carries the video controller on a rectangle one panel wide; child 1 is the visible frame, whose
    /// scale the content cache sets to the rectangle in thousandths, so its quad is 1000 units a side.
    /// </summary>
    public static SceneObject VideoViewerTemplate()
    {
        var root = SceneObject.CreateTemplate("VideoViewer");
        var screen = SceneObject.CreateWithTransform<RectTransform>("Screen", asTemplate: true);
        screen.Transform.SetParent(root.Transform, false);
        ((RectTransform)screen.Transform).SizeDelta = new Vector2(VideoPanelWidth, VideoPanelWidth * 9f / 16f);
        // The engine's player (back end 0) with its sound beside it: without a back end a step's video never prepares.
        screen.AddComponent<AudioSource>();
        var controller = screen.AddComponent<VideoController>();
        controller.PreferredPlayer = VideoPlayerOptions.EnginePlayer;
        controller.EngineVideoPlayer = screen.AddComponent<VideoPlayer>();
        // The still shown before the video plays; the content cache puts the thumbnail file into it.
        var still = SceneObject.CreateWithTransform<RectTransform>("Thumbnail", asTemplate: true);
        still.Transform.SetParent(screen.Transform, false);
        ((RectTransform)still.Transform).SizeDelta = ((RectTransform)screen.Transform).SizeDelta;
        controller.ThumbnailImage = still.AddComponent<Image>();

        var frame = SceneObject.CreateTemplate("Frame");
        frame.Transform.SetParent(root.Transform, false);
        frame.Transform.LocalScale = new Vector3(VideoPanelWidth / 1000f, VideoPanelWidth * 9f / 16f / 1000f, 0.001f);
        var quad = SceneObject.CreateTemplate("Picture");
        quad.Transform.SetParent(frame.Transform, false);
        quad.Transform.LocalScale = new Vector3(1000f, 1000f, 1f);
        quad.AddComponent<MeshFilter>().SharedMesh = Primitives.GetMesh(PrimitiveType.Quad);
        var picture = quad.AddComponent<MeshRenderer>();
        picture.SharedMaterial = new Material(Material.DefaultUnlit) { Name = "VideoPanel", Color = new Color(0.08f, 0.08f, 0.1f) };
        controller.EngineSurface = picture;
        return root;
    }

    /// <summary>An image panel; each instance's image controller builds its own quad and material when the image arrives.</summary>
    public static SceneObject ImageViewerTemplate()
    {
        var root = SceneObject.CreateTemplate("ImageViewer");
        root.AddComponent<ContentBehaviour>();
        root.AddComponent<MeshFilter>();
        root.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find(ImageController.UnlitShaderName)!) { Name = "ImagePanel" };
        root.AddComponent<ImageController>();
        return root;
    }
}
