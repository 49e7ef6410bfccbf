using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Tests.Engine.UI;

/// <summary>
/// Canvases keep each graphic's draws between frames. A change made after a few kept frames must draw exactly as the
/// same change on a twin panel that was never drawn before, and must show in the very next frame.
/// </summary>
public class KeptDrawsTests : UITestBase
{
    private sealed class Panel
    {
        public required RectTransform Root;
        public required CanvasGroup Group;
        public required CanvasGroup InnerGroup;
        public required Label Title;
        public required Image Background;
        public required Image Child;
        public required Image Clipped;
        public required Mask Mask;
        public required Label ScrollText;
        public required ProceduralImage Rounded;
        public required SoftShadow Shadow;
    }

    private static Panel Build(Transform canvas)
    {
        var root = Place(UIObject.Create("Panel", canvas).Rect(), 100, 100, 400, 300);
        var group = root.SceneObject.AddComponent<CanvasGroup>();
        var background = UIObject.Create<Image>("Background", root);
        Place(background.Rect(), 0, 0, 400, 300);
        background.Color = new Color(0.2f, 0.3f, 0.4f, 0.8f);
        var title = UIObject.Create<Label>("Title", root);
        Place(title.Rect(), 10, 250, 380, 40);
        title.Text = "Settings";
        title.Color = new Color(0.9f, 0.9f, 0.9f, 0.9f);
        var inner = Place(UIObject.Create("Inner", root).Rect(), 10, 10, 200, 200);
        var innerGroup = inner.SceneObject.AddComponent<CanvasGroup>();
        var child = UIObject.Create<Image>("Child", inner);
        Place(child.Rect(), 0, 0, 50, 50);
        var viewport = UIObject.Create<Image>("Viewport", inner);
        Place(viewport.Rect(), 60, 0, 100, 100);
        var mask = viewport.SceneObject.AddComponent<Mask>();
        var clipped = UIObject.Create<Image>("Clipped", viewport.Transform);
        Place(clipped.Rect(), 50, 50, 100, 100);
        var scroll = UIObject.Create<Label>("Scroll", viewport.Transform);
        Place(scroll.Rect(), 0, 0, 100, 30);
        scroll.Text = "a line that is longer than its box";
        scroll.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var rounded = UIObject.Create<ProceduralImage>("Rounded", root);
        Place(rounded.Rect(), 250, 20, 100, 60);
        rounded.CornerRadius = 8f;
        var shadow = rounded.SceneObject.AddComponent<SoftShadow>();
        return new Panel
        {
            Root = root, Group = group, InnerGroup = innerGroup, Title = title, Background = background, Child = child, Clipped = clipped,
            Mask = mask, ScrollText = scroll, Rounded = rounded, Shadow = shadow,
        };
    }

    public static TheoryData<string> Changes => new()
    {
        "text", "title colour", "moved element", "moved panel", "resized element", "disabled child", "enabled child",
        "inactive child", "group alpha", "inner group alpha", "inner group ignores parents", "fill amount", "sprite",
        "mask graphic hidden", "viewport moved", "scroll offset", "font size", "corner radius", "shadow size", "alignment",
        "image added", "child reordered",
    };

    private static void Apply(string change, Panel p)
    {
        switch (change)
        {
            case "text": p.Title.Text = "Settings and more"; break;
            case "title colour": p.Title.Color = new Color(1f, 0f, 0f, 1f); break;
            case "moved element": p.Child.Rect().AnchoredPosition += new Vector2(7f, 3f); break;
            case "moved panel": p.Root.AnchoredPosition += new Vector2(-20f, 15f); break;
            case "resized element": p.Background.Rect().SizeDelta = new Vector2(420f, 280f); break;
            case "disabled child": p.Child.Enabled = false; break;
            case "enabled child": p.Child.Enabled = true; break;
            case "inactive child": p.Child.SceneObject.SetActive(false); break;
            case "group alpha": p.Group.Alpha = 0.25f; break;
            case "inner group alpha": p.InnerGroup.Alpha = 0.5f; break;
            case "inner group ignores parents": p.InnerGroup.IgnoreParentGroups = true; break;
            case "fill amount":
                p.Background.Type = Image.ImageType.Filled;
                p.Background.FillAmount = 0.4f;
                break;
            case "sprite": p.Child.Sprite = Sprite.Create(new Texture2D(8, 8), new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 100f, Vector4.Zero); break;
            case "mask graphic hidden": p.Mask.ShowMaskGraphic = false; break;
            case "viewport moved": p.Mask.Rect().AnchoredPosition += new Vector2(0f, 30f); break;
            case "scroll offset": p.ScrollText.ScrollOffsetX = 40f; break;
            case "font size": p.Title.FontSize = 20f; break;
            case "corner radius": p.Rounded.CornerRadius = 20f; break;
            case "shadow size": p.Shadow.Size = 4f; break;
            case "alignment": p.Title.Alignment = TextAnchor.MiddleCenter; break;
            case "image added":
                var extra = UIObject.Create<Image>("Extra", p.Root);
                Place(extra.Rect(), 300, 200, 20, 20);
                break;
            case "child reordered": p.Child.Transform.SetAsLastSibling(); break;
        }
    }

