using System.Numerics;
using Talven.AppState;
using Talven.Assets;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Content.Viewers.Flat;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Tests.Foundation.Runtime;

namespace Talven.Tests.Content.Viewers.Flat;

/// <summary>The note viewer in its frame: the stored state, point-size steps, editing rules, overflow and the panel size.</summary>
public sealed class TextViewerTests : RuntimeTestBase
{
    private readonly ContentViewerSpawner _spawner;

    public TextViewerTests()
    {
        _spawner = new SceneObject("Spawner").AddComponent<ContentViewerSpawner>();
        ViewerUIAssets.FillSpawnerSlots(_spawner);
    }

    private (ViewerRoot Frame, TextViewer Viewer) Load(TextViewerSetup? record = null)
    {
        record ??= new TextViewerSetup();
        record.Title = "Note";
        record.UniqueId = "note";
        record.ContentSetups.Add(new ContentSetup { Title = "Note", ContentType = ContentType.Text });
        var frame = EngineObject.Instantiate(ContentSystemAssets.BuildGeneralViewer()).GetComponent<ViewerRoot>()!;
        frame.Initialize(record, _spawner, null!);
        return (frame, (TextViewer)frame.Viewer!);
    }

    private static string? DisplayName(ViewerRoot frame) => frame.FormattedDisplayState.FormattedDisplayName.Value;

    [Fact]
    public void A_new_note_is_empty_at_size_50_on_the_fourth_step_and_named_with_empty_brackets()
    {
        var (frame, viewer) = Load();
        Assert.Equal("", viewer.TextContentInputField!.Text);
        Assert.Equal(50f, viewer.PointSize);
        Assert.Equal(3, viewer.CurrentPointSizeStep);
        Assert.Equal("Note ()", DisplayName(frame));
        Assert.Equal(new Vector3(0.5f, 0.5f, 1f), viewer.GetBoundsSize());
        Assert.Null(viewer.ContentObject!.Transform.Parent);
    }

    [Theory]
    [InlineData("First line\nsecond line", "Note (First line second line)")]
    [InlineData("  padded\ttext ", "Note (padded text)")]
    [InlineData("0123456789012345678901234567890123456789ABC", "Note (0123456789012345678901234567890123456789...)")]
    public void The_display_name_is_the_sanitised_text_in_brackets(string text, string expected)
    {
        var (frame, _) = Load(new TextViewerSetup { TextContent = text, TextSize = 60f });
        Assert.Equal(expected, DisplayName(frame));
    }

    [Fact]
    public void The_note_names_itself_again_after_a_later_title_and_after_typed_text()
    {
        var (frame, viewer) = Load(new TextViewerSetup { TextContent = "Stored text", TextSize = 40f });
        frame.SetCurrentTitle("A title from the master", false);
        Assert.Equal("Note (Stored text)", DisplayName(frame));
        Assert.Equal("A title from the master", frame.CurrentTitle);

        viewer.TextContentInputField!.Text = "Typed text";
        Assert.Equal("Note (Typed text)", DisplayName(frame));
    }

    [Fact]
    public void Twelve_presses_from_50_reach_350_and_go_no_further_while_20_goes_no_lower()
    {
        var (_, viewer) = Load();
        var announced = new List<float>();
        viewer.OnFontSizeChanged += announced.Add;
        for (int i = 0; i < 12; i++) viewer.IncreaseFontSize();
        Assert.Equal(350f, viewer.PointSize);
        viewer.IncreaseFontSize();
        Assert.Equal(350f, viewer.PointSize);
        Assert.Equal(12, announced.Count);

        for (int i = 0; i < 20; i++) viewer.DecreaseFontSize();
        Assert.Equal(20f, viewer.PointSize);
        Assert.Equal(12 + 15, announced.Count);
    }

