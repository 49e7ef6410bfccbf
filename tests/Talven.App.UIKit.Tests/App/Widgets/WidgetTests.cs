/*
 * Drives small UI widgets through their public surface on a test canvas and checks what a user
 * would see or what other code would read. The input-lock tests publish a navigation holder and
 * watch its shared lock value while blockers and backdrops come and go. The widget tests place
 * controls at known screen rectangles, feed pointer positions or clicks, and step frames so that
 * layout and pointer handling can run before the asserts. The toggle tests build buttons with a
 * picture and an icon, then change them by click and by property, alone and in a group.
 */
using System.Numerics;
using Talven.App.Widgets;
using Talven.Foundation.Display;
using Talven.AppState;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.State;
using Talven.Tests.Engine.UI;
using Talven.Tests.Foundation;

namespace Talven.Tests.App.Widgets;

/// <summary>The blockers and the backdrop that lock locomotion.</summary>
public class InputLockTests : UITestBase
{
    private static NavigationInputState PublishNavigation()
    {
        var state = new NavigationInputState();
        state.Publish(true);
        return state;
    }

    /// <summary>
    /// Adding the component to a fresh, active object is enough to take the lock, so the tests
    /// assert straight after this call without stepping a frame.
    /// </summary>
    private static AllInputBlocker Blocker(string name) => new SceneObject(name).AddComponent<AllInputBlocker>();

    /// <summary>
    /// The lock is traced through two blockers sharing one key: A and B on, then A's object off (B
    /// still holds), then B disabled (released), A's object on again (locked), A destroyed
    /// (released). Dropping the key at the first blocker to leave would break the second step.
    /// </summary>
    [Fact]
    public void One_key_keeps_locomotion_locked_while_any_blocker_is_active()
    {
        var nav = PublishNavigation();
        var a = Blocker("A");
        var b = Blocker("B");
        Assert.True(AllInputBlocker.IsInputBlocked);
        Assert.True(nav.MovementLock.Value);
        a.SceneObject.SetActive(false);
        Assert.True(AllInputBlocker.IsInputBlocked);
        Assert.True(nav.MovementLock.Value);
        // Disabling only the component must count as leaving, just as deactivating its whole
        // object did for A.
        b.Enabled = false;
        Assert.False(AllInputBlocker.IsInputBlocked);
        Assert.False(nav.MovementLock.Value);
        a.SceneObject.SetActive(true);
        Assert.True(nav.MovementLock.Value);
        // DestroyImmediate is used because the next line expects the lock gone without a frame in
        // between.
        EngineObject.DestroyImmediate(a.SceneObject);
        Assert.False(nav.MovementLock.Value);
    }

