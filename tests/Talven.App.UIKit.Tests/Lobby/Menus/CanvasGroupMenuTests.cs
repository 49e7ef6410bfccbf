/*
 * Tests a menu that fades CanvasGroup pages in and out above a background. The constructor builds
 * a menu with a root page and a second page, all closed. Fades are tasks that move on with
 * Host.Step, so a test either runs one to its end with Finish or steps a single frame to look at
 * it halfway. When pages change, the old one fades out and is deactivated before the new one
 * starts, and the fades of a page take turns through a lock.
 */
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Lobby.Menus;
using Talven.Tests.Engine.Core;

namespace Talven.Tests.Lobby.Menus;

public class CanvasGroupMenuTests : EngineTestBase
{
    private readonly CanvasGroupMenu _menu;
    private readonly CanvasGroup _background, _root, _other;

    public CanvasGroupMenuTests()
    {
        var root = UIObject.Create("Menu");
        _menu = root.AddComponent<CanvasGroupMenu>();
        _background = Group("Background", root);
        _root = Group("Root", root);
        _other = Group("Other", root);
        _menu.Background = _background;
        _menu.RootMenuCanvasGroup = _root;
        _menu.CloseAllCanvasGroups();
        // The menu has no reference to this page yet, so closing all groups does not reach it and
        // the test puts it in the closed state by hand.
        _other.Alpha = 0f;
        _other.SceneObject.SetActive(false);
        Host.Step(2);
    }

    private static CanvasGroup Group(string name, SceneObject parent) => UIObject.Create(name, parent.Transform).AddComponent<CanvasGroup>();

    /// <summary>
    /// The bound makes a fade that never ends fail under its name instead of hanging the run.
    /// </summary>
    private void Finish(Task task) => Host.RunUntil(() => task.IsCompleted, 120, "the fade");

    [Fact]
    public void Setting_up_closes_the_background_in_place_and_deactivates_the_root_page()
    {
        Assert.Equal(0f, _background.Alpha);
        Assert.False(_background.BlocksRaycasts);
        // The background stays active and is merely invisible and open to clicks, whereas a closed
        // page is switched off.
        Assert.True(_background.SceneObject.ActiveSelf);
        Assert.Equal(0f, _root.Alpha);
        Assert.False(_root.SceneObject.ActiveSelf);
        Assert.Null(_menu.ActiveCanvas);
    }

    [Fact]
    public void Opening_fades_the_background_and_root_in_and_opening_again_changes_nothing()
    {
        _menu.OpenMenu(false);
        Assert.Same(_root, _menu.ActiveCanvas);
        Assert.True(_background.Interactable && _background.BlocksRaycasts);
        Host.Step();
        // One frame into the fade the value must lie strictly between the ends: 0 would mean it
        // has not started, 1 that it jumped.
        Assert.InRange(_background.Alpha, 0.01f, 0.99f);
        Host.RunUntil(() => _root.Alpha >= 1f, 60);
        Assert.True(_root.SceneObject.ActiveSelf && _root.Interactable && _root.BlocksRaycasts);
        // A value no finished fade would leave; if opening again did anything to the background,
        // it would be overwritten.
        _background.Alpha = 0.5f;
        _menu.OpenMenu(true);
        Host.Step(10);
        Assert.Equal(0.5f, _background.Alpha);
    }

    [Fact]
    public void Immediately_writes_the_background_alpha_directly_and_closing_a_closed_menu_touches_nothing()
    {
        _menu.OpenMenu(true);
        Assert.Equal(1f, _background.Alpha);
        // Even an immediate close returns a task, and the root page is checked only once that has
        // completed.
        Finish(_menu.CloseMenu(true));
        Assert.Equal(0f, _background.Alpha);
        Assert.False(_root.SceneObject.ActiveSelf);
        Assert.Null(_menu.ActiveCanvas);
        // Both values contradict a closed menu on purpose, so a second close that wrote anything
        // would show.
        _background.Alpha = 0.7f;
        _background.BlocksRaycasts = true;
        var again = _menu.CloseMenu(false);
        Assert.True(again.IsCompleted);
        Assert.Equal(0.7f, _background.Alpha);
        Assert.True(_background.BlocksRaycasts);
    }