    [Fact]
    public void A_stored_size_off_the_steps_is_kept_cannot_shrink_and_grows_to_the_first_step()
    {
        var (_, viewer) = Load(new TextViewerSetup { TextContent = "Odd", TextSize = 45f });
        Assert.Equal(45f, viewer.PointSize);
        Assert.Equal(-1, viewer.CurrentPointSizeStep);
        viewer.DecreaseFontSize();
        Assert.Equal(45f, viewer.PointSize);
        viewer.IncreaseFontSize();
        Assert.Equal(20f, viewer.PointSize);
    }

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void Editing_starts_only_while_nobody_else_holds_the_note_and_the_space_is_not_being_aligned(bool networkLocked, bool aligning, bool edits)
    {
        var alignment = new AnchorAlignmentState();
        alignment.Publish(true);
        var (_, viewer) = Load();
        if (aligning) alignment.AlignmentState.Set(EAlignmentState.Aligning);
        viewer.NetworkLocked = networkLocked;
        int selected = 0;
        viewer.OnTextFieldSelected += () => selected++;
        viewer.TextFieldSelected();
        Assert.Equal(edits, viewer.IsTextInputFieldActive);
        Assert.Equal(edits ? 1 : 0, selected);
        Assert.Equal(!aligning, viewer.TextContentInputField!.Enabled);
        if (!aligning) return;
        alignment.AlignmentState.Set(EAlignmentState.Aligned);
        Assert.True(viewer.TextContentInputField.Enabled);
    }

    [Fact]
    public void Hiding_the_bounds_or_the_content_ends_the_edit_and_raises_deselected_every_time()
    {
        var (frame, viewer) = Load();
        int deselected = 0;
        viewer.OnTextFieldDeselected += () => deselected++;
        viewer.TextFieldSelected();
        frame.BoundsVisibilityUpdated(false);
        Assert.False(viewer.IsTextInputFieldActive);
        frame.BoundsVisibilityUpdated(false);
        frame.BoundsVisibilityUpdated(true);
        // Showing or hiding the content also sets the frame's box up again, which shows and hides it once more.
        frame.ShowContent(false);
        Assert.Equal(4, deselected);
        Assert.False(viewer.ContentObject!.ActiveSelf);
        frame.ShowContent(true);
        Assert.True(viewer.ContentObject.ActiveSelf);
    }

    [Theory]
    [InlineData(TouchScreenKeyboard.Status.Done, false, false)]
    [InlineData(TouchScreenKeyboard.Status.Canceled, false, false)]
    [InlineData(TouchScreenKeyboard.Status.LostFocus, false, false)]
    [InlineData(TouchScreenKeyboard.Status.Done, true, true)]
    public void A_closed_touch_keyboard_ends_the_edit_after_a_moment_unless_the_focus_moved(TouchScreenKeyboard.Status status, bool focusMoves, bool stillSelectedElsewhere)
    {
        var events = UIFactory.CreateEventSystem(new TestUIInput());
        var (_, viewer) = Load();
        var field = viewer.TextContentInputField!;
        viewer.TextFieldSelected();
        Assert.Same(field.SceneObject, events.CurrentSelected);
        TouchScreenKeyboard.CurrentStatus = status;
        var other = new SceneObject("Other");
        if (focusMoves) events.SetSelected(other);
        float start = Time.CurrentTime;
        Host.Step();
        Assert.Equal(!focusMoves, viewer.IsTextInputFieldActive);
        Host.RunUntil(() => Time.CurrentTime - start > 0.35f, 200);
        Assert.False(viewer.IsTextInputFieldActive);
        Assert.Equal(stillSelectedElsewhere, ReferenceEquals(events.CurrentSelected, other));
        Assert.Contains("[TextViewer] EndSelected", Texts);
    }

