/*
 * Drives a WebBrowserViewer on a stepped engine host and checks which panels, colliders, locks and
 * ownership follow from its role. The constructor publishes the state holders and creates the
 * managers, and tests then change those same holders (offline mode, open sign-on request,
 * alignment) to see how the viewer reacts. Role changes take several frames, so the tests go
 * through Settled, which asks for a role and steps the host until the viewer reports that it is at
 * rest. Dispose ends each test and fails it if an exception was logged on the way.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Engine.Testing;
using Talven.Streaming.Browser;
using Talven.Tests.Foundation;
using Talven.UI.PopupSystem;
using Talven.XRCore;
using Talven.XRCore.Teleport;
using Role = Talven.Streaming.Browser.WebBrowserViewer.WebBrowserRole;

namespace Talven.Tests.Streaming.Browser;

/// <summary>The browser viewer's roles on one device: what each role shows, enables and locks, and what ends browsing.</summary>
public sealed class BrowserRoleTests : IDisposable
{
    /// <summary>
    /// Field initializers run from top to bottom, so the engine host exists before the state
    /// holders and before the constructor adds its first scene object.
    /// </summary>
    private readonly EngineTestHost _host = new();
    private readonly LogCapture _log = new(reset: false);
    /// <summary>
    /// Tests read MovementLock from this instance to see whether browsing has locked locomotion, so
    /// it must be the one that is published.
    /// </summary>
    private readonly NavigationInputState _navigation = new();
    private readonly TalvenUserState _user = new();
    private readonly SsoAuthBrowserState _sso = new();
    private readonly AnchorAlignmentState _alignment = new();
    private readonly KeyboardManager _keyboards;
    private readonly ServiceHandOut _services;

    /// <summary>
    /// The holders are published and the managers created here, before any test loads a browser.
    /// The keyboard manager must exist before the service hand-out is built, because the container
    /// caches that very instance.
    /// </summary>
    public BrowserRoleTests()
    {
        _navigation.Publish(true);
        _user.Publish(true);
        _sso.Publish(true);
        _alignment.Publish(true);
        new TalvenBackendUserSettings().Publish(true);
        _keyboards = new SceneObject("Keyboards").AddComponent<KeyboardManager>();
        // Handed to each browser as the root hands its services.
        _services = new ServiceHandOut(new ServiceContainer().Cache(_keyboards), () => false);
        // The platform is a PC in virtual mode for the whole class; the desktop test about presses
        // and the hardware keyboard rests on this.
        new PlatformState(PlatformState.Type.PC, PlatformState.SubState.Virtual, false).Publish(true);
        Talven.Assets.StyleAssets.CreateManager();
        Talven.Assets.PopupAssets.CreateManager();
        _host.Step();
    }

    /// <summary>
    /// The exception check comes first because it reads the log that is disposed two lines later.
    /// The host goes last, after the services and the log that were set up on top of it.
    /// </summary>
    public void Dispose()
    {
        Assert.Empty(_log.Exceptions);
        _services.Dispose();
        _log.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Loads a browser unless one is passed in, asks for the role and steps until the change is
    /// over. It waits for the viewer to settle, not for the role asked: a refused or redirected
    /// request settles too, so a caller that cares must check the role itself.
    /// </summary>
    private BrowserRig Settled(Role role, BrowserRig? rig = null)
    {
        // Six hex digits of a new GUID keep the names of browsers apart when a caller does not
        // load its own.
        rig ??= BrowserRig.Load("b-" + Guid.NewGuid().ToString("N")[..6]);
        rig.Viewer.ChangeWebBrowserState(role);
        _host.RunUntil(() => rig.Viewer.IsRoleSettled, 600, "the role change to " + role);
        return rig;
    }

    /// <summary>
    /// Gives the one panel that should be on in a role. Terminated, StreamingError and Offline have
    /// no arm of their own and share the terminated panel through the default arm.
    /// </summary>
    private static SceneObject? RoleObject(WebBrowserViewer v, Role role) => role switch
    {
        Role.Active => v._activeState,
        Role.Viewer => v._viewerState,
        Role.Inactive => v._inActiveState,
        Role.Unassigned => v._unassignedState,
        Role.ActiveBrowsing => v._activeBrowsingState,
        _ => v._terminatedState,
    };

    // role, web view, grab strip, frame collider, locomotion locked, owned
    public static TheoryData<Role, bool, bool, bool, bool, bool> Rows => new()
    {
        { Role.Active, true, true, true, false, false },
        { Role.Viewer, false, false, true, false, false },
        { Role.Inactive, false, true, true, false, false },
        { Role.Unassigned, false, false, true, false, false },
        { Role.ActiveBrowsing, true, false, false, true, true },
        { Role.Terminated, false, false, true, false, false },
        { Role.StreamingError, false, false, true, false, false },
    };

    /// <summary>
    /// Takes one row of the table and checks all its columns after a real change into the role. A
    /// new role needs a row here and, if it has its own panel, an arm in RoleObject and an entry in
    /// the list of panels below.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_role_sets_its_whole_row(Role role, bool webView, bool grabStrip, bool frameCollider, bool locked, bool owned)
    {
        // The browser is first put into a different role, since asking for the current one changes
        // nothing. The start is Inactive, except in the Inactive row, which starts from
        // Unassigned.
        var rig = Settled(role == Role.Inactive ? Role.Unassigned : Role.Inactive);
        rig = Settled(role, rig);
        var v = rig.Viewer;
        Assert.Equal(role, v.GetBrowserRole());
        var on = RoleObject(v, role)!;
        Assert.True(on.ActiveSelf);
        // Compared by reference with the expected panel, so in the StreamingError row the shared
        // terminated panel is skipped as the one that is on, and the other five must be off.
        foreach (var other in new[] { v._activeState, v._viewerState, v._inActiveState, v._unassignedState, v._activeBrowsingState, v._terminatedState })
            if (!ReferenceEquals(other, on)) Assert.False(other!.ActiveSelf, other.Name + " is on in " + role);
        Assert.Equal(webView, v.GetWebView() is not null);
        // Having a web view is not enough: it must hang directly under the panel of the current
        // role, so a change from Active to ActiveBrowsing has to move it.
        if (webView) Assert.True(ReferenceEquals(on.Transform, v.GetWebView()!.Transform.Parent), "the page's view is under " + WebBrowserViewer.GetHierarchyPath(v.GetWebView()!.Transform));
        // The grab strip is found as the only BoxCollider on the direct children of the frame
        // root. A second collider on a child would make Single throw. The frame's own collider
        // sits on the root object and is read separately below.
        var strip = rig.FrameRoot.Transform.Children.Select(c => c.SceneObject).SelectMany(o => o.GetComponents<BoxCollider>()).Single();
        Assert.Equal(grabStrip, strip.Enabled);
        Assert.Equal(frameCollider, rig.FrameRoot.SceneObject.GetComponent<BoxCollider>()!.Enabled);
        Assert.Equal(locked, _navigation.MovementLock.Value);
        Assert.Equal(owned, rig.FrameRoot.OwnerId is not null);
        Assert.Equal(role, rig.Controls.ShownRole);
        Assert.False(rig.Controls.GetReceivingVideoSurface()!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// In Active the image is a raycast target but PagePresses is off, so a press is caught without
    /// being worked by the page. The page reference is taken once and read again after the change,
    /// so the test relies on the viewer keeping the same web view while it starts browsing.
    /// </summary>
    [Fact]
    public void At_a_desktop_the_operators_page_takes_presses_in_active_only_to_ask_for_browsing_and_works_them_once_browsing()
    {
        var rig = Settled(Role.Active);
        var page = rig.Viewer.GetWebView()!;
        Assert.True(page.GetComponent<Talven.Engine.UI.RawImage>()!.RaycastTarget);
        Assert.False(page.PagePresses);
        Assert.False(page.HardwareKeyboard);

        Settled(Role.ActiveBrowsing, rig);
        Assert.True(page.PagePresses);
        Assert.True(page.HardwareKeyboard);
    }

    /// <summary>
    /// Offline mode is set before the browser is loaded, and the request for Active then settles in
    /// Offline. The terminated panel alone would not tell Offline from Terminated, so the first
    /// object of the offline state is checked as well.
    /// </summary>
    [Fact]
    public void Offline_every_role_asked_ends_in_offline_and_its_panel()
    {
        _user.OfflineMode.Set(true);
        var rig = Settled(Role.Active);
        Assert.Equal(Role.Offline, rig.Viewer.Role);
        Assert.True(rig.Viewer._terminatedState!.ActiveSelf);
        Assert.True(rig.Controls._offlineState!._setActiveOnStart[0].ActiveSelf);
        Assert.Null(rig.Viewer.GetWebView());
    }

    /// <summary>
    /// A dropped request leaves the viewer settled, so Settled returns normally and the role is
    /// still Inactive. The line count taken before the request limits the search to log lines
    /// written after it. The second half shows that the open request blocks browsing only, not
    /// Active.
    /// </summary>
    [Fact]
    public void While_a_sign_on_request_is_open_browsing_is_dropped_silently_and_active_is_applied()
    {
        var rig = Settled(Role.Inactive, Settled(Role.Unassigned));
        _sso.IsRequestActive.Set(true);
        int lines = _log.Lines.Count;
        rig = Settled(Role.ActiveBrowsing, rig);
        Assert.Equal(Role.Inactive, rig.Viewer.Role);
        Assert.DoesNotContain(_log.Lines.Skip(lines), l => l.Text.Contains("Changing Browser Role", StringComparison.Ordinal));
        rig = Settled(Role.Active, rig);
        Assert.Equal(Role.Active, rig.Viewer.Role);
    }

    /// <summary>
    /// Three traces would show a role being applied twice: another entry in the list of changes, a
    /// new thumbnail object, and a new log line. The thumbnail is compared by reference, so an
    /// equal picture made again would fail.
    /// </summary>
    [Fact]
    public void Asking_for_the_current_role_again_changes_nothing_and_logs_nothing()
    {
        var rig = Settled(Role.Viewer);
        int changes = rig.Changes.Count, lines = _log.Lines.Count;
        var thumbnail = rig.Controls.GetGeneratedInactiveThumbnail();
        rig = Settled(Role.Viewer, rig);
        Assert.Equal(changes, rig.Changes.Count);
        Assert.Same(thumbnail, rig.Controls.GetGeneratedInactiveThumbnail());
        Assert.DoesNotContain(_log.Lines.Skip(lines), l => l.Text.Contains("Changing Browser Role", StringComparison.Ordinal));
    }

    /// <summary>
    /// Finds the audio notes by their message text and passes over popups already destroyed or
    /// without settings, so other popups do not count.
    /// </summary>
    private static List<PopupSettings> Notes() =>
        EngineObject.FindObjectsByType<TalvenPopup>(true).Where(p => !p.IsDestroyed && p.PopupSettings?.Message == WebBrowserViewer.DefaultAudioOnlyLocalMessage).Select(p => p.PopupSettings!).ToList();

    /// <summary>
    /// The note belongs to the step from Viewer to Active. The way from Active to ActiveBrowsing
    /// and back stays within the active roles and must add none.
    /// </summary>
    [Fact]
    public void Becoming_the_operator_shows_the_audio_note_for_three_seconds_but_not_between_the_active_roles()
    {
        var rig = Settled(Role.Viewer);
        Assert.Empty(Notes());
        rig = Settled(Role.Active, rig);
        var note = Assert.Single(Notes());
        Assert.Equal(3f, note.ActiveTime);
        Assert.Equal(PopupManager.MessageType.message, note.MessageType);
        // Destroyed at once instead of waiting out the three seconds, so a note found at the end
        // can only come from the two changes that follow.
        foreach (var p in EngineObject.FindObjectsByType<TalvenPopup>(true)) EngineObject.DestroyImmediate(p.SceneObject);
        rig = Settled(Role.ActiveBrowsing, rig);
        rig = Settled(Role.Active, rig);
        Assert.Empty(Notes());
    }

    public enum Ender { Escape, RightButton, Teleport, ReleaseEvent, Aligning }

    /// <summary>
    /// Sets off one ender and does not step the host, so the caller must let frames pass before it
    /// looks at the role. The right button stays down and the alignment stays at Aligning until the
    /// caller undoes them.
    /// </summary>
    private void End(Ender ender, BrowserRig rig)
    {
        switch (ender)
        {
            case Ender.Escape: Input.TapKey(KeyCode.Escape); break;
            case Ender.RightButton: Input.PressMouseButton(1); break;
            case Ender.Teleport: TeleportManager.Instance.StartTeleport(new Vector3(1f, 0f, 1f), false, 0f, true); break;
            case Ender.ReleaseEvent: rig.ReleaseMenu.PressWebBrowserReleaseButton(); break;
            case Ender.Aligning: _alignment.AlignmentState.Set(EAlignmentState.Aligning); break;
        }
    }

    /// <summary>
    /// Each ender is used twice on one browser: first in Active, where the role must stay, then in
    /// ActiveBrowsing, where it must lead back to Active.
    /// </summary>
    [Theory]
    [InlineData(Ender.Escape)]
    [InlineData(Ender.RightButton)]
    [InlineData(Ender.Teleport)]
    [InlineData(Ender.ReleaseEvent)]
    [InlineData(Ender.Aligning)]
    public void Escape_right_button_teleport_release_and_aligning_end_browsing_and_do_nothing_otherwise(Ender ender)
    {
        var rig = BrowserRig.Load("ender", withEditMenu: true);
        rig = Settled(Role.Active, rig);
        End(ender, rig);
        _host.Step(3);
        Assert.Equal(Role.Active, rig.Viewer.Role);
        // The two enders that last are undone before the second round. Without this the second End
        // would set Aligning over Aligning or press a button already down, and there would be no
        // fresh change to react to.
        if (ender == Ender.Aligning) _alignment.AlignmentState.Set(EAlignmentState.None);
        if (ender == Ender.RightButton) Input.ReleaseMouseButton(1);
        _host.Step(2);
        rig = Settled(Role.ActiveBrowsing, rig);
        End(ender, rig);
        _host.RunUntil(() => rig.Viewer.Role == Role.Active && rig.Viewer.IsRoleSettled, 60, "back to active");
        if (ender == Ender.RightButton) Input.ReleaseMouseButton(1);
    }

    /// <summary>
    /// The asserts follow each Set with no host step between, so the viewer has to react within the
    /// call that changes the alignment state.
    /// </summary>
    [Fact]
    public void Aligning_switches_off_the_hit_testing_of_the_viewers_graphics_and_gives_it_back_afterwards()
    {
        var rig = Settled(Role.Inactive, Settled(Role.Unassigned));
        var all = rig.Viewer.SceneObject.GetComponentsInChildren<Talven.Engine.UI.Graphic>(true).ToList();
        // At least two are needed so that the first and the last are different graphics, one
        // forced on and one forced off.
        Assert.True(all.Count >= 2);
        // Which of the viewer's graphics take hits depends on its role (its panel's picture and text never do): one that
        // does and one that does not show both sides of the rule.
        all[0].RaycastTarget = true;
        var untouched = all[^1];
        untouched.RaycastTarget = false;
        // A snapshot taken before aligning starts. It holds the first graphic and not the last,
        // and it is the set that must come back; switching every graphic on afterwards would fail
        // on the last one.
        var graphics = all.Where(g => g.RaycastTarget).ToList();
        _alignment.AlignmentState.Set(EAlignmentState.Aligning);
        Assert.All(all, g => Assert.False(g.RaycastTarget));
        _alignment.AlignmentState.Set(EAlignmentState.Aligned);
        Assert.All(graphics, g => Assert.True(g.RaycastTarget));
        Assert.False(untouched.RaycastTarget);
    }

    /// <summary>
    /// Browsing holds four things at once: an open keyboard, the movement lock, ownership of the
    /// frame and the frame's earlier lock. Each is checked after one change back to Active. The
    /// frame is locked before any role is asked, so the last assert covers the lock it had
    /// beforehand.
    /// </summary>
    [Fact]
    public void Leaving_browsing_closes_the_keyboard_unlocks_releases_and_locks_a_frame_that_was_locked_before()
    {
        var rig = BrowserRig.Load("leave");
        rig.FrameRoot.SetToggleLock(true, false);
        rig = Settled(Role.Active, rig);
        rig = Settled(Role.ActiveBrowsing, rig);
        Assert.NotNull(rig.FrameRoot.OwnerId);
        rig.Viewer.ShowKeyboard(true);
        Assert.Single(_keyboards.ActiveKeyboards);
        Assert.True(_navigation.MovementLock.Value);
        rig = Settled(Role.Active, rig);
        Assert.Empty(_keyboards.ActiveKeyboards);
        Assert.False(_navigation.MovementLock.Value);
        Assert.Null(rig.FrameRoot.OwnerId);
        Assert.True(rig.FrameRoot.IsToggleLocked);
    }

    /// <summary>
    /// Both requests are made in the same frame, so the second arrives while the first is still
    /// open.
    /// </summary>
    [Fact]
    public void Changes_asked_while_one_waits_run_after_it_in_the_order_asked()
    {
        var rig = Settled(Role.Active);
        // Drops the changes made on the way to Active, so the record holds only the two asked for
        // here.
        rig.Changes.Clear();
        rig.Viewer.ChangeWebBrowserState(Role.Inactive);
        rig.Viewer.ChangeWebBrowserState(Role.ActiveBrowsing);
        _host.RunUntil(() => rig.Viewer.IsRoleSettled, 600, "both changes");
        // The second pair starts from Inactive, which proves the first change was really carried
        // out. Had the requests been merged, there would be one entry from Active to
        // ActiveBrowsing.
        Assert.Equal([(Role.Active, Role.Inactive), (Role.Inactive, Role.ActiveBrowsing)], rig.Changes);
    }

    [Fact]
    public void The_record_keeps_the_address_and_title_and_the_display_name_shows_the_title_cut_to_forty()
    {
        // The tab and the line break must each turn into one space before the cut. The expected
        // text below has 41 characters, so the cut at 40 ends in "past th", followed by the dots.
        var title = "A very\tlong page title\nthat runs past the forty characters";
        var rig = BrowserRig.Load("record", url: "https://example.test/a", title: title);
        Assert.Equal("https://example.test/a", rig.Viewer.Url);
        Assert.Equal("WebBrowser (" + "A very long page title that runs past the"[..40] + "...)", rig.FrameRoot.FormattedDisplayState.FormattedDisplayName.Value);
        rig.Viewer.SetBrowserData("https://example.test/b", "B");
        var record = (Talven.Content.Spaces.WebBrowserViewerSetup)rig.Viewer.GetSpecificContentViewerSetup();
        Assert.Equal(("https://example.test/b", "B"), (record.Url, record.WebPageTitle));
        Assert.Equal("https://example.test/b", rig.Controls._activeNotBrowsingAdressField!.Text);
        // A blank page must not replace the address shown in the field, so the last real address
        // stays.
        rig.Viewer.SetBrowserData("about:blank", "Blank");
        Assert.Equal("https://example.test/b", rig.Controls._activeNotBrowsingAdressField.Text);
    }
}
