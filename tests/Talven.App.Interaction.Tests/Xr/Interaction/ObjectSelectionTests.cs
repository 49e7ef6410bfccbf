/*
 * Exercises how pointer presses and releases choose the active viewer, and what being chosen does
 * to that viewer's bounds box and far grab. Each test builds a SelectionFixture on the Host of its
 * base class, adds frames, drives the manager through pointer events or direct calls, and then
 * reads f.Active or the frame's components. One large theory crosses the selection rules with the
 * pointer kinds; the later tests take pointer filters, headset blocking, browsers, lost
 * connections, handler clean-up, hit tests and navigation queries one at a time. Where connection
 * state matters, a TalvenUserState is published before the step it should influence, since the
 * manager reacts to published state rather than to an argument.
 */
using Talven.AppState;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Content.Viewers.Frame;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Foundation.Util;
using Talven.Platform.InputToolkit;
using Talven.Platform.WebView;
using Talven.Streaming.Browser;
using Talven.Tests.Foundation.Runtime;
using Talven.Xr.Interaction.Manipulation;
using Talven.Xr.Interaction.Selection;
using Talven.XRCore;
using Kind = Talven.Tests.Xr.Interaction.SelectionFixture.Kind;
using Net = Talven.AppState.TalvenUserState.NetworkState;
// Named apart from the pointer tests' namespace beside this one, which would hide the enum.
using PointerKinds = Talven.Xr.Interaction.Selection.Pointers;

namespace Talven.Tests.Xr.Interaction;

/// <summary>Which viewer a press and release select, for each pointer kind.</summary>
public class ObjectSelectionTests : RuntimeTestBase
{
    /// <summary>
    /// Every value has its own arm in the switch of EachPointerKindSelectsByTheSameRules. That
    /// switch has no default, so a value added here needs an arm with assertions, or its rows check
    /// nothing.
    /// </summary>
    public enum Case
    {
        DownAUpB, SameObjectSelects, SecondClickKeepsIt, EmptyDeselects, UpWithoutDown, IgnorePointerUp, PageClickKeepsBrowser, ContentUIKeepsIt,
        GrabbedToolClearsAndBlocks, ConnectedOrLower, JoinedSelects, NoUserStateSelects, Drawing, IgnoredLayer, LockedActiveWithBoxAndGrabOff, Keyboard,
    }

