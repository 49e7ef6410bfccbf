/*
 * Builds the two world-space canvases of picture taking: a countdown that holds a list of sprites,
 * and an upload form that takes pointer input. Each builder creates its root as a template, fills
 * in its component's fields and returns the root inactive. AddFunctionManager calls BuildUploader
 * and stores the result on the manager it adds, while BuildCountdown hands its root to whoever
 * calls it.
 */
using System.Numerics;
using Talven.Common;
using Talven.ContentSystem.Tags;
using Talven.Engine;
using Talven.XRCore;
using Talven.Engine.UI;
using Tarnwick.Talven.Shared.UI;
using static Talven.Assets.InSpaceWindowAssets;

namespace Talven.Assets;

/// <summary>The capture flow's templates: the countdown before the picture and the upload window after it.</summary>
public static class CaptureFlowAssets
{
    /// <summary>The scene's capture manager with both templates.</summary>
    public static FunctionManager AddFunctionManager(SceneObject host)
    {
        var manager = host.AddComponent<FunctionManager>();
        manager._screenshotUploadTemplate = BuildUploader();
        return manager;
    }

    /// <summary>Three, two, one: a number for each second, 1 m before the camera.</summary>
    public static SceneObject BuildCountdown()
    {
        var root = SceneObject.CreateWithTransform<RectTransform>("Screenshot Countdown", asTemplate: true);
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.WorldTexturePixelsPerUnit = 1f;
        root.Rect().SizeDelta = new Vector2(200f, 200f);
        // Sizes are in interface units, so this scale turns the 200-unit square into 200 / Units
        // in the world.
        root.Rect().LocalScale = new Vector3(1f / Units);
        var image = UIObject.Create<Image>("Countdown Image", root.Transform);
        image.Rect().Stretch();
        image.RaycastTarget = false;
        var countdown = root.AddComponent<ScreenshotCountdown>();
        countdown._countDownImage = image;
        // Index 0 holds the card made with 3 and index 2 the one made with 1, so moving an entry
        // changes the order of the sprites.
        countdown._countdownSprites = new Sprite?[]
        {
            LobbyPictures.Card(new Color(0.95f, 0.4f, 0.3f), new Color(0.7f, 0.2f, 0.1f), 3),
            LobbyPictures.Card(new Color(0.98f, 0.78f, 0.45f), new Color(0.86f, 0.45f, 0.16f), 2),
            LobbyPictures.Card(new Color(0.5f, 0.86f, 0.7f), new Color(0.1f, 0.55f, 0.42f), 1),
        };
        root.SetActive(false);
        return root;
    }

    /// <summary>
    /// The canvas takes its size from FormSize, so it follows the form when that changes.
    /// </summary>
    public static SceneObject BuildUploader()
    {
        var root = SceneObject.CreateWithTransform<RectTransform>("Screenshot Uploader", asTemplate: true);
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.WorldTexturePixelsPerUnit = 1f;
        // Lets pointer rays reach the form; the countdown's canvas has none, as its image takes no
        // input.
        root.AddComponent<GraphicRaycaster>();
        root.Rect().SizeDelta = CaptureFormAssets.FormSize;
        root.Rect().LocalScale = new Vector3(1f / Units);
        var form = CaptureFormAssets.BuildForm(root.Transform);
        var uploader = root.AddComponent<ScreenshotUploaderUI>();
        uploader._imageCaptureUploaderUI = form;
        root.SetActive(false);
        return root;
    }
}
