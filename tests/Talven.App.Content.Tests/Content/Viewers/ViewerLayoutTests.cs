using System.Numerics;
using Talven.Assets;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Content.Viewers.Frame;
using Talven.Content.Viewers.Model;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Tests.Foundation.Runtime;

namespace Talven.Tests.Content.Viewers;

public class ViewerLayoutTests : RuntimeTestBase
{
    [Theory]
    [InlineData(ContentType.Portal, "Portal Icon")]
    [InlineData(ContentType.Procedure, "Procedure Icon")]
    [InlineData(ContentType.EmptyViewer, "Whiteboard Icon")]
    [InlineData(ContentType.ContentSpaceSave, null)]
    [InlineData(ContentType.Measurement, null)]
    public void EachTypeWithAnIconGetsItsOwn(ContentType type, string? icon)
    {
        var library = new SceneObject("Icons").AddComponent<IconLibrary>();
        ViewerIconAssets.FillIcons(library);
        Assert.Equal(icon, library.GetContentTypeIcon(type)?.Texture.Name);
        Assert.Contains("[Viewers] asking for icon type: " + type, Texts);
        Assert.Equal(11, library.ContentTypeSprites.Values.Distinct().Count());
    }

    [Theory]
    [InlineData(0.1f, 0.05f, true)]
    [InlineData(0.05f, 0.05f, false)]
    public void TheColliderControllerComplainsOnceAboutAMinimumBelowTheAdditionAndKeepsBoth(float addition, float minimum, bool complains)
    {
        var holder = new SceneObject("Controller");
        holder.SetActive(false);
        var controller = holder.AddComponent<ColliderAdditionController>();
        controller._absoluteColliderSizeAddition = addition;
        controller._minColliderSize = minimum;
        holder.SetActive(true);
        Assert.Equal(complains, Lines.Any(l => l.Type == LogType.Error && l.Text.Contains("MinColliderSize (" + minimum + ") cannot be smaller than AbsoluteColliderSizeAddition (" + addition + ").")));
        Assert.Equal(new Vector3(addition), controller.AbsoluteColliderSize);

        var content = Primitives.Create(PrimitiveType.Cube);
        content.Transform.LocalScale = new Vector3(1f, 0.01f, 1f);
        var analytics = new SceneObject("Analytics");
        var model = new SceneObject("Model");
        controller._analyticsColliderLayer = 11;
        controller.SetupCollider(content, analytics, model);
        var trigger = analytics.GetComponent<BoxCollider>()!;
        Assert.True(trigger.IsTrigger);
        Assert.Equal(11, analytics.Layer);
        Assert.Equal(1f + addition, trigger.Size.X, 4);
        Assert.Equal(MathF.Max(0.01f + addition, minimum), trigger.Size.Y, 4);
        Assert.Equal(minimum, model.GetComponent<BoxCollider>()!.Size.Y, 4);
        Assert.False(model.GetComponent<BoxCollider>()!.IsTrigger);
    }

    [Theory]
    [InlineData(500f)]
    [InlineData(1200f)]
    public void TheTitleBarSpansTheItemsWidthAboveAndBelowIt(float width)
    {
        var menu = TitleBarOn(width);
        foreach (var anchor in new[] { menu._bottomAnchor!, menu._topAnchor! })
        {
            menu._titleAndButtonsParent!.SetParent(anchor, false);
            // Nothing of the bar past the item's edges, where the item's canvas cuts it off.
            var bar = ((RectTransform)menu._titleAndButtonsParent).Rect;
            Assert.Equal(width, bar.Width, 2);
            var title = menu._titleInputField!.Rect();
            var corners = new Vector3[4];
            title.GetWorldCorners(corners);
            Assert.InRange(corners[0].X, -width / 2f, width / 2f);
            Assert.InRange(corners[2].X, -width / 2f, width / 2f);
        }
    }

