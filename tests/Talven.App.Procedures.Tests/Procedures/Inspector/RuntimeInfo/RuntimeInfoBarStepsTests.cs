/*
 * Checks the bar's header, its steps list, the titles and the window size against positions the
 * test sets on the fixture's player. The header follows a move at once, while the list is rebuilt
 * some frames later, so tests that read rows call SettleSteps or step the host first. Names and
 * Rows read the visible rows from top to bottom, groups and steps mixed. Presses are checked
 * through the recorded callbacks, since the recorder does not move the player.
 */
using Talven.Common.Procedures;
using Talven.Procedures.Inspector;

namespace Talven.Tests.Procedures.Inspector.RuntimeInfo;

public class RuntimeInfoBarStepsTests
{
    /// <summary>
    /// The number counts steps across groups: with { 2, 1 }, the first step of G2 is 2 + 1 = 3.
    /// Past the end it stays at the total, and a total of zero shows a dash. On the last step the
    /// user can still go forward, because the end is a position of its own.
    /// </summary>
    public static TheoryData<int[], int, int, string, string, string, bool, bool> Positions => new()
    {
        // groups' step counts, group index, step index: number, group title, step title, previous, next
        { new[] { 2, 1 }, 0, 0, "1", "G1", "G1S1", false, true },
        { new[] { 2, 1 }, 1, 0, "3", "G2", "G2S1", true, true },
        // the end of the procedure
        { new[] { 2, 1 }, 2, -1, "3", "-", "-", true, false },
        { new[] { 0 }, 1, -1, "-", "-", "-", true, false },
        // before the first step
        { new[] { 2, 1 }, 0, -1, "-", "G1", "-", false, false },
        // an empty group adds no numbers
        { new[] { 2, 0, 1 }, 2, 0, "3", "G3", "G3S1", true, true },
    };

    [Theory]
    [MemberData(nameof(Positions))]
    public void The_header_shows_the_running_number_titles_and_which_way_the_user_can_go(int[] groups, int g, int s, string number, string groupTitle,
        string stepTitle, bool previous, bool next)
    {
        // The position is set before the bar exists, so this covers the first fill of the header;
        // no SettleSteps is needed for it.
        using var f = new RuntimeInfoBarFixture(RuntimeInfoBarFixture.Procedure(groups), g, s);

        Assert.Equal(number, f.Bar._stepNumberText!.Text);
        Assert.Equal(groupTitle, f.Bar._groupTitleText!.Text);
        Assert.Equal(stepTitle, f.Bar._stepTitleText!.Text);
        Assert.Equal(previous, f.Bar._previousStepButton!.Interactable);
        Assert.Equal(next, f.Bar._nextStepButton!.Interactable);
    }

    [Fact]
    public void The_header_follows_the_player_at_once_and_the_list_five_frames_later()
    {
        using var f = new RuntimeInfoBarFixture(RuntimeInfoBarFixture.Procedure(2, 0, 1));
        f.SettleSteps();
        // Only the current step's group is open. G2 has no steps, and G3 shows its header alone.
        Assert.Equal(new[] { "G1", "G1S1", "G1S2", "G2", "G3" }, Names(f));

        f.MoveTo(2, 0);
        Assert.Equal("3", f.Bar._stepNumberText!.Text);
        // Four frames after the move the old rows must still stand; the two further frames below
        // make six, the same number SettleSteps runs.
        f.Host.Step(4);
        Assert.Equal(new[] { "G1", "G1S1", "G1S2", "G2", "G3" }, Names(f));
        f.Host.Step(2);
        // The move closes G1 and opens G3, so G3S1 is now the last row.
        Assert.Equal(new[] { "G1", "G2", "G3", "G3S1" }, Names(f));
        var rows = RuntimeInfoBarFixture.Rows<RuntimeInfoBarStepEntry>(f.Bar._stepsScrollViewContent);
        Assert.True(rows[^1]._stepActiveObject!.ActiveSelf);
        // G1 has two steps and G2 none, so G3S1 is number 3.
        Assert.Equal("3", rows[^1]._numberText!.Text);
    }

    [Fact]
    public void A_group_the_user_opened_stays_open_and_rows_reach_the_player()
    {
        using var f = new RuntimeInfoBarFixture(RuntimeInfoBarFixture.Procedure(1, 2));
        f.SettleSteps();
        var second = RuntimeInfoBarFixture.Rows<RuntimeInfoBarStepEntry>(f.Bar._stepsScrollViewContent).Single(r => r.StepGroup?.ID == "G2");

        // No frame is run after this: opening a group by hand must change the rows at once, unlike
        // a move of the player.
        second._foldoutToggle!.IsOn = true;

        var rows = RuntimeInfoBarFixture.Rows<RuntimeInfoBarStepEntry>(f.Bar._stepsScrollViewContent);
        Assert.Equal(new[] { "G1", "G1S1", "G2", "G2S1", "G2S2" }, rows.Select(r => r._nameText!.Text));
        Assert.Equal(new[] { "1", "2", "3" }, rows.Where(r => r.IsStep).Select(r => r._numberText!.Text));
        // By the order asserted above, index 4 is step G2S2 and index 2 is the header of G2.
        rows[4]._gotoStepButton!.Press();
        rows[2]._gotoStepButton!.Press();
        f.Bar._nextStepButton!.Press();
        // The player stands on the first step, where the button is disabled, so it is enabled by
        // hand to test its binding.
        f.Bar._previousStepButton!.Interactable = true;
        f.Bar._previousStepButton.Press();
        Assert.Equal(new[] { "step G2S2", "group G2", "next", "previous" }, f.Callbacks.Calls);
    }