    [Fact]
    public void A_blocker_shown_before_the_navigation_holder_locks_when_it_arrives()
    {
        var early = Blocker("Early");
        Assert.True(AllInputBlocker.IsInputBlocked);
        // The blocker was counted before any holder existed, so publishing the holder has to pick
        // up the pending lock by itself; nothing touches the blocker between here and the assert.
        var nav = PublishNavigation();
        Assert.True(nav.MovementLock.Value);
        early.SceneObject.SetActive(false);
        Assert.False(nav.MovementLock.Value);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_backdrop_locks_under_its_own_key_while_shown(bool holderFirst)
    {
        // With holderFirst the holder exists when the backdrop appears; otherwise it stays null
        // here and is published after the backdrop. Both orders must end locked.
        NavigationInputState? nav = holderFirst ? PublishNavigation() : null;
        var backdrop = new SceneObject("Backdrop").AddComponent<FullscreenDialogBackdrop>();
        nav ??= PublishNavigation();
        Assert.True(nav.MovementLock.Value);
        // Another key holding the lock is not released by the backdrop.
        nav.MovementLock.LockForKey("other");
        // The value stays true after this because "other" still holds the lock; only the unlock of
        // that key brings it to false.
        backdrop.SceneObject.SetActive(false);
        Assert.True(nav.MovementLock.Value);
        nav.MovementLock.UnlockForKey("other");
        Assert.False(nav.MovementLock.Value);
        backdrop.SceneObject.SetActive(true);
        Assert.True(nav.MovementLock.Value);
        // Distinct keys matter because a shared one would let a closing backdrop release the lock
        // an active blocker still needs.
        Assert.NotEqual(AllInputBlocker.NavLockKey, backdrop.LockKey);
    }

    [Fact]
    public void An_inactive_backdrop_takes_no_lock_when_the_holder_arrives()
    {
        var so = new SceneObject("Backdrop");
        so.AddComponent<FullscreenDialogBackdrop>();
        // The backdrop was active for a moment before this, so being hidden must also cancel any
        // lock it would hand to a holder published later.
        so.SetActive(false);
        var nav = PublishNavigation();
        Assert.False(nav.MovementLock.Value);
    }
}

/// <summary>Hover, scroll areas, sprite lookups, focus buttons and state-driven controls.</summary>
public class SmallWidgetTests : UITestBase
{
    /// <summary>
    /// Builds a field covering x 100..300 and y 100..140 on screen, so (150, 120) is over it and
    /// (900, 600) is not. The label starts bold so that a test can tell adding and removing the
    /// underline from overwriting the whole style, and both images start disabled so that only the
    /// hover can show them.
    /// </summary>
    private (EditTextHover hover, Label text, Image icon, Image extra) HoverFixture()
    {
        var rt = Place(UIObject.Create("Field", Canvas.Transform).Rect(), 100, 100, 200, 40);
        rt.SceneObject.AddComponent<Image>();
        var hover = rt.SceneObject.AddComponent<EditTextHover>();
        var text = UIFactory.CreateLabel(rt, "Title");
        text.FontStyle = FontStyle.Bold;
        var icon = UIFactory.CreateImage(rt, "Icon");
        var extra = UIFactory.CreateImage(rt, "Extra");
        icon.Enabled = extra.Enabled = false;
        hover.Texts.Add(text);
        hover.Icon = icon;
        hover.ExtraRaycastTarget = extra;
        Step();
        return (hover, text, icon, extra);
    }

    [Fact]
    public void Edit_hover_shows_only_while_enabled_and_hovered_and_keeps_other_styles()
    {
        var (hover, text, icon, extra) = HoverFixture();
        Input.MousePosition = new Vector2(150, 120);
        Step();
        // Hovering is tracked even while the widget is inactive; the icon stays hidden because
        // both conditions are needed.
        Assert.True(hover.IsHovering);
        Assert.False(icon.Enabled);
        // This is the hover widget's own switch. The pointer is already over the field, so the
        // look changes within the call, whereas the pointer moves below need a step to be noticed.
        hover.SetActive(true);
        Assert.True(icon.Enabled && extra.Enabled);
        Assert.Equal(FontStyle.Bold | FontStyle.Underline, text.FontStyle);
        hover.SetActive(false);
        Assert.False(icon.Enabled || extra.Enabled);
        Assert.Equal(FontStyle.Bold, text.FontStyle);
        hover.SetActive(true);
        Input.MousePosition = new Vector2(900, 600);
        Step();
        Assert.False(icon.Enabled);
        Assert.Equal(FontStyle.Bold, text.FontStyle);
        // Enabled while away: nothing until the pointer comes back.
        Input.MousePosition = new Vector2(150, 120);
        Step();
        Assert.True(icon.Enabled);
    }