    [Fact]
    public void TheTitleBarsButtonsFillItsHeightSideBySideAndALongTitleEndsInAnEllipsis()
    {
        var menu = TitleBarOn(1000f);
        var bar = ((RectTransform)menu._titleAndButtonsParent!).Rect;
        var title = WorldSpan(menu._titleInputField!.Rect());
        var buttons = new[] { menu._titleEditButton!, menu._lockButton!, menu._unlockButton! }.Select(b => WorldSpan(b.Rect())).ToList();
        foreach (var (left, right, height) in buttons)
        {
            // A button a hand can hit: most of the bar's height.
            Assert.True(height >= 0.85f * bar.Height, $"a button {height} high in a bar {bar.Height} high");
            Assert.True(right - left >= 120f, $"a button {right - left} wide");
        }
        // Title, Edit, and Lock or Open from left to right, none over another.
        var row = Row(menu);
        for (int i = 1; i < row.Count; i++) Assert.True(row[i - 1].Right <= row[i].Left + 1e-3f, $"{row[i - 1]} runs into {row[i]}");

        var field = menu._titleInputField!;
        field.Text = "A very long title of an item that the bar cannot show whole";
        Assert.EndsWith("…", field.TextComponent!.Layout.PlainText);
        Assert.Equal("A very long title of an item that the bar cannot show whole", field.Text);
    }

    [Theory]
    [InlineData(300f, 300f)]
    [InlineData(1000f, 300f)]
    [InlineData(500f, 500f)]
    [InlineData(300f, 1000f)]
    public void OnANarrowItemTheBarsTitleAndButtonsNarrowToStayWithinItAndReadable(float builtAt, float width)
    {
        var canvas = SceneObject.CreateWithTransform<RectTransform>("Item UI");
        canvas.Rect().SizeDelta = new Vector2(builtAt, 400f);
        var ui = EngineObject.Instantiate(ViewerPanelAssets.BuildGeneralViewerUI());
        ui.Transform.SetParent(canvas.Transform, false);
        var menu = ui.GetComponent<ContentEditMenu>()!;
        canvas.Rect().SizeDelta = new Vector2(width, 400f);
        menu._titleAndButtonsParent!.SetParent(menu._topAnchor!, false);

        var buttons = new[] { menu._titleEditButton!, menu._lockButton!, menu._unlockButton! };
        var row = Row(menu);
        Assert.InRange(row[0].Left, -width / 2f, width / 2f);
        Assert.InRange(row[^1].Right, -width / 2f, width / 2f);
        for (int i = 1; i < row.Count; i++) Assert.True(row[i - 1].Right <= row[i].Left + 1e-3f, $"{row[i - 1]} runs into {row[i]}");
        foreach (var button in buttons)
        {
            var caption = button.SceneObject.GetComponentInChildren<Label>(true)!;
            Assert.True(caption.FontSize >= 28f, $"a caption {caption.FontSize} units high");
            Assert.True(button.Rect().Rect.Width >= MathF.Min(120f, 0.2f * width), $"a button {button.Rect().Rect.Width} wide on a bar {width} wide");
        }
        // Room enough for the full size again: the buttons go back to it.
        canvas.Rect().SizeDelta = new Vector2(1200f, 400f);
        Assert.All(buttons, b => Assert.Equal(ViewerPanelAssets.BarButtonWidth, b.Rect().Rect.Width, 2));
        Assert.All(buttons, b => Assert.Equal(ViewerPanelAssets.BarButtonFont, b.SceneObject.GetComponentInChildren<Label>(true)!.FontSize, 2));
    }

    // The demo space's start view on the desktop (50 degrees high, 720 pixels): the welcome note, the picture and the pump
    // dashboard, each with its bar's width in units (a millimetre each) and its distance from the eye.
    [Theory]
    [InlineData(540f, 2.85f)]
    [InlineData(970f, 3.0f)]
    [InlineData(650f, 3.2f)]
    [InlineData(380f, 2.6f)]
    public void From_a_spaces_start_pose_the_bars_captions_read_ten_pixels_high_on_a_720_pixel_view(float width, float metres)
    {
        var menu = TitleBarOn(width);
        float pixelsPerUnit = PixelsPerUnit(metres);
        foreach (var button in new[] { menu._titleEditButton!, menu._lockButton!, menu._unlockButton! })
        {
            var caption = button.SceneObject.GetComponentInChildren<Label>(true)!;
            // The capitals as drawn, not the font's size: "Edit" at 44 units showed capitals 8 px high on the video.
            float capital = Tallest(caption.Text, caption.FontSize) * pixelsPerUnit;
            Assert.True(capital >= 10f, $"\"{caption.Text}\": {caption.FontSize:0.0} units show capitals {capital:0.0} px high at {metres} m");
            float needed = Font.Default.Layout(caption.Text, caption.FontSize).Size.X;
            Assert.True(needed <= button.Rect().Rect.Width, $"\"{caption.Text}\" needs {needed:0} units, has {button.Rect().Rect.Width:0}");
        }
    }

