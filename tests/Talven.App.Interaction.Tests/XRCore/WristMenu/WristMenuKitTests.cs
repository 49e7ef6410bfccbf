/*
 * Checks how a wrist menu, its groups and its buttons react to calls and to passing frames. The
 * menu tests build a copy of the asset template, call the hover, click or group methods directly
 * instead of sending pointer input, and step the host where something needs frames to happen. The
 * active group is shared between menus, so the group test runs several at once. The last tests
 * cover the small companions: clock, counter scale, background changer and indicator arrow.
 */
using System.Numerics;
using Talven.Assets;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Tests.Engine.Core;
using Talven.Tests.Foundation;
using Talven.XRCore;

namespace Talven.Tests.Xr.Rig.WristMenus;

public class WristMenuKitTests : EngineTestBase
{
    /// <summary>
    /// Steps one frame after instantiating, so the copy's start-up work is done before a test
    /// touches it.
    /// </summary>
    private WristMenu NewMenu()
    {
        var menu = EngineObject.Instantiate(WristMenuAssets.BuildMenu()).GetComponent<WristMenu>()!;
        Host.Step();
        return menu;
    }

    private static WristMenuGroup Group(WristMenu menu, string name) => menu.Groups.Single(g => g.SceneObject.Name == name);

    /// <summary>
    /// The true argument includes inactive objects, so Pen can be found while the Tools branch is
    /// closed. Single throws on a missing or repeated name, so button names must be unique within a
    /// menu.
    /// </summary>
    private static WristButton Button(WristMenu menu, string name) =>
        menu.GetComponentsInChildren<WristButton>(true).Single(b => b.SceneObject.Name == name);

    private static bool Shown(WristButton button) => button._content!.ActiveInHierarchy;

    [Fact]
    public void Two_menus_share_the_active_group_and_only_the_caller_hears_of_the_change()
    {
        var left = NewMenu();
        var right = NewMenu();
        left.Show();
        right.Show();
        int leftChanges = 0, rightChanges = 0;
        left.OnGroupChanged += _ => leftChanges++;
        right.OnGroupChanged += _ => rightChanges++;

        left.SetActiveGroup(Group(left, WristMenuAssets.SettingsGroup));

        Assert.Equal(WristMenuAssets.SettingsGroup, left.activeGroup!.SceneObject.Name);
        // Groups are matched by name: the right menu switches to its own Settings object, not to
        // the left menu's.
        Assert.Same(Group(right, WristMenuAssets.SettingsGroup), right.activeGroup);
        Assert.False(Group(right, WristMenuAssets.MainGroup).SceneObject.ActiveSelf);
        Assert.Equal((1, 0), (leftChanges, rightChanges));

        // The same name again does nothing, even through a menu whose own group differs.
        right.activeGroup = Group(right, WristMenuAssets.MainGroup);
        // The direct assignment above moved only this menu to Main and raised no event. The call
        // is compared with the shared name, still Settings, so it returns without changing the
        // menu's own group.
        right.SetActiveGroup(Group(right, WristMenuAssets.SettingsGroup));
        Assert.Equal((1, 0), (leftChanges, rightChanges));
        Assert.Same(Group(right, WristMenuAssets.MainGroup), right.activeGroup);

        var later = NewMenu();
        Assert.Same(Group(later, WristMenuAssets.SettingsGroup), later.activeGroup);
        Assert.False(later.IsDefaultGroupActive());

        // Static, so it needs no instance and has to reach all three menus, including the one
        // moved to Main by hand.
        WristMenu.SetDefaultGroupActive();
        Assert.All(new[] { left, right, later }, m => Assert.True(m.IsDefaultGroupActive()));
    }

    [Fact]
    public void Hide_says_so_every_time_and_show_only_on_a_change()
    {
        var menu = NewMenu();
        var events = new List<bool>();
        menu.OnActiveStateChanged += events.Add;

        menu.Show();
        menu.Show();
        menu.Hide();
        menu.Hide();

        // Four calls give three events: the first Show reports true, the second is silent, and
        // both Hides report false. Listeners must cope with a repeated false.
        Assert.Equal(new[] { true, false, false }, events);
        Assert.False(menu.SceneObject.ActiveSelf);
        Assert.False(WristMenu.AnyMenuActive());
    }