    /// <summary>
    /// The last argument is compared directly only when it is 0 or 1, the clamped ends. For the
    /// other rows the target is worked out from the real frame time; the 0.25 in them matches 15
    /// frames at 60 a second, giving 0.5 + 0.025 = 0.525 upwards.
    /// </summary>
    [Theory]
    [InlineData(true, 0.5f, 0.5f + 0.1f * 0.25f)]
    [InlineData(false, 0.5f, 0.5f - 0.1f * 0.25f)]
    [InlineData(true, 0.999f, 1f)]
    [InlineData(false, 0.001f, 0f)]
    public void An_auto_scroll_area_moves_the_list_while_the_pointer_rests_on_it(bool up, float start, float expected)
    {
        var scroll = UIFactory.CreateScrollView(Canvas.Transform);
        Place((RectTransform)scroll.Transform, 0, 0, 300, 200);
        scroll.Content!.SizeDelta = new Vector2(0, 2000);
        // Inertia is off and movement clamped so that the area alone moves the list and the
        // position cannot run past 0 or 1.
        scroll.Inertia = false;
        scroll.MovementType = ScrollRect.MovementTypeKind.Clamped;
        var area = new SceneObject("Area").AddComponent<ScrollRectAutoScrollArea>();
        area.ScrollRect = scroll;
        area.ScrollUp = up;
        Step();
        scroll.VerticalNormalizedPosition = start;
        // The flag is set directly, so no pointer has to be placed over the area.
        area.isPointerInside = true;
        float before = Time.DeltaTime;
        Step(15);
        Assert.True(before > 0f);
        // The speed is 0.1 of the normalised range per second, summed over the 15 frames just run.
        float moved = Time.DeltaTime * 15 * 0.1f;
        float want = expected is 0f or 1f ? expected : start + (up ? moved : -moved);
        Assert.Equal(want, scroll.VerticalNormalizedPosition, 3);
        // Once the pointer has left, five more frames must leave the position where it was.
        area.isPointerInside = false;
        Step(5);
        Assert.Equal(want, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Sprite_lookup_builds_once_and_an_empty_key_does_not_build_it()
    {
        var wrench = Sprite.Create(new Texture2D(2, 2));
        var dictionary = new SpriteDictionary();
        dictionary.List.Add(new KeySpriteTuple("wrench", wrench));
        Assert.False(dictionary.TryGetSprite("", out var none));
        Assert.False(dictionary.TryGetSprite(null, out _));
        Assert.Null(none);
        // Empty and null keys are answered before the lookup table is made; the first real key
        // builds it.
        Assert.False(dictionary.IsBuilt);
        Assert.True(dictionary.TryGetSprite("wrench", out var found));
        Assert.Same(wrench, found);
        // The table is already built, so an entry added now is not found. Fill the list before the
        // first lookup.
        dictionary.List.Add(new KeySpriteTuple("later", wrench));
        Assert.False(dictionary.TryGetSprite("later", out _));
        // Keys are case-sensitive: "wrench" is present, "Wrench" is not.
        Assert.False(dictionary.TryGetSprite("Wrench", out _));
    }

    [Fact]
    public void Clicking_the_edit_button_focuses_its_field()
    {
        var field = UIFactory.CreateInputField(Canvas.Transform);
        Place((RectTransform)field.Transform, 400, 400, 200, 30);
        var button = Place(UIObject.Create("Edit", Canvas.Transform).Rect(), 100, 100, 40, 40);
        button.SceneObject.AddComponent<Image>();
        button.SceneObject.AddComponent<EditInputFieldButton>().InputField = field;
        Step();
        Assert.False(field.IsFocused);
        // The point lies inside the button (100..140 both ways) and far from the field at 400, so
        // focus can only come through the button.
        Click(120, 120);
        Step();
        Assert.True(field.IsFocused);
    }

    [Fact]
    public void A_state_condition_drives_the_controls_interactable_flag()
    {
        var a = new HolderA();
        a.Publish(true);
        var root = UIObject.Create("Root", Canvas.Transform).Rect();
        root.SceneObject.AddComponent<SetupConditionsInChildren>();
        var button = UIFactory.CreateButton(root, "Save");
        var condition = button.SceneObject.AddComponent<OnStateInteractible>();
        // The term is added after the component exists, and the step below lets it take effect
        // before the first assert.
        condition.Condition!.ConditionTerms!.Add(new StateConditionTerm { StateHolderType = "HolderA", FieldName = "Flag", MatchValue = "True" });
        Step();
        Assert.False(button.Interactable);
        // From here the flag reaches the button within the Set call; no frame is stepped.
        a.Flag.Set(true);
        Assert.True(button.Interactable);
        a.Flag.Set(false);
        Assert.False(button.Interactable);
        // Without a control only the base reaction runs.
        var bare = UIObject.Create("Bare", root);
        bare.AddComponent<OnStateInteractible>().Condition!.ConditionTerms!
            .Add(new StateConditionTerm { StateHolderType = "HolderA", FieldName = "Flag", MatchValue = "True" });
        a.Flag.Set(true);
        // There is no assert: the test passes if a condition without a control gets through the
        // change and a frame without throwing.
        Step();
    }
}

/// <summary>Toggle buttons alone and in a radio group.</summary>
public class ToggleButtonTests : UITestBase
{
    private static readonly Color Grey = new(0.5f, 0.5f, 0.5f);
    private static readonly Color Blue = new(0.2f, 0.4f, 1f);

    private ToggleButton Toggle(string name, ToggleButtonGroup? group)
    {
        var button = UIFactory.CreateButton(Canvas.Transform, name, name);
        // The grey is set before the toggle is added, and the tests expect it back as the
        // unchecked colour although only the checked colour is given to the toggle.
        button.GetComponent<Image>()!.Color = Grey;
        var icon = new SceneObject("Icon");
        icon.Transform.SetParent(button.Transform, false);
        var toggle = button.SceneObject.AddComponent<ToggleButton>();
        toggle.CheckedColor = Blue;
        toggle.SelectedIcon = icon;
        toggle.ToggleGroup = group;
        return toggle;
    }

    [Fact]
    public void A_click_flips_a_lone_toggle_and_its_look_follows()
    {
        var toggle = Toggle("Solo", null);
        Step();
        var image = toggle.GetComponent<Image>()!;
        Assert.False(toggle.SelectedIcon!.ActiveSelf);
        int changes = 0;
        toggle.CheckedChanged += _ => changes++;
        toggle.GetComponent<Button>()!.OnClick.Invoke();
        Assert.True(toggle.Checked);
        Assert.Equal(Blue, image.Color);
        Assert.True(toggle.SelectedIcon.ActiveSelf);
        // Setting the value it already has raises no event, so the count stays at 1.
        toggle.Checked = true;
        Assert.Equal(1, changes);
        toggle.OnClick();
        Assert.Equal(Grey, image.Color);
        Assert.False(toggle.SelectedIcon.ActiveSelf);
        Assert.Equal(2, changes);
    }

    [Fact]
    public void A_group_keeps_exactly_one_toggle_checked()
    {
        var group = new SceneObject("Group").AddComponent<ToggleButtonGroup>();
        var first = Toggle("First", group);
        var second = Toggle("Second", group);
        var third = Toggle("Third", group);
        Step();
        // No test code checked a toggle, so the group itself picked the first one during the step.
        Assert.Equal(new[] { true, false, false }, group.Toggles.Select(t => t.Checked));
        Assert.False(group.FirstToggle);
        // Clicking the checked member leaves it checked, where a lone toggle would flip off.
        first.OnClick();
        Assert.True(first.Checked);
        third.OnClick();
        Assert.Equal(new[] { false, false, true }, new[] { first.Checked, second.Checked, third.Checked });
        // Clearing the checked member through the property is refused too, as the group would be
        // left with none; checking another one is the way to move the selection.
        third.Checked = false;
        Assert.True(third.Checked);
        second.Checked = true;
        Assert.Equal(new[] { false, true, false }, new[] { first.Checked, second.Checked, third.Checked });
    }
}