    // "enabled child" starts from a disabled one, "inner group ignores parents" from a faded panel; the rest from the panel as built.
    private static void Prepare(string change, Panel p)
    {
        if (change == "enabled child") p.Child.Enabled = false;
        if (change == "inner group ignores parents") p.Group.Alpha = 0.5f;
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_after_kept_frames_draws_in_the_next_frame_as_if_drawn_fresh(string change)
    {
        var kept = Build(Canvas.Transform);
        Prepare(change, kept);
        Step(3);
        var before = Snapshot(Canvas.DrawList);

        var freshCanvas = UIFactory.CreateCanvas("Fresh");
        var fresh = Build(freshCanvas.Transform);
        Prepare(change, fresh);
        Apply(change, kept);
        Apply(change, fresh);
        Step();

        var after = Snapshot(Canvas.DrawList);
        Assert.NotEqual(before, after);
        Assert.Equal(Snapshot(freshCanvas.DrawList), after);
    }

    [Fact]
    public void A_fading_group_shows_its_alpha_in_every_frame_on_vertices_and_text()
    {
        var p = Build(Canvas.Transform);
        Step(2);
        foreach (float alpha in new[] { 0.9f, 0.6f, 0.3f, 0f, 1f })
        {
            p.Group.Alpha = alpha;
            Step();
            var list = Canvas.DrawList;
            var bg = list.Commands.First(c => c.Source == p.Background && c.Kind == UIDrawKind.Triangles);
            Assert.Equal(0.8f * alpha, list.Vertices[bg.VertexStart].Color.A, 5);
            var text = list.Commands.First(c => c.Source == p.Title && c.Kind == UIDrawKind.Text);
            Assert.Equal(0.9f * alpha, text.Color.A, 5);
        }
    }

    [Fact]
    public void A_running_colour_fade_and_a_pre_render_handler_draw_anew_each_frame()
    {
        var p = Build(Canvas.Transform);
        int frame = 0;
        p.ScrollText.PreRender += l => l.Text = "frame " + frame;
        Step(2);
        p.Background.CrossFadeAlpha(0f, 1f, true);
        var seen = new List<float>();
        for (frame = 0; frame < 4; frame++)
        {
            Step();
            var list = Canvas.DrawList;
            var bg = list.Commands.First(c => c.Source == p.Background && c.Kind == UIDrawKind.Triangles);
            seen.Add(list.Vertices[bg.VertexStart].Color.A);
            Assert.Contains(list.Commands, c => c.Source == p.ScrollText && c.Text == "frame " + frame);
        }
        Assert.Equal(seen.Count, seen.Distinct().Count());
        Assert.True(seen[^1] < seen[0]);
    }

    [Fact]
    public void A_focused_fields_caret_blinks_in_the_draws_and_goes_with_the_focus()
    {
        var field = UIFactory.CreateInputField(Canvas.Transform);
        Place(field.Rect(), 600, 500, 300, 40);
        Build(Canvas.Transform);
        Step();
        bool CaretDrawn() => Canvas.DrawList.Commands.Any(c => c.Source is InputCaret);
        Assert.False(CaretDrawn());
        Click(650, 520);
        Host.RunUntil(CaretDrawn, 120, "the caret drawn");
        Host.RunUntil(() => !CaretDrawn(), 240, "the caret blinked off");
        Host.RunUntil(CaretDrawn, 240, "the caret back on");
        Click(1200, 700);
        Host.RunUntil(() => !field.IsFocused, 60, "the focus gone");
        Step();
        Assert.False(CaretDrawn());
    }

    // A draw list as values: the graphic behind each command is left out, as the twin panel's are other objects.
    private static string Snapshot(UIDrawList list) =>
        string.Join("\n", list.Vertices.Select(v => v.ToString()))
        + "\n--\n" + string.Join("\n", list.Commands.Select(c => (c with { Source = null!, Texture = null, Font = null }).ToString()
            + " " + c.Source.SceneObject.Name + " " + c.Texture?.Width));
}