    public static TheoryData<Case, Kind> Cases()
    {
        // Both enums are read at run time, so a new Case or Kind joins the cross product without a
        // change here, and a new Kind has to satisfy each existing rule.
        var data = new TheoryData<Case, Kind>();
        foreach (var c in Enum.GetValues<Case>())
        foreach (var k in Enum.GetValues<Kind>())
            data.Add(c, k);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void EachPointerKindSelectsByTheSameRules(Case c, Kind kind)
    {
        // A fresh fixture for each row means that A and B both start unselected, and nothing left
        // by another pointer kind can decide the outcome.
        var f = new SelectionFixture(Host);
        var a = f.Frame("A");
        var b = f.Frame("B");
        switch (c)
        {
            case Case.DownAUpB:
                // Press and release must resolve to the same frame. Pressing on A and letting go
                // on B selects neither, so a drag from one viewer to another changes nothing here.
                f.Down(kind, SelectionFixture.Part(a));
                f.Up(kind, SelectionFixture.Part(b));
                Assert.Null(f.Active);
                break;
            case Case.SameObjectSelects:
                // The click lands on a part inside A, yet the active object must be the frame's
                // own SceneObject: the hit is resolved upwards before it is stored.
                f.Click(kind, SelectionFixture.Part(a));
                Assert.Same(a.SceneObject, f.Active);
                Assert.True(a.GetComponent<BoundsControlOverride>()!.Active);
                Assert.True(a.GetComponent<ObjectManipulatorOverride>()!.AllowFarManipulation);
                Assert.Same(a, f.Manager.GetActiveObjectViewerRoot());
                // The remembered press is dropped once the release is handled. If it stayed, a
                // later release without a press could still pair with it.
                Assert.Null(f.State.PointerDownObject.Value);
                break;
            case Case.SecondClickKeepsIt:
            {
                var shown = new List<bool>();
                // Records each visibility event, so the list shows whether a second click goes
                // through a deselect: that would add a false between the trues.
                a.BoundsVisibilityChanged += shown.Add;
                f.Click(kind, a.SceneObject);
                int first = shown.Count;
                f.Click(kind, a.SceneObject);
                Assert.Same(a.SceneObject, f.Active);
                // The second click has to raise the event again. Comparing with the count after
                // the first click proves that without fixing how many events one click raises.
                Assert.True(first >= 1 && shown.Count > first);
                Assert.All(shown, Assert.True);
                break;
            }
            case Case.EmptyDeselects:
                f.Click(kind, a.SceneObject);
                // An object that belongs to no viewer counts as a click away: it clears the
                // selection and also switches off A's box.
                f.Click(kind, f.Empty);
                Assert.Null(f.Active);
                Assert.False(a.GetComponent<BoundsControlOverride>()!.Active);
                break;
            case Case.UpWithoutDown:
                // With no press to pair with, the release is ignored even though it lands on a
                // selectable frame.
                f.Up(kind, a.SceneObject);
                Assert.Null(f.Active);
                break;
            case Case.IgnorePointerUp:
                // Passing true makes the manager ignore the next release. The first click on B is
                // swallowed and A stays; the second selects B, so the flag is spent after one use.
                f.Manager.SetActiveGameObject(a.SceneObject, true);
                f.Click(kind, b.SceneObject);
                Assert.Same(a.SceneObject, f.Active);
                f.Click(kind, b.SceneObject);
                Assert.Same(b.SceneObject, f.Active);
                break;
            case Case.PageClickKeepsBrowser:
            {
                var browser = f.Frame("Browser", ContentType.WebBrowser);
                var viewer = (WebBrowserViewer)browser.Viewer!;
                var view = new SceneObject("Page view");
                // The page sits below a WebViewCanvas inside the viewer, and the viewer must also
                // hold that canvas in _webView, so both links are set before anything is clicked.
                view.Transform.SetParent(viewer.Transform, false);
                viewer._webView = view.AddComponent<WebViewCanvas>();
                var page = new SceneObject("Page");
                page.Transform.SetParent(view.Transform, false);
                f.Click(kind, browser.SceneObject);
                // The hit query must already name the browser's frame for the page. Its result is
                // compared after the click, next to the active object, because both should be the
                // same frame.
                Assert.True(f.Manager.HasHitObject(page, out var hit));
                f.Click(kind, page);
                Assert.Same(browser.SceneObject, f.Active);
                Assert.Same(browser.SceneObject, hit);
                break;
            }
            case Case.ContentUIKeepsIt:
            {
                f.Click(kind, a.SceneObject);
                var menu = new SceneObject("Menu");
                // The menu hangs under B while A is active, so resolving the click by parentage
                // alone would move the selection to B. The ScreenspaceContentUI component makes
                // the click leave A alone.
                menu.Transform.SetParent(b.Transform, false);
                menu.AddComponent<ScreenspaceContentUI>();
                f.Click(kind, menu);
                Assert.Same(a.SceneObject, f.Active);
                break;
            }
            case Case.GrabbedToolClearsAndBlocks:
                f.Click(kind, a.SceneObject);
                // Grabbing a tool takes effect at once, with no pointer event: A is cleared and
                // AnyToolGrabbed turns true. While it stays true, clicks select nothing.
                f.Tools.DrawingPenToolGrabbed.Set(new SceneObject("Pen").AddComponent<InteractionController>());
                Assert.Null(f.Active);
                Assert.True(f.Tools.AnyToolGrabbed.Value);
                f.Click(kind, b.SceneObject);
                Assert.Null(f.Active);
                // Setting the tool back to null lifts the block but does not bring A back; it
                // takes a new click to select something.
                f.Tools.DrawingPenToolGrabbed.Set(null);
                Assert.False(f.Tools.AnyToolGrabbed.Value);
                f.Click(kind, b.SceneObject);
                Assert.Same(b.SceneObject, f.Active);
                break;
            case Case.ConnectedOrLower:
                // Once a user state is published, being Connected is not enough for a click to
                // select; the JoinedSelects case shows the state that is.
                Publish(Net.Connected);
                f.Click(kind, a.SceneObject);
                Assert.Null(f.Active);
                break;
            case Case.JoinedSelects:
            {
                var user = Publish(Net.Joined);
                f.Click(kind, a.SceneObject);
                Assert.Same(a.SceneObject, f.Active);
                // The state object is kept so it can change while A is active. Moving from Joined
                // to Leaving clears the selection by itself, without a click.
                user.ConnectionState.Set(Net.Leaving);
                Assert.Null(f.Active);
                break;
            }
            case Case.NoUserStateSelects:
                // This arm publishes no user state, and a missing state does not block selection,
                // unlike one that is published as Connected.
                f.Click(kind, a.SceneObject);
                Assert.Same(a.SceneObject, f.Active);
                break;
            case Case.Drawing:
            {
                var drawing = f.Frame("Drawing", ContentType.Drawing, show: false);
                f.Click(kind, a.SceneObject);
                // Clicking the drawing costs A its selection without making the drawing active.
                // The direct call below ends the same way, so the rule does not depend on the
                // pointer route.
                f.Click(kind, drawing.SceneObject);
                Assert.Null(f.Active);
                f.Manager.SetActiveGameObject(drawing.SceneObject, false);
                Assert.Null(f.Active);
                break;
            }
            case Case.IgnoredLayer:
            {
                var viewer = (Component)a.Viewer!;
                // The layer goes on the viewer's object, not on the frame that is clicked, so the
                // manager has to look at the viewer. The mask 1 << 5 has only bit 5 set; B's
                // viewer is not moved to that layer and still selects.
                viewer.SceneObject.Layer = 5;
                f.Manager._ignoreViewersOnTheseLayersMask = 1 << 5;
                f.Click(kind, a.SceneObject);
                Assert.Null(f.Active);
                f.Click(kind, b.SceneObject);
                Assert.Same(b.SceneObject, f.Active);
                break;
            }
            case Case.LockedActiveWithBoxAndGrabOff:
            {
                // Being active and being movable are separate. With interaction forbidden and the
                // viewer locked, the click still makes A active, but its box and far grab stay
                // off.
                a.GetComponent<InteractionController>()!.InteractionAllowed = false;
                a.LockViewer(true);
                f.Click(kind, a.SceneObject);
                Assert.Same(a.SceneObject, f.Active);
                Assert.False(a.GetComponent<BoundsControlOverride>()!.Active);
                Assert.False(a.GetComponent<ObjectManipulatorOverride>()!.AllowFarManipulation);
                // Unlocking the active frame turns the box and the far grab on immediately, with
                // no new click, because the manager follows the lock of the selected viewer.
                a.LockViewer(false);
                Assert.True(a.GetComponent<BoundsControlOverride>()!.Active);
                Assert.True(a.GetComponent<ObjectManipulatorOverride>()!.AllowFarManipulation);
                // The frame's set-up allowed interaction again on unlocking; forbidden once more, the next selection obeys.
                a.GetComponent<InteractionController>()!.InteractionAllowed = false;
                f.Click(kind, a.SceneObject);
                Assert.False(a.GetComponent<BoundsControlOverride>()!.Active);
                break;
            }
            case Case.Keyboard:
            {
                f.Click(kind, a.SceneObject);
                var keyboard = new SceneObject("Keyboard");
                keyboard.AddComponent<UiKeyboard>();
                var key = new SceneObject("Key");
                // The clicked key has no UiKeyboard itself, only its parent has, so the check must
                // look up the hierarchy. Typing must not deselect A the way a click on f.Empty
                // does.
                key.Transform.SetParent(keyboard.Transform, false);
                f.Click(kind, key);
                Assert.Same(a.SceneObject, f.Active);
                break;
            }
        }
    }

    /// <summary>
    /// Sets the connection state before publishing, so the first value a listener sees is the
    /// wanted one. The returned object is the live state: changing it later reaches the manager, as
    /// JoinedSelects relies on.
    /// </summary>
    private static TalvenUserState Publish(Net state)
    {
        var user = new TalvenUserState();
        user.ConnectionState.Set(state);
        user.Publish(true);
        return user;
    }

    /// <summary>
    /// The kinds do not map one to one onto the flags. RayPointer also admits Mouse and Touch, but
    /// MousePointer does not admit Ray. Under None a Poke still selects while a Mouse does not.
    /// </summary>
    [Theory]
    [InlineData(PointerKinds.None, Kind.Poke, true)]
    [InlineData(PointerKinds.None, Kind.Mouse, false)]
    [InlineData(PointerKinds.RayPointer, Kind.Mouse, true)]
    [InlineData(PointerKinds.RayPointer, Kind.Touch, true)]
    [InlineData(PointerKinds.MousePointer, Kind.Ray, false)]
    [InlineData(PointerKinds.GrabPointer, Kind.Grab, true)]
    [InlineData(PointerKinds.TouchPointer, Kind.Touch, true)]
    [InlineData(PointerKinds.MousePointer, Kind.Grab, false)]
    public void OnlyAllowedPointerKindsSelect(PointerKinds allowed, Kind kind, bool selects)
    {
        var f = new SelectionFixture(Host);
        var a = f.Frame("A");
        f.Manager._deselectablePointers = allowed;
        f.Click(kind, a.SceneObject);
        Assert.Equal(selects ? a.SceneObject : null, f.Active);
    }

    /// <summary>
    /// Adds no behaviour; only its runtime type differs from PokePointer. That is enough to lose
    /// the pass that Kind.Poke gets under None, so this type selects only when the PokePointer flag
    /// is set.
    /// </summary>
    private sealed class FingerPoke : PokePointer;

    [Theory]
    [InlineData(PointerKinds.None, false)]
    [InlineData(PointerKinds.PokePointer, true)]
    public void APokeSubclassSelectsOnlyWhenPokesAreAllowed(PointerKinds allowed, bool selects)
    {
        var f = new SelectionFixture(Host);
        var a = f.Frame("A");
        f.Manager._deselectablePointers = allowed;
        var poke = new SceneObject("Finger").AddComponent<FingerPoke>();
        // The events are sent by hand because f.Click chooses its pointer from a Kind, and no Kind
        // is passed for this subclass. The same instance is used for press and release.
        f.Manager.OnPointerDown(SelectionFixture.Event(poke, a.SceneObject));
        f.Manager.OnPointerUp(SelectionFixture.Event(poke, a.SceneObject));
        Assert.Equal(selects ? a.SceneObject : null, f.Active);
    }

    /// <summary>
    /// The block depends on what is already selected. With nothing active, a GripPress on A leaves
    /// the selection empty; with B active, the same GripPress moves the selection to A.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void OnAHeadsetABlockedActionSelectsNothingUntilSomethingIsActive(bool somethingActive, bool expectNone)
    {
        var f = new SelectionFixture(Host, PlatformState.Type.VR);
        var a = f.Frame("A");
        var b = f.Frame("B");
        f.Manager._blockTheseActionsInVr.Add(ToolkitActions.GripPress);
        if (somethingActive) f.Manager.SetActiveGameObject(b.SceneObject, false);
        var pointer = f.Pointer(Kind.Ray);
        f.Manager.OnPointerDown(SelectionFixture.Event(pointer, a.SceneObject, ToolkitActions.GripPress));
        f.Manager.OnPointerUp(SelectionFixture.Event(pointer, a.SceneObject, ToolkitActions.GripPress));
        Assert.Equal(expectNone ? null : a.SceneObject, f.Active);
    }

    [Fact]
    public void DeselectingABrowserThatIsBrowsingMakesItActiveAgain()
    {
        var f = new SelectionFixture(Host);
        var browser = f.Frame("Browser", ContentType.WebBrowser);
        var viewer = (WebBrowserViewer)browser.Viewer!;
        viewer.ChangeWebBrowserState(WebBrowserViewer.WebBrowserRole.ActiveBrowsing);
        // The role change is not immediate, so the host runs until it has happened. Subscribing
        // only afterwards keeps this set-up change out of the recorded list.
        Host.RunUntil(() => viewer.Role == WebBrowserViewer.WebBrowserRole.ActiveBrowsing, 10, "browsing");
        var changes = new List<(WebBrowserViewer.WebBrowserRole, WebBrowserViewer.WebBrowserRole)>();
        viewer.WebBrowserRoleChanged += (o, n) => changes.Add((o, n));
        f.Manager.SetActiveGameObject(browser.SceneObject, false);
        f.Manager.DeselectActiveGameObject();
        Host.RunUntil(() => changes.Count > 0, 10, "role change");
        // The single entry starts from ActiveBrowsing, which also shows that selecting the browser
        // beforehand left its role alone; only the deselect moved it to Active.
        Assert.Equal((WebBrowserViewer.WebBrowserRole.ActiveBrowsing, WebBrowserViewer.WebBrowserRole.Active), Assert.Single(changes));
    }

    [Fact]
    public void WhileDisconnectedSettingAnObjectOnlyClearsTheSelection()
    {
        var f = new SelectionFixture(Host);
        var a = f.Frame("A");
        var b = f.Frame("B");
        // A is selected while no user state is published, so there is a selection to lose. Once
        // Disconnected is published, setting B ends with nothing active and A's box off.
        f.Manager.SetActiveGameObject(a.SceneObject, false);
        Publish(Net.Disconnected);
        f.Manager.SetActiveGameObject(b.SceneObject, false);
        Assert.Null(f.Active);
        Assert.False(a.GetComponent<BoundsControlOverride>()!.Active);
    }

    [Fact]
    public void AFrameWithoutShownContentIsNotActiveAndItsLockNoLongerDrivesTheNextBox()
    {
        var f = new SelectionFixture(Host);
        var hidden = f.Frame("Hidden");
        hidden.ShowContent(false);
        var a = f.Frame("A");
        f.Manager.SetActiveGameObject(hidden.SceneObject, false);
        Assert.Null(f.Active);
        // The manager still tracks the hidden frame as its viewer root although the active object
        // is null, so the two must not be treated as interchangeable.
        Assert.Same(hidden, f.Manager.GetActiveObjectViewerRoot());
        f.Manager.SetActiveGameObject(a.SceneObject, false);
        Assert.True(a.GetComponent<BoundsControlOverride>()!.Active);
        // Selecting A must have detached the manager from the hidden frame. If its lock handler
        // were still attached, this lock would switch off the box of A.
        hidden.LockViewer(true);
        Assert.True(a.GetComponent<BoundsControlOverride>()!.Active);
    }

    [Fact]
    public void DeselectingEndsTheGrabAndDetachesTheHandlers()
    {
        var f = new SelectionFixture(Host);
        var a = f.Frame("A");
        f.Manager.SetActiveGameObject(a.SceneObject, false);
        var seen = new List<SceneObject?>();
        // The list is both the record and the owner of the subscription, so the same object has to
        // be passed to ClearAllSubscriptions at the end. Clearing it next drops anything recorded
        // while subscribing.
        TalvenStateManager.Subscribe(seen, () => seen.Add(f.State.ActiveObject.Value), f.State.ActiveObject);
        seen.Clear();
        f.Manager.DeselectActiveGameObject();
        Assert.Equal(new SceneObject?[] { null }, seen);
        Assert.Null(f.Manager.GetActiveBoundsControlOverride());
        Assert.Null(f.Manager.GetActiveObjectViewerRoot());
        // Neither the lock nor the controller reach a viewer no longer selected.
        a.LockViewer(true);
        a.LockViewer(false);
        a.GetComponent<InteractionController>()!.InteractionAllowed = false;
        a.GetComponent<InteractionController>()!.InteractionAllowed = true;
        // Both the lock and the permission end in their permissive state, which would switch the
        // box and the far grab back on if a handler were still attached.
        Assert.False(a.GetComponent<BoundsControlOverride>()!.Active);
        Assert.False(a.GetComponent<ObjectManipulatorOverride>()!.AllowFarManipulation);
        TalvenStateManager.ClearAllSubscriptions(seen);
    }

    [Fact]
    public void TheControllerChangingItsPermissionMovesOnlyTheFarGrab()
    {
        var f = new SelectionFixture(Host);
        var a = f.Frame("A");
        f.Manager.SetActiveGameObject(a.SceneObject, false);
        // Changing the permission of an already active frame reaches only the far grab. A new
        // selection reads it for the box too, as the last step of LockedActiveWithBoxAndGrabOff
        // shows.
        a.GetComponent<InteractionController>()!.InteractionAllowed = false;
        Assert.False(a.GetComponent<ObjectManipulatorOverride>()!.AllowFarManipulation);
        Assert.True(a.GetComponent<BoundsControlOverride>()!.Active);
    }

    /// <summary>
    /// The names must match the arms of the switch in the test. An unmatched name falls through to
    /// null, which is what "nothing" does on purpose.
    /// </summary>
    public static TheoryData<string, bool, bool> HitCases => new()
    {
        { "frame", true, true },
        { "part", true, true },
        { "gizmo", true, true },
        { "nothing", false, false },
        { "floor", false, false },
        { "no manipulator", false, false },
    };

    [Theory]
    [MemberData(nameof(HitCases))]
    public void TheHitRuleNamesTheFrameOfWhatWasHit(string what, bool hits, bool resultIsFrame)
    {
        var f = new SelectionFixture(Host);
        var a = f.Frame("A");
        SceneObject? hit = what switch
        {
            "frame" => a.SceneObject,
            "part" => SelectionFixture.Part(a),
            "gizmo" => Gizmo(a),
            "floor" => f.Empty,
            "no manipulator" => NoManipulator(f),
            _ => null,
        };
        Assert.Equal(hits, f.Manager.HasHitObject(hit, out var result));
        if (resultIsFrame) Assert.Same(a.SceneObject, result);
    }

    private static SceneObject Gizmo(ViewerRoot frame)
    {
        var gizmo = new SceneObject("Gizmo frame");
        // The gizmo is not parented to the frame; ViewerRoot is the only link between them, so the
        // hit rule has to follow that reference instead of the hierarchy.
        gizmo.AddComponent<Talven.Xr.Interaction.Gizmo.ObjectManipulatorGizmoController>().ViewerRoot = frame;
        return gizmo;
    }

    private static SceneObject NoManipulator(SelectionFixture f)
    {
        var frame = f.Frame("Bare");
        // Destroyed immediately because the hit query follows without a host step, and the
        // manipulator must be gone by then. What remains is a frame that no longer counts as a
        // hit.
        EngineObject.DestroyImmediate(frame.GetComponent<ObjectManipulatorOverride>()!);
        return frame.SceneObject;
    }

    [Fact]
    public void ABoundsHandleCountsAsAHitOnItsFrame()
    {
        var f = new SelectionFixture(Host);
        var a = f.Frame("A");
        // Takes the first handle under the box's rig. A is not selected here, so a handle maps to
        // its frame whether or not that frame is active.
        var handle = a.GetComponent<BoundsControlOverride>()!.RigRoot!.Children[0].SceneObject;
        Assert.True(f.Manager.HasHitObject(handle, out var result));
        Assert.Same(a.SceneObject, result);
    }

    /// <summary>
    /// Edges are allowed exactly when the viewer is unlocked, whatever is selected. Normal camera
    /// movement is withheld in one row only, unlocked and active, where dragging moves the viewer
    /// instead.
    /// </summary>
    public static TheoryData<bool, bool, bool, bool> NavigationCases => new()
    {
        // locked, active is the viewer, edges, camera
        { false, false, true, true },
        { false, true, true, false },
        { true, true, false, true },
        { true, false, false, true },
    };

    [Theory]
    [MemberData(nameof(NavigationCases))]
    public void TheNavigationQueriesFollowTheLockAndTheSelection(bool locked, bool active, bool edges, bool camera)
    {
        var f = new SelectionFixture(Host);
        var a = f.Frame("A");
        if (active) f.Manager.SetActiveGameObject(a.SceneObject, false);
        a.LockViewer(locked);
        Assert.Equal(edges, f.Manager.EnableActiveEdgesWhenMovingObject(SelectionFixture.Part(a)));
        Assert.Equal(camera, f.Manager.EnableNormalCameraMovementWhenMovingObject(a.SceneObject, SelectionFixture.Part(a)));
        // An object outside any viewer gets fixed answers, no edges and normal camera movement,
        // whatever the lock and selection of A are in that row.
        Assert.False(f.Manager.EnableActiveEdgesWhenMovingObject(f.Empty));
        Assert.True(f.Manager.EnableNormalCameraMovementWhenMovingObject(f.Empty, null));
    }

    [Fact]
    public void AReEnabledManagerHearsTheToolkitAgain()
    {
        // The toolkit is enabled before the fixture creates the manager. The events below go
        // through the toolkit, not straight to the manager, so they arrive only if re-enabling
        // registered it again.
        var toolkit = ToolkitInputSystem.Enable();
        var f = new SelectionFixture(Host);
        var a = f.Frame("A");
        var pointer = f.Pointer(Kind.Mouse);
        f.Manager.Enabled = false;
        f.Manager.Enabled = true;
        pointer.Result.Details.Object = a.SceneObject;
        toolkit.RaisePointerDown(pointer, ToolkitActions.Select);
        toolkit.RaisePointerUp(pointer, ToolkitActions.Select);
        Assert.Same(a.SceneObject, f.Active);
        // The tool state must be watched again as well: after re-enabling, grabbing the eraser
        // still clears the selection.
        f.Tools.EraserToolGrabbed.Set(pointer);
        Assert.Null(f.Active);
    }
}