    [Fact]
    public void Hovering_a_root_button_closes_the_open_branch_of_its_sibling()
    {
        var menu = NewMenu();
        menu.Show();
        Host.Step();
        var tools = Button(menu, "Tools");
        var content = Button(menu, "Content");

        tools.OnHoverEnter();
        Assert.True(tools.isShowingChildren);
        Assert.True(Shown(Button(menu, "Pen")));
        Assert.True(tools._childBackground!.ActiveSelf);

        // Tools gets no OnHoverExit here, so its branch closes because of the sibling's hover
        // alone, without waiting for a timeout.
        content.OnHoverEnter();
        Assert.False(tools.isShowingChildren);
        Assert.False(Shown(Button(menu, "Pen")));
        Assert.False(tools._childBackground!.ActiveSelf);
        Assert.True(content.isShowingChildren);
    }

    [Fact]
    public void A_parent_closes_in_the_first_frame_after_its_timeout_since_the_last_hovered_child_was_left()
    {
        var menu = NewMenu();
        menu.Show();
        Host.Step();
        var tools = Button(menu, "Tools");
        var pen = Button(menu, "Pen");
        var laser = Button(menu, "Laser");

        tools.OnHoverEnter();
        pen.OnHoverEnter();
        tools.OnHoverExit();
        // Sixty frames are about a second, well past the 0.25 s timeout, so only the hovered Pen
        // can be holding the branch open.
        Host.Step(60);
        Assert.True(tools.isShowingChildren); // a child is still hovered

        // Laser is entered before Pen is left, so there is no moment without a hovered child and
        // the countdown can start only at Laser's exit.
        laser.OnHoverEnter();
        pen.OnHoverExit();
        laser.OnHoverExit(); // restarts the parent's countdown
        float left = Time.CurrentTime;
        Host.RunUntil(() => !tools.isShowingChildren, 120);
        float waited = Time.CurrentTime - left;
        // The lower bound catches a countdown still running from an earlier exit. The upper one,
        // about 0.292 s, leaves two and a half frames for the timeout to be noticed.
        Assert.InRange(waited, 0.25f, 0.25f + 2.5f / 60f);
        Assert.False(Shown(pen));
    }

    [Fact]
    public void A_collapsing_sub_button_click_closes_its_parent()
    {
        var menu = NewMenu();
        menu.Show();
        Host.Step();
        var tools = Button(menu, "Tools");
        var pen = Button(menu, "Pen");
        tools.OnHoverEnter();
        pen.OnHoverEnter();

        pen.Button!.OnClick.Invoke();

        Assert.False(tools.isShowingChildren);
        // No exit was sent to Pen: the click itself must clear the hover, or Pen would go on
        // counting as a hovered child.
        Assert.False(pen.IsHoveredOn);
    }