    // The model's pop-up lists above its bar: the wrap modes and two clips, their names ten pixels high at the demo model's
    // 2.2 m, each name inside its row, and the two lists side by side inside the bar's width.
    [Fact]
    public void The_animation_bars_lists_read_ten_pixels_high_side_by_side_above_the_bar()
    {
        var canvas = SceneObject.CreateWithTransform<RectTransform>("Model UI");
        canvas.Rect().SizeDelta = new Vector2(870f, 700f);
        var ui = EngineObject.Instantiate(ModelViewerAssets.BuildAnimationPanel());
        ui.Transform.SetParent(canvas.Transform, false);
        var panel = ui.GetComponent<ContentAnimationControlUI>()!;
        var list = panel.AnimationClipSelectionList!;
        var entry = EngineObject.Instantiate(list._entryPrefab!);
        entry.Transform.SetParent(list._animationListContent!, false);
        var clip = entry.GetComponent<AnimationClipSelectionButton>()!._buttonText!;
        clip.Text = "Dial push";
        float pixelsPerUnit = PixelsPerUnit(2.2f);
        var names = new[] { panel.LoopButton!, panel.PlayOnceButton!, panel.PingPongButton! }
            .Select(b => b.SceneObject.GetComponentInChildren<Label>(true)!).Append(clip);
        foreach (var name in names)
        {
            float capital = Tallest(name.Text, name.FontSize) * pixelsPerUnit;
            Assert.True(capital >= 10f, $"\"{name.Text}\": {name.FontSize:0.0} units show {capital:0.0} px high");
            var size = Font.Default.Layout(name.Text, name.FontSize).Size;
            Assert.True(size.X <= name.Rect().Rect.Width && size.Y <= name.Rect().Rect.Height,
                $"\"{name.Text}\" needs {size.X:0} x {size.Y:0} units, has {name.Rect().Rect.Width:0} x {name.Rect().Rect.Height:0}");
        }
        // The clip list, once opened, as high as its one entry with the list's padding, not the four rows it was built for.
        panel.SetAnimationClipSelection(true);
        LayoutRebuilder.ForceRebuildLayoutImmediate((RectTransform)panel.AnimationListParent!.Transform);
        Assert.Equal(entry.Rect().Rect.Height + 10f, ((RectTransform)panel.AnimationListParent!.Transform).Rect.Height, 1);
        var wrap = WorldSpan((RectTransform)panel.LoopStateHolder!.Transform);
        var clips = WorldSpan((RectTransform)panel.AnimationListParent!.Transform);
        var bar = WorldSpan((RectTransform)panel.PlayButton!.Transform.Parent!);
        Assert.True(wrap.Right <= clips.Left, $"the wrap modes end at {wrap.Right:0.000}, the clips start at {clips.Left:0.000}");
        Assert.True(wrap.Left >= bar.Left && clips.Right <= bar.Right, "both lists over the bar");
    }

    // The demo model's info panel (title and description as the demo seeds them) from the start pose: capitals ten pixels
    // high, the panel grown to hold its rows, and its bottom clear of the model's bar.
    [Fact]
    public void The_info_panels_texts_read_ten_pixels_high_and_the_panel_holds_them_above_the_bar()
    {
        var canvas = UIFactory.CreateCanvas();
        canvas.Rect().SizeDelta = new Vector2(870f, 700f);
        var ui = EngineObject.Instantiate(ViewerPanelAssets.BuildInfoPanel());
        ui.Transform.SetParent(canvas.Transform, false);
        var info = ui.GetComponent<ContentInfoPanelUI>()!;
        info.infoPanel!.SetActive(true);
        info._titleText!.Text = "Demo model";
        info._descriptionText!.Text = "A small machine: a base, a housing and a dial that turns.";
        info._urlText!.SceneObject.SetActive(false);
        LayoutRebuilder.ForceRebuildLayoutImmediate(info.infoPanel.Rect());
        float pixelsPerUnit = PixelsPerUnit(2.2f);
        foreach (var label in new[] { info._titleText, info._descriptionText, info._okButton!.SceneObject.GetComponentInChildren<Label>(true)! })
        {
            float capital = Tallest(label.Text, label.FontSize) * pixelsPerUnit;
            Assert.True(capital >= 10f, $"\"{label.Text}\": {label.FontSize:0.0} units show {capital:0.0} px high");
        }
        var panel = info.infoPanel.Rect();
        var corners = new Vector3[4];
        panel.GetWorldCorners(corners);
        var ok = new Vector3[4];
        info._okButton.Rect().GetWorldCorners(ok);
        Assert.True(ok[0].Y >= corners[0].Y - 1e-3f, "the OK button inside the panel");
        // The model's bar stands 50 units over the canvas's bottom and is 90 high.
        float barTop = -350f + 50f + ModelViewerAssets.BarHeight;
        Assert.True(corners[0].Y >= barTop, $"the panel's bottom at {corners[0].Y:0} runs into the bar's top at {barTop:0}");
    }

