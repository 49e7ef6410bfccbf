using System.Numerics;
using Talven.Content.Viewers.Frame;
using Talven.Content.Viewers.Media;
using Talven.Content.Viewers.Model;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Assets;

/// <summary>The model viewer's template and its animation panel: a bar with play/pause, progress, time, wrap modes and clips.</summary>
public static class ModelViewerAssets
{
    public const string AnimationPanelName = "Animation Controls";
    public const float BarHeight = 90f;

    public static SceneObject BuildModelViewer()
    {
        var root = SceneObject.CreateTemplate("ModelViewer");
        var viewer = root.AddComponent<ModelViewer>();
        viewer._missingModelContentSize = new Vector3(0.5f, 0.5f, 0.5f);
        viewer._minContentSize = new Vector3(0.3f, 0.3f, 0.3f);
        viewer._extendBoundsToMinSize = true;
        viewer._animationPanelPrefab = BuildAnimationPanel();
        return root;
    }

    /// <summary>Fills the item's UI root; the bar hangs from the bottom anchor (or the top one when the title bar is up).</summary>
    public static SceneObject BuildAnimationPanel()
    {
        var root = SceneObject.CreateWithTransform<RectTransform>(AnimationPanelName, true);
        root.Rect().Stretch();
        var panel = root.AddComponent<ContentAnimationControlUI>();
        var holder = UIObject.Create("UI Holder", root.Transform);
        holder.Rect().Stretch();
        var bottom = Anchor(holder.Transform, "Bottom Anchor", 0f);
        var top = Anchor(holder.Transform, "Top Anchor", 1f);

        var bar = UIObject.Create("Animation Bar", bottom);
        bar.Rect().SetPlacement(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(-100f, BarHeight));
        bar.AddComponent<Image>().Color = ViewerPanelAssets.BarColor;
        bar.AddComponent<ContentControlUiElement>();
        var progressParent = UIObject.Create("Progress Bar Parent", bar.Transform);
        // The progress bar takes what the buttons and the time leave: 170 units on the left, 480 on the right.
        progressParent.Rect().SetPlacement(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(-155f, 0f), new Vector2(-650f, -30f));
        var slider = ProgressBar(progressParent.Transform);

        panel.UiHolder = holder;
        panel.ProgressBar = slider;
        panel.ProgressBarParent = progressParent.Transform;
        panel.TopAnchor = top;
        panel.BottomAnchor = bottom;
        panel.PlayButton = CaptionButton(bar.Transform, "Play Button", "Play", new Vector2(0f, 0.5f), 85f);
        panel.PauseButton = CaptionButton(bar.Transform, "Pause Button", "Pause", new Vector2(0f, 0.5f), 85f);
        // The time, with room for "120:00".
        panel.TotalTimeText = ViewerPanelAssets.Text(bar.Transform, "Total Time", "0:00", TimeFont, new Vector2(1f, 0.5f), new Vector2(-375f, 0f), new Vector2(190f, 60f));
        panel.OpenLoopSelectionButton = ViewerPanelAssets.IconButton(bar.Transform, "Wrap Mode Button", "", new Vector2(1f, 0.5f), new Vector2(-220f, 0f), 60f, 100f);
        panel.LoopStateIconHolderShadow = Icon(panel.OpenLoopSelectionButton.Transform, "Icon Shadow", MediaIcons.Loop, new Vector2(3f, -3f));
        panel.LoopStateIconHolderShadow.Color = new Color(0f, 0f, 0f, 0.6f);
        panel.LoopStateIconHolderMain = Icon(panel.OpenLoopSelectionButton.Transform, "Icon", MediaIcons.Loop, Vector2.Zero);
        panel.LoopIcon = MediaIcons.Loop;
        panel.PlayOnceIcon = MediaIcons.PlayOnce;
        panel.PingPongIcon = MediaIcons.PingPong;
        panel.AnimationClipListButton = CaptionButton(bar.Transform, "Clip List Button", "Clips", new Vector2(1f, 0.5f), -85f);

        // The two pop-up lists side by side above the bar's right end: the clips' over the Clips button's right edge.
        var loop = Menu(bar.Transform, "Wrap Mode Menu", new Vector2(-10f - 1.5f * MenuWidth - 10f, BarHeight), 3);
        panel.LoopStateHolder = loop.SceneObject;
        panel.LoopButton = MenuButton(loop, "Loop Button", "Loop", MediaIcons.Loop);
        panel.PlayOnceButton = MenuButton(loop, "Play Once Button", "Once", MediaIcons.PlayOnce);
        panel.PingPongButton = MenuButton(loop, "Ping Pong Button", "Ping-pong", MediaIcons.PingPong);

        var clips = Menu(bar.Transform, "Clip List", new Vector2(-10f - 0.5f * MenuWidth, BarHeight), 4);
        panel.AnimationListParent = clips.SceneObject;
        var list = clips.SceneObject.AddComponent<AnimationClipSelectionList>();
        list._animationListContent = clips;
        list._entryPrefab = ClipEntry();
        panel.AnimationClipSelectionList = list;

        // Without the edit permission this catches the presses meant for the controls beneath it.
        var blocker = UIObject.Create<Image>("Input Blocker", bar.Transform);
        blocker.Rect().Stretch();
        blocker.Color = new Color(0f, 0f, 0f, 0.01f);
        panel.BackgroundInputCollider = blocker.SceneObject;
        return root;
    }