    [Fact]
    public void Enabling_a_button_never_shown_keeps_it_hidden_and_a_shown_one_comes_back()
    {
        var never = new SceneObject("Never").AddComponent<WristButton>();
        never.IsDisabled = true;
        never.IsDisabled = false;
        Assert.False(never.SceneObject.ActiveSelf);

        var shown = new SceneObject("Shown").AddComponent<WristButton>();
        shown.Show();
        shown.IsDisabled = true;
        Assert.False(shown.SceneObject.ActiveSelf);
        shown.IsDisabled = false;
        Assert.True(shown.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData("   ", true)]
    [InlineData("", true)]
    [InlineData("Mute", false)]
    public void Alternate_text_needs_a_text(string alternate, bool warns)
    {
        using var log = new LogCapture(reset: false);
        var menu = NewMenu();
        var voice = Button(menu, "Voice");
        voice._alternateText = alternate;
        var raised = new List<string?>();
        voice.OnSetAlternateText += raised.Add;

        // With a usable text, listeners get it and then null, which stands for the normal text.
        // With a blank one neither call raises anything and the label stays as it was.
        voice.SetUseAlternateText(true);
        voice.SetUseAlternateText(false);

        if (warns)
        {
            Assert.Empty(raised);
            Assert.Contains("[WristButton] No alternative text to use on Voice", log.Warnings);
            Assert.Equal("Voice", voice._buttonText!.Text);
        }
        else
        {
            Assert.Equal(new[] { "Mute", null }, raised);
            Assert.Equal("Voice", voice._buttonText!.Text);
        }
    }

    [Fact]
    public void The_clock_shows_hours_and_minutes_and_turns_just_after_the_minute()
    {
        LocalTime.Set(new DateTime(2026, 3, 2, 9, 4, 30));
        var label = UIFactory.CreateLabel(UIObject.Create("Root").Transform, "");
        var clock = label.SceneObject.AddComponent<Clock>();
        clock._text = label;
        Host.Step();
        Assert.Equal("09:04", label.Text);

        Host.RunUntil(() => label.Text == "09:05", 60 * 40);
        var at = LocalTime.Now;
        // The minute is 30 s away. The label has to turn between 100 and 150 ms after it, a window
        // about three frames wide.
        Assert.True(at >= new DateTime(2026, 3, 2, 9, 5, 0, 100), $"turned at {at:HH:mm:ss.fff}");
        Assert.True(at < new DateTime(2026, 3, 2, 9, 5, 0, 150), $"turned at {at:HH:mm:ss.fff}");
    }

    [Theory]
    [InlineData(0f, 100000f)]
    [InlineData(-2f, 100000f)]
    [InlineData(4f, 0.25f)]
    public void Counter_scale_undoes_the_parents_scale_also_after_a_new_parent(float parentScale, float expected)
    {
        var plain = new SceneObject("Plain");
        var counter = new SceneObject("Counter").AddComponent<CounterScale>();
        counter.Transform.SetParent(plain.Transform, false);
        Host.Step();
        Assert.Equal(1f, counter.Transform.LocalScale.X, 4);

        var scaled = new SceneObject("Scaled");
        scaled.Transform.LocalScale = new Vector3(parentScale, 1f, 1f);
        counter.Transform.SetParent(scaled.Transform, false);

        // No step follows SetParent, so the change of parent itself must trigger the
        // recalculation. A parent scale of 4 gives 1 / 4 = 0.25, while zero and negative scales
        // end at 100000 instead of an infinite or negative value.
        Assert.Equal(expected, counter.Transform.LocalScale.X, 2);
        // The parent is stretched only along X, yet Z gets the same value: the parent's X scale
        // decides for this axis too.
        Assert.Equal(expected, counter.Transform.LocalScale.Z, 2);
    }

    [Fact]
    public void The_background_changer_and_the_indicator_arrow_follow_their_sources()
    {
        var toggle = UIFactory.CreateToggle(UIObject.Create("Root").Transform, "T");
        toggle.IsOn = true;
        var background = new SceneObject("Background");
        var changerObject = new SceneObject("Changer");
        // Kept inactive while the component is added, so its fields are filled before activation
        // runs its enabling code.
        changerObject.SetActive(false);
        var changer = changerObject.AddComponent<WristButtonBackgroundColorChanger>();
        changer._targetToggle = toggle;
        changer._customBackground = background;
        changerObject.SetActive(true);
        Assert.False(background.ActiveSelf);
        toggle.IsOn = false;
        Assert.True(background.ActiveSelf);

        var menu = NewMenu();
        menu.Show();
        Host.Step();
        var tools = Button(menu, "Tools");
        var arrowObject = new SceneObject("Indicator");
        arrowObject.SetActive(false);
        arrowObject.AddComponent<WristButtonIndicatorArrow>()._wristButton = tools;
        arrowObject.SetActive(true);
        Host.Step();
        Assert.True(arrowObject.ActiveSelf);
        // No step follows this call or ForceClose: the arrow reacts to the branch opening and
        // closing at once.
        tools.OnHoverEnter();
        Assert.False(arrowObject.ActiveSelf);
        tools.ForceClose();
        Assert.True(arrowObject.ActiveSelf);
    }
}
