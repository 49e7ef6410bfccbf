/*
 * Exercises small shared widgets that do not depend on each other: an appearance bounce, a text
 * animator, a spinner, a door panel, a list row, the travel button's permission condition and a
 * version label. Most tests build an inactive object, assign its fields and then activate it,
 * because the widgets read their setup when they wake. After that they call the widget or step
 * frames and read the state of its children. The travel tests share Travel() and Record(), and set
 * the user's permission before the objects are built.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Backend.Records;
using Talven.ContentSystem.PermissionSystem;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Tests.Engine.UI;
using Talven.UI.Tooltips;
using Talven.UI.Widgets;

namespace Talven.Tests.UI.Widgets;

public sealed class SharedWidgetTests : UITestBase
{
    [Fact]
    public void The_bounce_scales_past_full_size_and_settles_within_half_a_second_fading_in_with_a_canvas_group()
    {
        var plain = new SceneObject("Plain");
        var faded = UIObject.Create("Faded", Canvas.Transform);
        // The canvas group has to be there when the animation wakes, so both are added while the
        // object is off. The plain object has no group and can take the animation while active.
        faded.SetActive(false);
        var group = faded.AddComponent<CanvasGroup>();
        faded.AddComponent<BounceAppearanceAnimation>();
        faded.SetActive(true);
        plain.AddComponent<BounceAppearanceAnimation>();
        // Waking already applies the first pose, before a frame has run: half size and fully
        // transparent.
        Assert.Equal(new Vector3(0.5f), plain.Transform.LocalScale);
        Assert.Equal(0f, group.Alpha);

        float start = Time.CurrentTime, largest = 0f;
        // Runs for the half second plus two frames of slack, recording the largest scale on the
        // way, because the overshoot is gone again by the end.
        while (Time.CurrentTime - start < 0.5f + 2f / 60f)
        {
            Step();
            largest = MathF.Max(largest, plain.Transform.LocalScale.X);
        }
        Assert.InRange(largest, 1.4f, 1.5f);
        Assert.Equal(new Vector3(1f), plain.Transform.LocalScale);
        Assert.Equal(new Vector3(1f), faded.Transform.LocalScale);
        Assert.Equal(1f, group.Alpha);
    }

    /// <summary>
    /// Builds an animator on a label that already reads "Loading". That text matters when the frame
    /// list is empty, since it is then what the label keeps showing.
    /// </summary>
    private SimpleTextAnimator Animator(string[] frames, float frameTime)
    {
        var so = UIObject.Create("Dots", Canvas.Transform);
        so.SetActive(false);
        so.AddComponent<Label>().Text = "Loading";
        var animator = so.AddComponent<SimpleTextAnimator>();
        animator._frames = frames;
        animator._frameTime = frameTime;
        so.SetActive(true);
        return animator;
    }

    [Fact]
    public void A_stall_skips_the_missed_text_frames_and_keeps_the_rest_of_the_time()
    {
        var animator = Animator(new[] { "a", "b", "c" }, 0.5f);
        var label = animator.GetComponent<Label>()!;
        Assert.Equal("a", label.Text);
        // With 0.5 seconds a frame, 1.2 seconds hold two whole frames, so the index goes from 0 to
        // 2 and the text to "c". The remaining 0.2 stays on the clock, together with the time of
        // the step itself.
        animator._timePassed = 1.2f;
        Step();
        Assert.Equal(("c", 2), (label.Text, animator._frameIndex));
        Assert.Equal(0.2f + Time.DeltaTime, animator._timePassed, 4);

        // Two more frames from index 2 give 4, which wraps to 1 in a list of three, hence "b".
        animator._timePassed = 1.2f;
        Step();
        Assert.Equal("b", label.Text); // wraps
    }

    /// <summary>
    /// Unusable settings are repaired rather than refused: a zero or negative frame time is raised
    /// to at least MinFrameTime, and an empty list receives an entry.
    /// </summary>
    [Theory]
    [InlineData(0f, 3)]
    [InlineData(-1f, 3)]
    [InlineData(0.5f, 0)]
    public void A_zero_frame_time_or_an_empty_list_runs_without_dividing_by_zero(float frameTime, int frameCount)
    {
        var animator = Animator(Enumerable.Range(0, frameCount).Select(i => "f" + i).ToArray(), frameTime);
        Step(5);
        Assert.True(animator._frameTime >= SimpleTextAnimator.MinFrameTime);
        Assert.NotEmpty(animator._frames);
        if (frameCount == 0) Assert.Equal("Loading", animator.GetComponent<Label>()!.Text);

        // The fields are spoiled again while the animator runs, with 5 seconds waiting to be
        // divided by a frame time of zero. The repair therefore has to happen during the update
        // too, not just on waking.
        animator._frames = Array.Empty<string>();
        animator._frameTime = 0f;
        animator._timePassed = 5f;
        Step();
        Assert.Single(animator._frames);
    }

    [Fact]
    public void The_spinner_runs_once_per_its_duration()
    {
        var so = new SceneObject("Spinner");
        so.SetActive(false);
        var animator = so.AddComponent<Animator>();
        var controller = new AnimatorController("Spinner");
        // The parameter must exist before the spinner writes it, and its default of 1 differs from
        // the expected result. One turn in 0.25 seconds needs a speed of 1 / 0.25 = 4.
        controller.AddParameter("Speed", AnimatorControllerParameterType.Float, 1f);
        animator.Controller = controller;
        var spinner = so.AddComponent<TalvenSpinner>();
        spinner._animator = animator;
        spinner._durationInSeconds = 0.25f;
        so.SetActive(true);
        Assert.Equal(4f, animator.GetFloat("Speed"));
    }

    [Fact]
    public void The_door_shows_available_loading_and_disabled()
    {
        var so = UIObject.Create("Door", Canvas.Transform);
        so.SetActive(false);
        var door = so.AddComponent<ClickableDoorCanvas>();
        var container = UIObject.Create("Available", so.Transform);
        door._availableContainer = container;
        door._availableButton = UIFactory.CreateButton(container.Transform, "Enter");
        door._availableText = UIFactory.CreateLabel(container.Transform, "Enter the room", 20f);
        door._inProgressText = UIFactory.CreateLabel(container.Transform, "Loading", 20f);
        door._talvenLoadingSpinner = UIObject.Create("Spinner", so.Transform);
        so.SetActive(true);
        int clicks = 0;
        door.OnClickEvent += () => clicks++;
        (bool, bool, bool, bool, bool) State() => (door._talvenLoadingSpinner.ActiveSelf, container.ActiveSelf,
            door._availableButton.Interactable, door._availableText.SceneObject.ActiveSelf, door._inProgressText.SceneObject.ActiveSelf);

        // State lists, in order, the spinner, the container, whether the button can be pressed,
        // the available text and the progress text. While loading, the container stays visible
        // because the progress text is inside it, and the button is locked instead.
        door.SetLoading();
        Assert.Equal((true, true, false, false, true), State());
        door.SetAvailable();
        Assert.Equal((false, true, true, true, false), State());
        door._availableButton.OnClick.Invoke();
        Assert.Equal(1, clicks);
        // The button and both texts read just as after SetAvailable; hiding the container around
        // them is what takes the door out of use.
        door.SetDisabled();
        Assert.Equal((false, false, true, true, false), State());
    }

    [Fact]
    public void A_row_reports_its_current_row_also_after_recycling_and_hides_delete_without_an_action()
    {
        var so = UIObject.Create("Row", Canvas.Transform);
        so.SetActive(false);
        var item = so.AddComponent<ContentListItem>();
        item._unselectedButton = UIFactory.CreateButton(so.Transform, "Pick");
        item._selectedButton = UIFactory.CreateButton(so.Transform, "Picked");
        item._confirmDeleteButton = UIFactory.CreateButton(so.Transform, "Delete");
        item._text = UIFactory.CreateLabel(so.Transform, "", 20f);
        so.SetActive(true);
        var rows = new List<int>();
        int deletes = 0;

        // A null delete action is allowed and means that the row cannot be deleted, so its button
        // is hidden.
        item.SetListItemData("First", rows.Add, null);
        Assert.False(item._confirmDeleteButton.SceneObject.ActiveSelf);
        // The callback receives currentRow as it is at the moment of the click. Changing it from 3
        // to 11 without setting the data again must therefore change what is reported, and both
        // the unselected and the selected button report.
        item.currentRow = 3;
        item._unselectedButton.OnClick.Invoke();
        item.currentRow = 11; // the list recycled the item
        item._selectedButton.OnClick.Invoke();
        Assert.Equal(new[] { 3, 11 }, rows);

        // Setting data on a used item has to bring back the delete button that the earlier null
        // had hidden.
        item.SetListItemData("Second", rows.Add, () => deletes++);
        Assert.Equal("Second", item._text.Text);
        Assert.True(item._confirmDeleteButton.SceneObject.ActiveSelf);
        item._confirmDeleteButton.OnClick.Invoke();
        Assert.Equal(1, deletes);

        item.SetSelected(true);
        Assert.Equal((false, true), (item._unselectedButton.SceneObject.ActiveSelf, item._selectedButton.SceneObject.ActiveSelf));
        item.SetSelected(false);
        Assert.Equal((true, false), (item._unselectedButton.SceneObject.ActiveSelf, item._selectedButton.SceneObject.ActiveSelf));
    }

    /// <summary>
    /// Builds the travel button with its tooltip and condition on one object and the permission on
    /// another. The condition gets both references before activation.
    /// </summary>
    private (JumpButtonCondition Condition, Button Button, TalvenTooltipTrigger Tip, PermissionInteractable Permission) Travel()
    {
        var so = UIObject.Create("Travel", Canvas.Transform);
        so.SetActive(false);
        var button = so.AddComponent<Button>();
        var tip = so.AddComponent<TalvenTooltipTrigger>();
        tip._toolTip = "Travel";
        // The requirement sits on the row, so the tooltip shows the explicit text rather than its own permission comment.
        var permission = UIObject.Create("Row", Canvas.Transform).AddComponent<PermissionInteractable>();
        var condition = so.AddComponent<JumpButtonCondition>();
        condition.Button = button;
        condition.PermissionInteractable = permission;
        so.SetActive(true);
        return (condition, button, tip, permission);
    }

    /// <summary>
    /// The extension is the one field the travel tests fill in: "space" is treated as a saved space
    /// and "png" is not.
    /// </summary>
    private static BackendFileInfo Record(string extension) => new() { fileExtension = extension };

    /// <summary>
    /// With an author present the row requires Author or Admin, which shuts out a viewer; without
    /// one, Viewer is added to the flags and the same user may travel.
    /// </summary>
    [Theory]
    [InlineData(UserPermission.Viewer, true, false, UserPermission.Author | UserPermission.Admin)]
    [InlineData(UserPermission.Author, true, true, UserPermission.Author | UserPermission.Admin)]
    [InlineData(UserPermission.Admin, true, true, UserPermission.Author | UserPermission.Admin)]
    [InlineData(UserPermission.Viewer, false, true, UserPermission.Viewer | UserPermission.Author | UserPermission.Admin)]
    [InlineData(UserPermission.Author, false, true, UserPermission.Viewer | UserPermission.Author | UserPermission.Admin)]
    public void With_an_author_in_the_session_only_authors_and_admins_may_travel(UserPermission user, bool authorInSession, bool allowed, UserPermission required)
    {
        PermissionManager.SetPermission(user);
        var session = new TalvenSessionState();
        session.Publish(true);
        session.AuthorInSession.Set(authorInSession);
        var (condition, button, tip, permission) = Travel();
        var record = Record("space");
        var seen = new List<UserPermission>();
        // The handler notes which permission was set at the time of each event, so the list shows
        // the order of the changes and not just the final value.
        permission.permission.PermissionStateChanged += _ => seen.Add(permission.permission.UserPermission);

        condition.SetState(record, authorInSession);

        // First none, which always revokes, then the real requirement: the row is evaluated anew either way.
        Assert.Equal(allowed ? new[] { UserPermission.Any, UserPermission.None, required } : new[] { UserPermission.Any, UserPermission.None }, seen);

        // The required flags are set even for a user who is refused. In that case no event came
        // with them, which is why the expected list above ends at None. The cast to int compares
        // the combined flags as one number.
        Assert.Equal(((int)required, allowed), ((int)permission.permission.UserPermission, condition.IsJumpingAllowed(record)));
        // An allowed user still gets a text here, the general one; the text about permission is
        // kept for users who lack it.
        Assert.Equal(allowed ? JumpButtonCondition.CannotTravelText : JumpButtonCondition.NoPermissionText, condition.GetJumpNotAllowed(record));
        if (!allowed)
        {
            Assert.False(button.Interactable);
            Assert.EndsWith("You do not have permission to travel to room", tip.GetFullText());
        }
    }

    [Fact]
    public void A_record_that_is_no_saved_space_changes_nothing()
    {
        // These are the conditions under which a "space" record is refused in the theory above, so
        // the extension alone accounts for the row, button and tooltip staying as they were.
        PermissionManager.SetPermission(UserPermission.Viewer);
        var session = new TalvenSessionState();
        session.Publish(true);
        session.AuthorInSession.Set(true);
        var (condition, button, tip, permission) = Travel();
        var before = permission.permission.UserPermission;
        condition.SetState(Record("png"), true);
        Assert.Equal(before, permission.permission.UserPermission);
        Assert.True(button.Interactable);
        Assert.Equal("Travel", tip.GetFullText());
    }

    [Fact]
    public void The_version_label_names_the_version()
    {
        var label = UIFactory.CreateLabel(Canvas.Transform, "", 20f);
        // The label is assigned after the component was added to an active object, so the text is
        // read only after a step.
        label.SceneObject.AddComponent<VersionText>()._versionText = label;
        Step();
        Assert.StartsWith("Version: ", label.Text);
        Assert.Contains(Talven.Backend.Http.ApplicationInformationUtility.Instance.VersionString, label.Text);
    }
}
