/*
 * Checks the animation panel inside a whole viewer frame: its clip list, the visibility of its
 * bar, its menus, its layout and its wrap mode icons. Load builds an animated model, wraps it in a
 * setup record and initialises a frame from it, then returns the frame, its model viewer and the
 * viewer's panel. Tests act at one of those three points and read the effect at another, with the
 * viewer's ModelAnimationState linking clip and wrap mode to the panel. Refusals are read from the
 * logged Texts. One test skips Load and instantiates the bare panel, because it has to pair it
 * with the wrong kind of viewer.
 */
using System.Numerics;
using Talven.Assets;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Content.Viewers.Flat;
using Talven.Content.Viewers.Frame;
using Talven.Content.Viewers.Model;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Platform.InputToolkit;
using Talven.Tests.Foundation.Runtime;

namespace Talven.Tests.Content.Viewers.Model;

/// <summary>The animation panel as the model viewer adds it from its template: the clip list, the bar's visibility and closing by a press elsewhere.</summary>
public sealed class AnimationPanelTests : RuntimeTestBase
{
    private readonly ContentViewerSpawner _spawner;

    public AnimationPanelTests()
    {
        // xUnit makes a new instance of the class for every test case, so no two cases share a
        // spawner. Its slots have to be filled before Load hands it to Initialize.
        _spawner = new SceneObject("Spawner").AddComponent<ContentViewerSpawner>();
        ViewerUIAssets.FillSpawnerSlots(_spawner);
    }

    /// <summary>
    /// The panel is there as soon as Initialize returns, with no engine step in between. The order
    /// of the names is the order in which the clip list shows them.
    /// </summary>
    private (ViewerRoot Frame, ModelViewer Viewer, ContentAnimationControlUI Panel) Load(params string[] clips)
    {
        var model = TestModels.Animated(clips);
        var record = new ModelViewerSetup { Title = "Dial", UniqueId = "dial", AnimationState = false };
        record.ContentSetups.Add(new ContentSetup { Title = "Dial", ContentType = ContentType.Model, Model = model });
        var frame = EngineObject.Instantiate(ContentSystemAssets.BuildGeneralViewer()).GetComponent<ViewerRoot>()!;
        frame.Initialize(record, _spawner, null!);
        var viewer = (ModelViewer)frame.Viewer!;
        return (frame, viewer, viewer.AnimationUI!);
    }

    private static string[] EntryNames(ContentAnimationControlUI panel) =>
        panel.AnimationClipSelectionList!.Entries.Select(e => e.GetAnimationClipName()).ToArray();

    [Fact]
    public void The_clip_list_holds_one_entry_per_clip_marks_the_active_one_and_a_click_changes_the_shared_clip()
    {
        var (_, viewer, panel) = Load("Dial turn", "Dial push");
        var list = panel.AnimationClipSelectionList!;
        Assert.Equal(new[] { "Dial turn", "Dial push" }, EntryNames(panel));
        // Nobody has chosen a clip yet: the first one given to Load is active from the start.
        Assert.Same(list.Entries[0], list.SelectedButton);
        Assert.True(list.Entries[0].IsSelected);
        Assert.True(panel.AnimationClipListButton!.Interactable);

        // The click travels from the entry's button to the shared state and from there to the
        // panel's active clip and the list marking. All of it happens within the call, so no step
        // is needed before the asserts.
        list.Entries[1]._button!.OnClick.Invoke();
        Assert.Equal("Dial push", viewer.ModelAnimationState!.Clip.Value);
        Assert.Equal("Dial push", panel.ActiveClip!.Name);
        Assert.True(list.Entries[1].IsSelected);
        Assert.False(list.Entries[0].IsSelected);
    }

    [Fact]
    public void An_unknown_clip_name_and_a_second_initialisation_are_refused_with_an_error()
    {
        var (_, _, panel) = Load("Turn", "Push");
        var list = panel.AnimationClipSelectionList!;
        // Going to "Push" and back means the selection checked below was made by UpdateListEntry
        // and is not just the one left from loading.
        list.UpdateListEntry("Push");
        list.UpdateListEntry("Turn");
        Assert.Same(list.Entries[0], list.SelectedButton);

        list.UpdateListEntry("Missing");
        Assert.Contains("[AnimationClipSelectionList] Could not find button for animation clip Missing", Texts);
        // The second component has no clips, so a count still at 2 shows that the refused call
        // neither emptied the list nor added to it.
        list.InitializeClipSelectionList(new SceneObject("Other").AddComponent<Animation>());
        Assert.Contains("[AnimationClipSelectionList] AnimationClipSelectionList seems to already have been initialized.", Texts);
        Assert.Equal(2, list.Entries.Count);
    }