    [Fact]
    public void Closing_the_menu_keeps_the_background_interactable_flag()
    {
        _menu.OpenMenu(true);
        Host.Step(2);
        Finish(_menu.CloseMenu(false));
        // Closing takes back only BlocksRaycasts; Interactable keeps the true it got on opening.
        Assert.True(_background.Interactable);
        Assert.False(_background.BlocksRaycasts);
    }

    [Fact]
    public void Switching_pages_fades_the_old_one_out_and_deactivates_it_before_the_new_one_fades_in()
    {
        _menu.OpenMenu(true);
        Host.Step(3);
        var open = _menu.OpenCanvasGroup(_other, false);
        // ActiveCanvas changes in the call itself, before any fade has run, and the old page stops
        // taking input at the same moment.
        Assert.Same(_other, _menu.ActiveCanvas);
        Assert.False(_root.Interactable);
        // While the root fades out, the other page has not started.
        Host.Step();
        Assert.InRange(_root.Alpha, 0.01f, 0.99f);
        Assert.False(_other.SceneObject.ActiveSelf);
        Finish(open);
        Assert.False(_root.SceneObject.ActiveSelf);
        Assert.True(_other.SceneObject.ActiveSelf);
        Assert.Equal(1f, _other.Alpha);
    }

    [Fact]
    public void Opening_the_open_page_finishes_at_once()
    {
        _menu.OpenMenu(true);
        Host.Step(3);
        // The page is already active, so no fade is started and the returned task is complete from
        // the start.
        var again = _menu.OpenCanvasGroup(_root, false);
        Assert.True(again.IsCompleted);
        Assert.Equal(1f, _root.Alpha);
    }

    [Fact]
    public void Reopening_a_page_while_its_close_fades_leaves_it_active()
    {
        _menu.OpenMenu(true);
        Host.Step(3);
        var toOther = _menu.OpenCanvasGroup(_other, false);
        Host.Step();
        // The root page is active again while its own close is still running. When that close ends
        // it must see this and not deactivate the page.
        var back = _menu.OpenCanvasGroup(_root, false);
        Finish(toOther);
        Finish(back);
        Assert.Same(_root, _menu.ActiveCanvas);
        Assert.True(_root.SceneObject.ActiveSelf);
        Assert.Equal(1f, _root.Alpha);
    }

    [Fact]
    public void A_lock_not_had_in_five_seconds_lets_the_fade_run_and_releases_nothing()
    {
        // A fade far longer than the lock's patience holds the root page's slot.
        _menu.OpenMenuDuration = 10000f;
        var open = _menu.OpenCanvasGroup(_root, false);
        Host.Step();
        // Affects later fades only: the open that is running keeps its long duration, as its
        // unfinished task shows below.
        _menu.OpenMenuDuration = 0f;
        var close = _menu.CloseCanvasGroup(_root, true, false);
        // The close first waits in vain for the lock, then fades anyway, so this limit has to be
        // longer than five seconds.
        Host.Wait(close, 20000);
        Assert.Equal(0f, _root.Alpha);
        Assert.False(open.IsCompleted);
        // The open's tween is still running; let it end, then the slot is free exactly once.
        Tweens.KillAll(complete: true);
        Finish(open);
        // The close that timed out never held the slot, so it must not give it back. Two more
        // closes in a row show that the slot can still be taken and released normally.
        var next = _menu.CloseCanvasGroup(_root, true, false);
        Finish(next);
        var after = _menu.CloseCanvasGroup(_root, true, false);
        Finish(after);
        Assert.True(after.IsCompletedSuccessfully);
    }
}