    [Fact]
    public void Text_that_overflows_raises_activated_once_and_shrinking_it_raises_deactivated_once_and_scrolls_back()
    {
        var (_, viewer) = Load();
        int on = 0, off = 0;
        viewer.OnScrollbarActivated += () => on++;
        viewer.OnScrollbarDeactivated += () => off++;
        Host.Step(3);
        viewer.ApplyNewState(string.Join("\n", Enumerable.Range(1, 30).Select(i => "line " + i)), 50f);
        Host.Step(3);
        Assert.True(viewer.IsScrollbarActive);
        Assert.Equal((1, 0), (on, off));
        var scrollbar = viewer.ContentObject!.GetComponentInChildren<Scrollbar>(true)!;
        Assert.True(scrollbar.SceneObject.ActiveSelf);
        scrollbar.Value = 0.7f;

        viewer.ApplyNewState("short", 50f);
        Host.Step(3);
        Assert.False(viewer.IsScrollbarActive);
        Assert.Equal((1, 1), (on, off));
        Assert.False(scrollbar.SceneObject.ActiveSelf);
        Assert.Equal(0f, scrollbar.Value);
    }

    [Fact]
    public void A_frame_scale_of_1_2_by_0_8_gives_a_panel_of_600_by_400_that_follows_the_ui_pose()
    {
        var (frame, viewer) = Load();
        frame.Transform.LocalScale = new Vector3(1.2f, 0.8f, 1f);
        frame.Transform.Position = new Vector3(1f, 1.5f, 3f);
        Host.Step(2);
        Assert.Equal(new Vector2(600f, 400f), viewer.TextViewerContentRect!.SizeDelta);
        Assert.Equal(new Vector2(600f, 400f), ((RectTransform)viewer.ContentObject!.Transform).SizeDelta);
        Assert.True(Vector3.Distance(frame.UIRoot!.Position, viewer.ContentObject.Transform.Position) < 0.0001f);
    }

    [Fact]
    public void A_size_asked_for_during_a_layout_pass_is_applied_after_it()
    {
        var (frame, viewer) = Load();
        // The frame would size the panel again every frame.
        frame.Enabled = false;
        var canvas = UIFactory.CreateCanvas("Layout");
        var group = UIObject.Create("Group", canvas.Transform).AddComponent<ResizeDuringLayout>();
        group.Viewer = viewer;
        var before = viewer.TextViewerContentRect!.SizeDelta;
        group.Rect().ForceRebuildLayoutImmediate();
        Assert.True(group.Called);
        Assert.Equal(before, viewer.TextViewerContentRect.SizeDelta);
        Assert.True(viewer.IsResizePending);
        Host.RunUntil(() => !viewer.IsResizePending, 10);
        Assert.Equal(new Vector2(1000f, 1500f), viewer.TextViewerContentRect.SizeDelta);
    }

    [Fact]
    public void The_record_takes_the_text_size_and_panel_and_a_panel_of_another_type_is_refused()
    {
        var (_, viewer) = Load(new TextViewerSetup { TextContent = "Saved", TextSize = 72f, RectSizeDelta = new Vector2(500f, 500f) });
        viewer.TextContentInputField!.Text = "Edited";
        viewer.IncreaseFontSize();
        var record = (TextViewerSetup)viewer.GetSpecificContentViewerSetup();
        Assert.Equal(("Edited", 90f), (record.TextContent, record.TextSize));

        var panel = EngineObject.Instantiate(TextViewerAssets.BuildControlPanel()).GetComponent<ContentTextViewerControlUI>()!;
        panel.Setup(null!, new SceneObject("Frame"), new SceneObject("Image").AddComponent<ImageViewer>());
        Assert.Contains(Texts, t => t.Contains("Can't cast type 'ImageViewer' to 'TextViewer'"));
    }

    [Fact]
    public void The_edit_lock_makes_the_field_and_the_frames_collider_read_only_and_hides_the_buttons_from_pointers()
    {
        var (frame, viewer) = Load();
        var collider = frame.GetComponent<BoxCollider>();
        viewer.UpdateInteractableState(false);
        Assert.False(viewer.TextContentInputField!.Interactable);
        if (collider is not null) Assert.False(collider.Enabled);
        viewer.NetworkLocked = true;
        var panel = frame.UIObjects.OfType<ContentTextViewerControlUI>().Single();
        panel.OnPointerEnter(new PointerEventData(null) { PointerId = 1 });
        Assert.False(panel.ButtonsShown);

        viewer.NetworkLocked = false;
        viewer.UpdateInteractableState(true);
        Assert.True(viewer.TextContentInputField.Interactable);
        panel.OnPointerEnter(new PointerEventData(null) { PointerId = 1 });
        Assert.True(panel.ButtonsShown);
    }

