/*
 * Builds the portal panel as a template: a root with the PortalViewer, the shared canvas of
 * ViewerAssets below it, and the controls placed on that canvas. Sizes and positions are in canvas
 * units, of which 1000 span one unit of content. The controls the viewer works with are written
 * into its fields as they are made, and the Label helper gives the texts their common look.
 */
using System.Numerics;
using Talven.Content.Viewers.Model;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Assets;

/// <summary>The portal's template: a headline, the target's panorama picture, its name and the enter button.</summary>
public static class PortalAssets
{
    public static readonly Color PortalBackColor = new(0.08f, 0.1f, 0.16f, 1f);

    public static SceneObject BuildPortalViewer()
    {
        var root = SceneObject.CreateTemplate("PortalViewer");
        var viewer = root.AddComponent<PortalViewer>();
        var canvas = ViewerAssets.BuildCanvas(root.Transform);
        var back = UIFactory.CreatePanel(canvas.Transform, "Back Panel");
        back.Color = PortalBackColor;

        viewer._headlineText = Label(canvas.Transform, "Headline", "Portal", 90f, new Vector2(0f, 405f), new Vector2(920f, 150f));
        var image = UIObject.Create<RawImage>("Thumbnail", canvas.Transform);
        // Twice as wide as high, the shape of a full equirectangular panorama, so such a picture
        // is not distorted.
        image.Rect().SizeDelta = new Vector2(900f, 450f);
        image.Rect().AnchoredPosition = new Vector2(0f, 110f);
        viewer._imageHolder = image;
        viewer._text = Label(canvas.Transform, "Name", "", 84f, new Vector2(0f, -220f), new Vector2(920f, 300f));

        var button = UIFactory.CreateButton(canvas.Transform, "Enter", "Portal Button");
        button.Rect().SizeDelta = new Vector2(420f, 100f);
        button.Rect().AnchoredPosition = new Vector2(0f, -425f);
        // The button's label is made by the factory, so it is looked up among the children; the
        // code counts on there being one.
        var buttonLabel = button.SceneObject.GetComponentInChildren<Label>()!;
        buttonLabel.FontSize = 72f;
        viewer._portalBtn = button;
        // The button follows the user's role while an author is present.
        root.AddComponent<Talven.UI.Widgets.JumpButtonCondition>().Button = button;

        // The notice takes the button's place, at the same position and height, and starts hidden
        // so that the two do not cover each other. The viewer gets the scene object, which it can
        // switch on and off.
        var offline = Label(canvas.Transform, "Offline Mode", "Not available offline", 48f, new Vector2(0f, -425f), new Vector2(920f, 100f));
        offline.SceneObject.SetActive(false);
        viewer._offlineMode = offline.SceneObject;
        return root;
    }

    private static Label Label(Transform parent, string name, string text, float size, Vector2 position, Vector2 box)
    {
        var label = UIFactory.CreateLabel(parent, text, size, name);
        label.Color = Color.White;
        label.Alignment = TextAnchor.MiddleCenter;
        // Texts let the pointer through, so a label lying over a control does not catch its
        // clicks.
        label.RaycastTarget = false;
        label.Rect().SizeDelta = box;
        label.Rect().AnchoredPosition = position;
        return label;
    }
}
