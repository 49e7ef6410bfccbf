using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.UI;
using Talven.UI.DUZ;
using static Talven.Assets.InSpaceWindowAssets;

namespace Talven.Assets;

/// <summary>The lobby's window for the privacy policy and the terms where no web page opens: the text in a scroll view over a row of page buttons.</summary>
public static class LegalTextWindowAssets
{
    public static readonly Vector2 WindowSize = new(1400f, 860f);

    public static LegalTextPopup Build(Transform screenParent)
    {
        var (root, panel) = ScreenWindow("Legal Text", WindowSize, "Legal", screenParent, out var close);
        var popup = root.AddComponent<LegalTextPopup>();
        close.OnClick.AddListener(popup.Hide);

        var scroll = UIFactory.CreateScrollView<TalvenScrollRect>(panel, "Legal Text Scroll");
        scroll.Rect().SetPlacement(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        scroll.Rect().OffsetMin = new Vector2(36f, 120f);
        scroll.Rect().OffsetMax = new Vector2(-36f, -100f);
        var text = UIFactory.CreateLabel(scroll.Content!, "", 26f, "Text");
        text.Color = Ink;
        text.Alignment = TextAnchor.UpperLeft;
        text.RaycastTarget = false;
        text.Rect().Stretch();
        popup._scrollRect = scroll;
        popup._textField = text;

        var pages = UIObject.Create("Pages", panel);
        pages.Rect().SetPlacement(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 30f), new Vector2(-72f, 64f));
        var layout = pages.AddComponent<Talven.Foundation.UILayout.DirectionalLayoutGroup>();
        layout.SetLayoutDirection(Talven.Foundation.UILayout.DirectionalLayoutGroup.LayoutDirection.Right);
        layout._spacing = 8f;
        var template = Button(pages.Transform, "0", new Vector2(0f, 0.5f), new Vector2(40f, 0f), new Vector2(64f, 56f));
        template.SceneObject.Name = "Page Button";
        template.SceneObject.SetActive(false);
        popup._pageButtonTemplate = template.SceneObject;
        return popup;
    }
}