    [Theory]
    [InlineData(PlatformState.Type.PC)]
    [InlineData(PlatformState.Type.VR)]
    public void On_a_desktop_the_buttons_captions_read_at_least_as_large_as_the_notes_own_text_and_a_headset_keeps_their_size(PlatformState.Type platform)
    {
        new PlatformState(platform, PlatformState.SubState.Virtual, false).Publish(true);
        var (frame, viewer) = Load();
        Host.Step(2);
        var panel = frame.UIObjects.OfType<ContentTextViewerControlUI>().Single();
        static float WorldHeight(Label label) => label.FontSize * label.Transform.LossyScale.Y;
        float text = WorldHeight(viewer.TextContentInputField!.TextComponent!);
        if (platform == PlatformState.Type.VR)
        {
            Assert.Equal(Vector3.One, panel._screenButtons!.Transform.LocalScale);
            return;
        }
        foreach (var button in new[] { panel._increaseFontSizeButton!, panel._decreaseFontSizeButton!, panel._activateTextFieldButton! })
        {
            var caption = button.GetComponentInChildren<Label>(true)!;
            Assert.True(WorldHeight(caption) >= text, $"\"{caption.Text}\" is {WorldHeight(caption) * 1000f:0} mm high, the note's text {text * 1000f:0} mm");
        }
    }

    [Theory]
    [InlineData(PlatformState.Type.PC, 1f, 1f)]
    [InlineData(PlatformState.Type.VR, 1f, 1f)]
    [InlineData(PlatformState.Type.PC, 0.6f, 0.6f)]
    [InlineData(PlatformState.Type.PC, 2f, 0.8f)]
    public void The_notes_lines_end_before_its_side_buttons_begin(PlatformState.Type platform, float scaleX, float scaleY)
    {
        new PlatformState(platform, PlatformState.SubState.Virtual, false).Publish(true);
        var (frame, viewer) = Load(new TextViewerSetup { TextContent = "A line long enough to wrap at the right edge of the note" });
        frame.Transform.LocalScale = new Vector3(scaleX, scaleY, 1f);
        Host.Step(3);
        var panel = frame.UIObjects.OfType<ContentTextViewerControlUI>().Single();
        var text = viewer.TextContentInputField!.TextComponent!.Rect();
        var right = Vector3.Normalize(text.Transform.Right);
        var up = Vector3.Normalize(text.Transform.Up);
        var (textLeft, textRight, textBottom, textTop) = Span(text, right, up);
        foreach (var button in new[] { panel._increaseFontSizeButton!, panel._decreaseFontSizeButton!, panel._activateTextFieldButton! })
        {
            var (left, _, bottom, top) = Span(button.Rect(), right, up);
            // Beside the text, over the paper's height: not somewhere else where they could not overlap anyway.
            Assert.True(bottom < textTop && top > textBottom, $"{button.Name} is not beside the text");
            Assert.True(textRight <= left, $"the text runs {(textRight - left) * 1000f:0.0} mm under {button.Name}");
        }
        Assert.True(textRight - textLeft > 0f, "no room is left for the text");
    }

    private static (float Left, float Right, float Bottom, float Top) Span(RectTransform rect, Vector3 right, Vector3 up)
    {
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        var across = corners.Select(c => Vector3.Dot(c, right)).ToArray();
        var along = corners.Select(c => Vector3.Dot(c, up)).ToArray();
        return (across.Min(), across.Max(), along.Min(), along.Max());
    }

    private sealed class ResizeDuringLayout : Component, ILayoutGroup
    {
        public TextViewer? Viewer;
        public bool Called;

        public void SetLayoutHorizontal()
        {
            Called = true;
            Viewer!.ApplyTransformToContentRect(new Vector3(2f, 3f, 1f), Vector3.Zero, Quaternion.Identity);
        }

        public void SetLayoutVertical() { }
    }
}