    [Theory]
    [InlineData(1, "")]
    [InlineData(3, "+2")]
    public void A_step_row_counts_its_operations_beyond_the_first(int operations, string count)
    {
        var procedure = RuntimeInfoBarFixture.Procedure(1);
        var step = procedure.StepGroups[0].Steps[0];
        // With no ID, the row's name has to come from the first operation's text.
        step.ID = null;
        // Three operations give "+2", the ones after the first; a single one gives an empty count.
        for (int i = 0; i < operations; i++) step.Operations.Add(new WaitOperation { DisplayText = i == 0 ? "Wait here" : null });
        using var f = new RuntimeInfoBarFixture(procedure);
        f.SettleSteps();

        var row = RuntimeInfoBarFixture.Rows<RuntimeInfoBarStepEntry>(f.Bar._stepsScrollViewContent).Single(r => r.IsStep);
        Assert.Equal(count, row._operationCountText!.Text);
        Assert.Equal("Wait here", row._nameText!.Text);
    }

    [Fact]
    public void Titles_fall_back_from_the_id_to_the_first_operation_then_to_the_kind()
    {
        Assert.Equal("Step group", RuntimeInfoBar.GetStepGroupTitle(new StepGroup()));
        Assert.Equal("Step", RuntimeInfoBar.GetStepTitle(new Step()));
        Assert.Equal("Event step", RuntimeInfoBar.GetEventStepTitle(new EventStep()));
        // An empty ID counts as missing, just like null.
        Assert.Equal("Shown", RuntimeInfoBar.GetStepTitle(new Step { ID = "", Operations = { new WaitOperation { DisplayText = "Shown" } } }));
        // An operation without a display text still supplies a title of its own, so the plain kind
        // is not reached; the exact wording is left open.
        Assert.NotEqual("Step", RuntimeInfoBar.GetStepTitle(new Step { Operations = { new WaitOperation() } }));
    }

    [Fact]
    public void The_closed_list_shrinks_the_bar_and_a_resize_across_the_threshold_opens_or_closes_it()
    {
        using var f = new RuntimeInfoBarFixture(RuntimeInfoBarFixture.Procedure(3));
        var toggle = f.Bar._stepsFoldoutToggle!;
        toggle.IsOn = false;
        f.Bar.LayoutWindows();
        // 580 is the bar's height with the list closed.
        Assert.Equal(580f, f.Bar._mainRectTransform!.SizeDelta.Y);

        var resizer = f.Bar.SceneObject.GetComponentInChildren<RuntimeInfoBarResizerButton>(true)!;
        // The heights are taken in sequence: 850 opens the closed list, 800 keeps it open and 700
        // closes it, so the closing limit lies between the last two.
        Resize(resizer, 850f);
        Assert.True(toggle.IsOn);
        Assert.True(f.Bar._stepsListHolder!.SceneObject.ActiveSelf);
        Resize(resizer, 800f);
        Assert.True(toggle.IsOn);
        Resize(resizer, 700f);
        Assert.False(toggle.IsOn);
        Assert.False(f.Bar._stepsListHolder.SceneObject.ActiveSelf);
        // Closed, the bar may be as small as the closed minimum.
        Assert.Equal(700f, f.Bar._mainRectTransform.SizeDelta.Y);
    }

    [Fact]
    public void A_small_area_gives_way_to_the_minimum_size()
    {
        using var f = new RuntimeInfoBarFixture(RuntimeInfoBarFixture.Procedure(3));
        // The area of 300 by 400 is smaller than the bar's minimum in both directions, and the
        // minimum wins even though the bar then exceeds its area.
        f.Bar._parentRectTransform!.SetPlacement(default, default, default, default, new System.Numerics.Vector2(300f, 400f));
        // Open, the list needs a height of 800; closed, a smaller minimum would apply.
        f.Bar._stepsFoldoutToggle!.IsOn = true;
        f.Bar.LayoutWindows();

        Assert.Equal(new System.Numerics.Vector2(640f, 800f), f.Bar._mainRectTransform!.SizeDelta);
    }

    /// <summary>
    /// Raises the resizer's event directly with the wanted height, so no pointer drag has to be
    /// simulated.
    /// </summary>
    private static void Resize(RuntimeInfoBarResizerButton resizer, float height) => resizer.Raise(null, height);

    private static string[] Names(RuntimeInfoBarFixture f) =>
        RuntimeInfoBarFixture.Rows<RuntimeInfoBarStepEntry>(f.Bar._stepsScrollViewContent).Select(r => r._nameText!.Text).ToArray();
}