    // Captions whose capitals read ten pixels high on the model from a space's start pose, and the time's digits.
    private const float CaptionFont = 50f;
    private const float TimeFont = 46f;

    // The pop-up lists' entries at about the captions' size, each row as high as a bar button.
    public const float MenuFont = 56f;
    public const float MenuWidth = 350f;
    private const float MenuRow = 76f;

    private static Button CaptionButton(Transform bar, string name, string caption, Vector2 anchor, float x) =>
        ViewerPanelAssets.IconButton(bar, name, caption, anchor, new Vector2(x, 0f), 76f, 150f, CaptionFont);

    private static Image Icon(Transform parent, string name, Sprite sprite, Vector2 offset)
    {
        var image = UIObject.Create<Image>(name, parent);
        image.Sprite = sprite;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        image.Rect().SetPlacement(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), offset, new Vector2(50f, 50f));
        return image;
    }

    /// <summary>A wrap-mode entry: its icon on the left, its name beside it.</summary>
    private static Button MenuButton(Transform menu, string name, string text, Sprite sprite)
    {
        var button = ViewerPanelAssets.TextButton(menu, name, text, MenuWidth - 10f, MenuRow, MenuFont);
        if (button.SceneObject.GetComponentInChildren<Label>(true) is { } label) label.Rect().SetPlacement(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(25f, 0f), new Vector2(-50f, 0f));
        var icon = Icon(button.Transform, "Icon", sprite, Vector2.Zero);
        icon.Rect().SetPlacement(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(8f, 0f), new Vector2(44f, 44f));
        return button;
    }

    private static Transform Anchor(Transform parent, string name, float y)
    {
        var anchor = UIObject.Create(name, parent).Rect();
        anchor.SetPlacement(new Vector2(0f, y), new Vector2(1f, y), new Vector2(0.5f, y), Vector2.Zero, new Vector2(0f, 0f));
        return anchor;
    }

    private static MouseEventsSlider ProgressBar(Transform parent)
    {
        var plain = UIFactory.CreateSlider(parent, "Progress Bar");
        plain.Rect().Stretch();
        var so = plain.SceneObject;
        var (fill, handle, target) = (plain.FillRect, plain.HandleRect, plain.TargetGraphic);
        EngineObject.DestroyImmediate(plain);
        var slider = so.AddComponent<MouseEventsSlider>();
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.TargetGraphic = target;
        return slider;
    }

    /// <summary>A pop-up list above the bar, closed at first.</summary>
    private static RectTransform Menu(Transform bar, string name, Vector2 position, int rows)
    {
        var menu = UIObject.Create(name, bar).Rect();
        menu.SetPlacement(new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), position, new Vector2(MenuWidth, rows * MenuRow + 10f));
        menu.SceneObject.AddComponent<Image>().Color = ViewerPanelAssets.BarColor;
        menu.SceneObject.AddComponent<ContentControlUiElement>();
        var layout = menu.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.Padding = new RectOffset(5, 5, 5, 5);
        layout.ChildForceExpandHeight = false;
        layout.ChildControlHeight = false;
        // As high as its entries: a model with two clips showed two empty rows in a list built for four.
        menu.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        return menu;
    }

    private static SceneObject ClipEntry()
    {
        var root = SceneObject.CreateWithTransform<RectTransform>("Clip Entry", true);
        root.Rect().SizeDelta = new Vector2(MenuWidth - 10f, MenuRow);
        root.AddComponent<Image>().Color = ViewerPanelAssets.ButtonColor;
        var entry = root.AddComponent<AnimationClipSelectionButton>();
        entry._button = root.AddComponent<Button>();
        entry._buttonText = ViewerPanelAssets.Text(root.Transform, "Clip Name", "", MenuFont, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(MenuWidth - 20f, MenuRow - 4f));
        return root;
    }
}
