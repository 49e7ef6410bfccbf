/*
 * Builds a sort dropdown in code: a face that is both button and label, an unseen close area, a
 * list panel and one entry to copy. Sort passes a fixed size and a centred pivot to Build, which
 * does the work and hands the parts to the dropdown's fields. The close area is made before the
 * list, so the list lies above it and gets its own clicks. Close area, list and entry are left
 * inactive.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Launch;

namespace Talven.Assets;

/// <summary>A browser's sort menu: the button that shows the current sort and opens the list of modes below it.</summary>
public static class SortMenuAssets
{
    /// <summary>An in-space window's sort menu, at its size.</summary>
    public static ThumbnailSortDropdown Sort(Transform parent, Vector2 anchor, Vector2 position) =>
        Build(parent, anchor, new Vector2(0.5f, 0.5f), position, new Vector2(260f, 56f), 32f);

    /// <summary>
    /// The entry's measures follow from size. At 260 by 56 an entry is 252 by 56, its icon 40 by
    /// 40, and its label 188 by 48, shifted 28 to the right to clear the icon.
    /// </summary>
    public static ThumbnailSortDropdown Build(Transform parent, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size, float fontSize)
    {
        var face = UIObject.Create<Image>("Sort Menu", parent);
        face.Color = new Color(1f, 1f, 1f, 0.95f);
        face.Rect().SetPlacement(anchor, anchor, pivot, position, size);
        var dropdown = face.SceneObject.AddComponent<ThumbnailSortDropdown>();
        dropdown._openButton = face.SceneObject.AddComponent<Button>();
        dropdown._openButton.TargetGraphic = face;
        dropdown._currentText = InSpaceWindowAssets.Text(face.Transform, "Current Sort", "", fontSize, new Vector2(0.5f, 0.5f), Vector2.Zero,
            new Vector2(size.X - 20f, size.Y - 8f));

        // Over the whole screen under the list: a click beside the list closes it.
        var close = UIObject.Create<Image>("Sort Close", face.Transform);
        // Alpha zero hides the image, yet it still takes the clicks for its button.
        close.Color = new Color(0f, 0f, 0f, 0f);
        close.Rect().SetPlacement(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(6000f, 6000f));
        dropdown._invisibleCloseButton = close.SceneObject.AddComponent<Button>();
        close.SceneObject.SetActive(false);

        var menu = UIObject.Create<Image>("Sort List", face.Transform);
        menu.Color = Color.White;
        // Hangs 4 units below the face at the face's width. The height of 8 is just the padding of
        // 4 above and 4 below; entries need their own height added.
        menu.Rect().SetPlacement(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 1f), new Vector2(0f, -4f), new Vector2(0f, 8f));
        dropdown._sortMenuRect = menu.Rect();
        dropdown._menuVisual = menu.SceneObject;
        var list = UIObject.Create("Entries", menu.Transform);
        list.Rect().Stretch();
        var layout = list.AddComponent<VerticalLayoutGroup>();
        // Entries keep the height they were made with, instead of being stretched to fill the
        // list.
        layout.ChildControlHeight = false;
        layout.ChildForceExpandHeight = false;
        layout.Padding = new RectOffset(4, 4, 4, 4);
        dropdown._listContainer = list.Transform;
        menu.SceneObject.SetActive(false);

        var entry = UIObject.Create<Image>("Sort Entry", face.Transform);
        entry.Color = new Color(0.95f, 0.96f, 0.98f);
        entry.Rect().SizeDelta = new Vector2(size.X - 8f, size.Y);
        var button = entry.SceneObject.AddComponent<ThumbnailSortButton>();
        button._button = entry.SceneObject.AddComponent<Button>();
        button._button.TargetGraphic = entry;
        var icon = UIObject.Create<Image>("Icon", entry.Transform);
        // Lets the pointer through to the entry's face, which is the button's graphic.
        icon.RaycastTarget = false;
        icon.Rect().SetPlacement(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(8f, 0f), new Vector2(size.Y - 16f, size.Y - 16f));
        button._icon = icon;
        button._label = InSpaceWindowAssets.Text(entry.Transform, "Label", "", fontSize, new Vector2(0.5f, 0.5f), new Vector2(size.Y / 2f, 0f),
            new Vector2(size.X - size.Y - 16f, size.Y - 8f));
        entry.SceneObject.SetActive(false);
        dropdown._sortButtonTemplate = button;
        return dropdown;
    }
}