    [Fact]
    public void The_bar_shows_with_the_bounds_and_hiding_closes_both_menus()
    {
        var (frame, _, panel) = Load("Turn", "Push");
        // Visibility belongs to the object above ProgressBarParent, so that one is checked.
        var bar = panel.ProgressBarParent!.Parent!.SceneObject;
        Assert.False(bar.ActiveSelf);
        frame.BoundsVisibilityUpdated(true);
        Assert.True(bar.ActiveSelf);
        panel.ToggleLoopStateSelection();
        panel.ToggleAnimationClipSelection();
        // Opening one menu does not close the other. Both have to be open here, or the check after
        // hiding would say nothing about one of them.
        Assert.True(panel.IsLoopSelectionOpen && panel.IsClipListOpen);

        frame.BoundsVisibilityUpdated(false);
        Assert.False(bar.ActiveSelf);
        Assert.False(panel.IsLoopSelectionOpen || panel.IsClipListOpen);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_press_outside_the_item_controls_closes_the_clip_list(bool onControl, bool staysOpen)
    {
        var (frame, _, panel) = Load("Turn", "Push");
        frame.BoundsVisibilityUpdated(true);
        panel.SetAnimationClipSelection(true);
        var pointer = new SceneObject("Mouse").AddComponent<MousePointer>();
        // An entry of the list counts as one of the item's controls and keeps the list open; a
        // loose object with no tie to the frame closes it.
        var target = onControl ? panel.AnimationClipSelectionList!.Entries[1].SceneObject : new SceneObject("Elsewhere");
        // The event data carries the pointer, and the pressed object is found through the
        // pointer's result, so it is set before the press is sent.
        pointer.Result.Details.Object = target;
        panel.OnPointerDown(new ToolkitPointerEventData(pointer, InputAction.None));
        Assert.Equal(staysOpen, panel.IsClipListOpen);
    }

    [Fact]
    public void An_animated_models_title_bar_stays_above_its_animation_bar_when_the_items_UI_is_laid_out_again()
    {
        var (frame, viewer, panel) = Load("Turn");
        frame.BoundsVisibilityUpdated(true);
        var title = (RectTransform)frame.UIRoot!.SceneObject.GetComponentInChildren<ContentEditMenu>(true)!._titleAndButtonsParent!;
        var bar = (RectTransform)panel.ProgressBarParent!.Parent!;
        // The item's UI takes the model's size once it is measured, and again whenever that changes.
        frame.UIRoot.SizeDelta += new Vector2(0f, 40f);
        ((RectTransform)title.Parent!).SizeDelta += new Vector2(10f, 0f);
        // Layout is not immediate: the changed sizes need engine steps before the corners can be
        // read.
        Host.Step(3);
        var titleCorners = new Vector3[4];
        title.GetWorldCorners(titleCorners);
        var barCorners = new Vector3[4];
        bar.GetWorldCorners(barCorners);
        Assert.True(viewer.HasAnimation);
        // GetWorldCorners starts at the bottom left and goes clockwise, so index 0 gives the
        // title's bottom and index 1 the bar's top. The tolerance absorbs rounding: a bottom at
        // 0.50000 passes against a top at 0.50005.
        Assert.True(titleCorners[0].Y >= barCorners[1].Y - 1e-4f, $"the title bar's bottom at {titleCorners[0].Y:0.000} under the animation bar's top at {barCorners[1].Y:0.000}");
    }

    [Fact]
    public void A_panel_given_another_viewer_logs_the_cast_and_stays_unbound()
    {
        // Instantiated straight from the template, since Load would already have bound the panel
        // to a model viewer.
        var panel = EngineObject.Instantiate(ModelViewerAssets.BuildAnimationPanel()).GetComponent<ContentAnimationControlUI>()!;
        var image = new SceneObject("Image").AddComponent<ImageViewer>();
        panel.Setup(null!, new SceneObject("Frame"), image);
        Assert.Contains(Texts, t => t.Contains("Can't cast type 'ImageViewer' to 'ModelViewer'"));
        Assert.Null(panel.ActiveClip);
    }

    [Theory]
    [InlineData(WrapMode.Once)]
    [InlineData(WrapMode.PingPong)]
    [InlineData(WrapMode.Loop)]
    public void The_wrap_mode_button_and_its_shadow_show_the_current_modes_icon_and_the_menu_entries_carry_theirs(WrapMode mode)
    {
        var (_, viewer, panel) = Load("Turn");
        var expected = mode switch { WrapMode.Once => MediaIcons.PlayOnce, WrapMode.PingPong => MediaIcons.PingPong, _ => MediaIcons.Loop };
        // Set notifies, unlike SetWithoutNotify, and the icons follow from that notification
        // without a step.
        viewer.ModelAnimationState!.WrapMode.Set(mode);
        Assert.Same(expected, panel.LoopStateIconHolderMain!.Sprite);
        Assert.Same(expected, panel.LoopStateIconHolderShadow!.Sprite);

        // A refused mode leaves the last icon.
        viewer.ModelAnimationState.WrapMode.Set(WrapMode.ClampForever);
        Assert.Same(expected, panel.LoopStateIconHolderMain.Sprite);

        var entry = mode switch { WrapMode.Once => panel.PlayOnceButton, WrapMode.PingPong => panel.PingPongButton, _ => panel.LoopButton };
        // The menu is closed in this test, so inactive children are included. Single also demands
        // that exactly one image in the entry has a sprite.
        Assert.Same(expected, entry!.SceneObject.GetComponentsInChildren<Image>(true).Select(i => i.Sprite).Single(s => s is not null));
    }
}