    private static float PixelsPerUnit(float metres) => 0.001f * 720f / (2f * MathF.Tan(25f * MathF.PI / 180f) * metres);

    // The tallest letter or digit of a text as drawn.
    private static float Tallest(string text, float size) => Font.Default.Layout(text, size).Glyphs.Max(g => g.Rect.Height);

    // The demo model's bar from the space's start pose (its UI about 870 units wide, 2.2 m off), and a wider model
    // as near: the captions' capitals and the time's digits ten pixels high, each fitting its place, none over another.
    [Theory]
    [InlineData(870f, 2.2f)]
    [InlineData(1200f, 2.2f)]
    public void The_animation_bars_captions_and_time_read_ten_pixels_high_side_by_side(float width, float metres)
    {
        var canvas = SceneObject.CreateWithTransform<RectTransform>("Model UI");
        canvas.Rect().SizeDelta = new Vector2(width, 600f);
        var ui = EngineObject.Instantiate(ModelViewerAssets.BuildAnimationPanel());
        ui.Transform.SetParent(canvas.Transform, false);
        var panel = ui.GetComponent<ContentAnimationControlUI>()!;
        float pixelsPerUnit = 0.001f * 720f / (2f * MathF.Tan(25f * MathF.PI / 180f) * metres);
        var texts = new[] { panel.PlayButton!, panel.PauseButton!, panel.AnimationClipListButton! }
            .Select(b => (Label: b.SceneObject.GetComponentInChildren<Label>(true)!, Place: b.Rect()))
            .Append((Label: panel.TotalTimeText!, Place: panel.TotalTimeText!.Rect()))
            .ToList();
        foreach (var (label, place) in texts)
        {
            string longest = label == panel.TotalTimeText ? "120:00" : label.Text;
            // The tallest letter or digit as drawn: a capital, or a digit of the time.
            float tallest = Tallest(longest, label.FontSize) * pixelsPerUnit;
            Assert.True(tallest >= 10f, $"\"{longest}\": {label.FontSize:0.0} units show {tallest:0.0} px high at {metres} m");
            float needed = Font.Default.Layout(longest, label.FontSize).Size.X;
            Assert.True(needed <= place.Rect.Width, $"\"{longest}\" needs {needed:0} units, has {place.Rect.Width:0}");
        }
        // Play and Pause share one place; the rest stand in a row with the progress bar, inside the bar.
        var row = new[] { panel.PlayButton!.Rect(), (RectTransform)panel.ProgressBarParent!, panel.TotalTimeText!.Rect(),
            panel.OpenLoopSelectionButton!.Rect(), panel.AnimationClipListButton!.Rect() }.Select(WorldSpan).ToList();
        var bar = WorldSpan((RectTransform)panel.PlayButton!.Transform.Parent!);
        Assert.True(row[0].Left >= bar.Left && row[^1].Right <= bar.Right, "the row inside the bar");
        for (int i = 1; i < row.Count; i++)
            Assert.True(row[i - 1].Right <= row[i].Left, $"item {i - 1} ends at {row[i - 1].Right:0.000}, item {i} starts at {row[i].Left:0.000}");
    }

    // The title bar on an item's UI of this width.
    private static ContentEditMenu TitleBarOn(float width)
    {
        var canvas = SceneObject.CreateWithTransform<RectTransform>("Item UI");
        canvas.Rect().SizeDelta = new Vector2(width, 400f);
        var ui = EngineObject.Instantiate(ViewerPanelAssets.BuildGeneralViewerUI());
        ui.Transform.SetParent(canvas.Transform, false);
        return ui.GetComponent<ContentEditMenu>()!;
    }

    // The title, Edit and the lock's place, left to right; Open takes Lock's place, as only one of them shows at a time.
    private static List<(float Left, float Right, float Height)> Row(ContentEditMenu menu)
    {
        var lockSpan = WorldSpan(menu._lockButton!.Rect());
        var openSpan = WorldSpan(menu._unlockButton!.Rect());
        Assert.Equal(lockSpan.Left, openSpan.Left, 2);
        Assert.Equal(lockSpan.Right, openSpan.Right, 2);
        return [WorldSpan(menu._titleInputField!.Rect()), WorldSpan(menu._titleEditButton!.Rect()), lockSpan];
    }

    private static (float Left, float Right, float Height) WorldSpan(RectTransform rect)
    {
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        return (corners[0].X, corners[2].X, corners[1].Y - corners[0].Y);
    }

    [Fact]
    public void TheWatermarkFollowsTheVersionAnswerAndNeedsATemplate()
    {
        WaterMark? mark = null;
        WaterMark.SetWaterMark(ref mark, "", null);
        Assert.Null(mark);
        WaterMark.SetWaterMark(ref mark, "Local", null);
        Assert.Null(mark);

        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camera.AddComponent<Camera>();
        var template = ViewerUIAssets.BuildWaterMark();
        WaterMark.SetWaterMark(ref mark, "Local / DEV", template);
        Assert.NotNull(mark);
        Assert.Equal("Local / DEV", mark!._vrText!.Text);
        Assert.Equal("Local / DEV", mark._pcText!.Text);
        Assert.Same(camera.Transform, mark.Transform.Parent);
        Assert.False(mark._pcCanvas!.SceneObject.ActiveSelf);
        Assert.False(mark._vrText.RaycastTarget);

        var shown = mark;
        WaterMark.SetWaterMark(ref mark, null, template);
        Host.Step();
        Assert.Null(mark);
        Assert.False(shown);
    }

    [Fact]
    public void FaceAroundYTurnsOnlyAboutTheParentsUpWithItsBackToTheTarget()
    {
        var parent = new SceneObject("Parent");
        var face = new SceneObject("Face");
        face.Transform.SetParent(parent.Transform, false);
        var component = face.AddComponent<FaceGameobjectAroundY>();
        var target = new SceneObject("Target");
        target.Transform.Position = new Vector3(0f, 5f, -3f);
        component.SetFollowObject(target.Transform);
        Host.Step();
        var forward = Mathx.Forward(face.Transform.Rotation);
        Assert.Equal(0f, forward.Y, 4);
        Assert.Equal(1f, forward.Z, 4);
    }

    [Fact]
    public void AttachAndMatchFollowTheirRects()
    {
        var canvas = UIFactory.CreateCanvas();
        var target = UIObject.Create("Target", canvas.Transform).Rect();
        target.SetPlacement(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -10f), new Vector2(100f, 40f));
        var below = UIObject.Create("Below", canvas.Transform);
        below.Rect().AnchoredPosition = new Vector2(7f, 0f);
        var attach = below.AddComponent<AttachToObjectBottom>();
        attach.target = target;
        attach.margin = 5f;
        Host.Step();
        Assert.Equal(new Vector2(7f, target.OffsetMin.Y - 5f), below.Rect().AnchoredPosition);

        var element = UIObject.Create("Element", canvas.Transform).Rect();
        element.SizeDelta = new Vector2(10f, 20f);
        var match = target.SceneObject.AddComponent<MatchUISize>();
        match.elementsToAdjust.Add(element);
        match.minWidth = 150f;
        target.SizeDelta = new Vector2(120f, 40f);
        Assert.Equal(new Vector2(150f, 20f), element.SizeDelta);
        target.SizeDelta = new Vector2(300f, 40f);
        Assert.Equal(new Vector2(300f, 20f), element.SizeDelta);
    }

    [Fact]
    public void TheSpaceListCallsBackOnlyOnAChange()
    {
        var heard = new List<int>();
        var list = new ContentSpaceListToEnum(1, new[] { "a", "b" }, heard.Add);
        list.ActiveContentSpaceUpdated(1);
        list.ActiveContentSpaceUpdated(0);
        Assert.Equal(new[] { 0 }, heard);
        Assert.Equal(0, list.ActiveContentSpace);
    }
}
