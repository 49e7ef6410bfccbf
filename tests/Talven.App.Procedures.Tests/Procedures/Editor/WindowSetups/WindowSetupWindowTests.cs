/*
 * Opens a locked procedure with window templates built in code and checks which windows appear,
 * what their frames are rooted at and how they follow the current setup. The constructor prepares
 * the session, the window parent and the window manager; a test then assigns templates with
 * WithAllTemplates and calls Open, in that order, because the opening builds windows from the
 * templates it finds. Frames are looked up by index, ID or mode, and their RootTracker value tells
 * which object they show. Long work is driven by stepping the host until the task completes. The
 * geometry test needs no open window and works on the editor's margins alone.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Common.Procedures;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Procedures.Editor;
using Talven.Procedures.Inspector;
using Talven.Tests.Procedures.Inspector;
using Talven.Tests.UI;

namespace Talven.Tests.Procedures.Editor.WindowSetups;

/// <summary>Opening a locked procedure builds the main window, the structure tree and the scene hierarchy from their templates.</summary>
public class WindowSetupWindowTests : PopupTestBase
{
    /// <summary>
    /// Upper limit handed to RunUntil, so a task that never completes ends the test instead of
    /// hanging it.
    /// </summary>
    private const int OpenFrames = 10_000;
    private readonly EditSessionFixture _fx = new();
    private readonly ContentSpaceManagerState _space = new();
    private readonly TalvenUserState _user = new();
    private readonly JsonEditorManager _manager;

    public WindowSetupWindowTests()
    {
        _space.Publish(true);
        _user.Publish(true);
        _user.ConnectionState.Set(TalvenUserState.NetworkState.Joined);
        // The parent is 1280 by 1000, and the geometry test's expected numbers use that height of
        // 1000.
        var parent = SceneObject.CreateWithTransform<RectTransform>("Window Parent");
        ((RectTransform)parent.Transform).SizeDelta = new Vector2(1280f, 1000f);
        _manager = new SceneObject("Builder Inspector").AddComponent<JsonEditorManager>();
        // The manager gets its parent before Init, and the editor already refers to the manager by
        // then.
        _manager._windowParent = (RectTransform)parent.Transform;
        _fx.Editor.WindowManager = _manager;
        _manager.Init(_fx.Editor);
        // The only group, so the path "StepGroups", "0" and the ID "G" both mean this object in
        // the tests below.
        _fx.Procedure.StepGroups.Add(new StepGroup { ID = "G" });
        // Gives the player an elements parent, which the hierarchy window later shows as its root.
        _fx.Viewer.procedurePlayer!.ResetElementsParent();
        Host.Step(2);
    }

    public override void Dispose()
    {
        _fx.Dispose();
        base.Dispose();
    }

    private ProcedureEditor Editor => _fx.Editor;

    /// <summary>
    /// Returns a template whose delegate builds the window only when it is invoked, so each opening
    /// gets new objects. Every (Id, WindowSetupMode) pair becomes one frame, made in argument
    /// order; tests that read Frames[0] depend on the first pair staying first.
    /// </summary>
    private static JsonWindowTemplate Template<T>(string name, string id, Func<JsonEditorManager, T> make, params (string Id, WindowSetupMode Mode)[] frames)
        where T : JsonWindow =>
        new(name, 400f, (manager, parent) =>
        {
            var window = make(manager);
            window.WindowID = id;
            var so = SceneObject.CreateWithTransform<RectTransform>(name);
            if (parent is not null) so.Transform.SetParent(parent, false);
            window.WindowObject = so;
            // The tree window shows its title through this label, so it needs one; the other
            // window kinds are built without it.
            if (window is TopHierarchyWindow tree) tree.TitleText = UIFactory.CreateLabel(so.Transform, "", 18f, "Title");
            foreach (var (frameId, mode) in frames)
            {
                // Each frame gets separate content and pool transforms under the window, so the
                // rows of two frames do not mix.
                var content = SceneObject.CreateWithTransform<RectTransform>(frameId + " Content");
                content.Transform.SetParent(so.Transform, false);
                var pool = SceneObject.CreateWithTransform<RectTransform>(frameId + " Pool");
                pool.Transform.SetParent(so.Transform, false);
                var frame = new JsonWindowFrame(window, content.Transform, pool.Transform) { FrameID = frameId, WindowMode = mode };
                // The frame can only build rows from the templates given to it: here a plain line,
                // a foldable and a list row.
                frame.AddTemplate(InspectorTreeFixture.MakeTemplate<TestLineRow>("Line", 30f));
                frame.AddTemplate(InspectorTreeFixture.MakeTemplate<TestFoldableRow>("Foldable", 40f));
                frame.AddTemplate(InspectorTreeFixture.MakeTemplate<TestListRow>("List", 40f));
            }
            return window;
        });

    /// <summary>
    /// The frames' modes decide which one is used: the main and tree windows have one frame each
    /// for ContentList and Steps, while the hierarchy's only frame is tied to None.
    /// </summary>
    private void WithAllTemplates()
    {
        Editor._mainWindowTemplate = Template("Main", ProcedureEditor.MainWindowId, m => new MainJsonWindow(m),
            ("CONTENT", WindowSetupMode.ContentList), ("STEPS", WindowSetupMode.Steps));
        Editor._topHierarchyTemplate = Template("Tree", ProcedureEditor.TopHierarchyWindowId, m => new TopHierarchyWindow(m),
            (TopHierarchyWindow.ContentFrameId, WindowSetupMode.ContentList), ("TOPSTEPS", WindowSetupMode.Steps));
        Editor._hierarchyWindowTemplate = Template("Hierarchy", "HIERARCHY", m => new JsonWindow(m), ("SCENE", WindowSetupMode.None));
    }

    private void Open()
    {
        // The viewer is locked before the edit starts, since these tests cover the opening of a
        // locked procedure.
        _fx.Viewer.SetLocked(true);
        var task = Editor.EditProcedure(false);
        Host.RunUntil(() => task.IsCompleted, OpenFrames, "the opening");
        Host.Wait(task);
    }

    private void Run(Task task)
    {
        Host.RunUntil(() => task.IsCompleted, OpenFrames, "the window work");
        Host.Wait(task);
    }

    [Fact]
    public void Opening_builds_the_windows_and_starts_in_the_content_list()
    {
        WithAllTemplates();
        int modeChanges = 0;
        // Subscribed before Open, so the switch into ContentList made by the opening itself is
        // counted.
        Editor.OnWindowModeChanged += () => modeChanges++;

        Open();

        var main = Editor.GetMainWindow();
        Assert.IsType<MainJsonWindow>(main);
        Assert.Same(_fx.Procedure, main!.Frames[0].RootTracker?.Value);
        var tree = Assert.IsType<TopHierarchyWindow>(Editor.GetTopLevelWindow());
        // The tree is built during the opening but stays inactive, because the starting setup has
        // no top level to show.
        Assert.False(tree.WindowObject!.ActiveSelf);
        var hierarchy = _manager.GetOpenWindow(Editor._hierarchyWindowTemplate!);
        Assert.NotNull(hierarchy);
        Assert.Same(_fx.Viewer.procedurePlayer!.ElementsParent, hierarchy!.Frames[0].RootTracker?.Value);
        Assert.Equal(WindowSetupMode.ContentList, Editor.CurrentWindowSetup!.Mode);
        Assert.Equal(1, modeChanges);
        // Keeps just the two marker lines in logged order, which proves that the windows are shown
        // before the initial mode is activated.
        var order = Log.Lines.Select(l => l.Text).Where(t => t.Contains("ShowProcedureWindows") || t.Contains("Ready to active initial")).ToList();
        Assert.Equal(new[] { "[ProcedureEditor] ShowProcedureWindows", "[ProcedureEditor] Ready to active initial" }, order);
    }

    [Theory]
    [InlineData("main")]
    [InlineData("tree")]
    [InlineData("hierarchy")]
    public void A_missing_template_leaves_its_window_out_and_the_rest_opens(string missing)
    {
        WithAllTemplates();
        if (missing == "main") Editor._mainWindowTemplate = null;
        if (missing == "tree") Editor._topHierarchyTemplate = null;
        if (missing == "hierarchy") Editor._hierarchyWindowTemplate = null;

        Open();

        // Compares two booleans: the window must exist exactly when its template was not the one
        // removed. With "tree" missing, this line expects true and the next one false.
        Assert.Equal(missing != "main", Editor.GetMainWindow() is not null);
        Assert.Equal(missing != "tree", Editor.GetTopLevelWindow() is not null);
        // Three templates less the removed one leave two windows, whichever case runs.
        Assert.Equal(2, _manager.ActiveWindows.Count);
        Assert.Equal(WindowSetupMode.ContentList, Editor.CurrentWindowSetup!.Mode);
    }

    [Fact]
    public void The_inspector_content_follows_the_setup_s_frame_and_a_bad_address_clears_it()
    {
        WithAllTemplates();
        Open();
        var setup = Editor.CurrentWindowSetup!;
        var main = Editor.GetMainWindow()!;

        // The path is walked from the procedure: "StepGroups" gives the list and "0" its first
        // item, group G. The call also records path and frame ID in the current setup.
        Editor.SetInspectorContentByPath(new List<string> { "StepGroups", "0" }, "CONTENT", false);
        Assert.Same(_fx.Procedure.StepGroups[0], main.GetFrameFromId("CONTENT")!.RootTracker?.Value);
        Assert.Equal(new[] { "StepGroups", "0" }, setup.InspectorRoot);
        Assert.Equal("CONTENT", setup.InspectorFrameID);
        Assert.Same(main.ActiveFrame!.RootTracker, Editor.CurrentInspectorTracker);

        // Another frame than the setup's is not touched.
        Editor.SetInspectorContent(null, "STEPS", true);
        // The setup's frame is still "CONTENT", so clearing "STEPS" must leave the shown group in
        // place.
        Assert.Same(_fx.Procedure.StepGroups[0], main.GetFrameFromId("CONTENT")!.RootTracker?.Value);

        // "NOWHERE" matches no item, so the path leads to nothing; the stored root and the frame's
        // tracker are both cleared, and no exception is thrown.
        Editor.SetInspectorContentByPath(new List<string> { "StepGroups", "NOWHERE" }, "CONTENT", false);
        Assert.Null(setup.InspectorRoot);
        Assert.Null(main.GetFrameFromId("CONTENT")!.RootTracker);
        Assert.Contains(Log.Lines, l => l.Text.Contains("Null inspector selection based on trackerPath"));
    }

    [Fact]
    public void A_setup_with_a_top_level_shows_it_in_the_tree_and_one_without_hides_the_tree()
    {
        WithAllTemplates();
        Open();
        var tree = (TopHierarchyWindow)Editor.GetTopLevelWindow()!;
        var setup = Editor.CurrentWindowSetup!;
        setup.UseTopLevel = true;
        setup.TopLevelRoot = new List<string> { "StepGroups", "0" };
        setup.TopLevelTitle = "Group G";
        setup.TopLevelActivatorID = "G";

        Editor.SetTopLevel(setup);

        Assert.True(tree.WindowObject!.ActiveSelf);
        Assert.Equal("Group G", tree.Title);
        Assert.Equal("G", Editor.TopLevelID);
        Assert.Same(_fx.Procedure.StepGroups[0], tree.GetFrameFromMode(WindowSetupMode.ContentList)!.RootTracker?.Value);
        // Only the frame of the current mode is filled; the Steps frame stays empty until its own
        // mode needs it.
        Assert.Null(tree.GetFrameFromMode(WindowSetupMode.Steps)!.RootTracker);

        // Only the flag changes. The setup still holds its path and the activator "G", so the flag
        // alone must hide the tree and clear the editor's TopLevelID.
        setup.UseTopLevel = false;
        Editor.SetTopLevel(setup);
        Assert.False(tree.WindowObject.ActiveSelf);
        Assert.Null(Editor.TopLevelID);
    }

    [Fact]
    public void Mode_switches_through_the_main_window_s_frames_and_closing_the_tree_deregisters_it()
    {
        WithAllTemplates();
        Open();
        var main = Editor.GetMainWindow()!;
        Assert.Equal("CONTENT", main.ActiveFrame!.FrameID);

        Run(Editor.SetWindowMode(WindowSetupMode.Steps));
        Assert.Equal("STEPS", main.ActiveFrame!.FrameID);

        Editor.CloseTopHierarchy();
        // Closing has to clear both lookups, the editor's own and the manager's by template, or
        // one of them would still hand out a closed window.
        Assert.Null(Editor.GetTopLevelWindow());
        Assert.Null(_manager.GetOpenWindow(Editor._topHierarchyTemplate!));
    }

    [Fact]
    public void A_new_elements_parent_reaches_the_open_hierarchy_window()
    {
        WithAllTemplates();
        Open();
        var player = _fx.Viewer.procedurePlayer!;
        var hierarchy = _manager.GetOpenWindow(Editor._hierarchyWindowTemplate!)!;
        // Kept for comparison, because ResetElementsParent replaces the object that the open
        // window is showing.
        var before = player.ElementsParent;

        player.ResetElementsParent();
        // The test passes the change on itself; this call is what moves the open window to the new
        // parent.
        Editor.OnElementsParentChanged(player.ElementsParent);

        Assert.NotSame(before, player.ElementsParent);
        Assert.Same(player.ElementsParent, hierarchy.Frames[0].RootTracker?.Value);
    }

    [Fact]
    public void The_content_configuration_window_is_only_one_of_that_kind()
    {
        WithAllTemplates();
        Open();
        // Has the right ID but is a plain JsonWindow, so a lookup that went by ID alone would
        // return it.
        var other = new JsonWindow(_manager) { WindowID = ProcedureEditor.ContentConfigurationWindowId };
        _manager.RegisterWindow(other);

        Assert.Null(Editor.GetContentConfigurationWindow());
    }

    [Fact]
    public void The_geometry_leaves_the_top_for_the_dock_and_gives_the_secondary_windows_the_upper_half()
    {
        Editor._windowTopMargin = 50f;
        Editor._mainWindowBottomMargin = 200f;
        // Read from the manager instead of written as a number, so the expected value below
        // follows the manager's setting.
        float margin = _manager.VerticalWindowMargin;

        // The configured top margin of 50 is only part of the result; the space kept free at the
        // top adds up to 100.
        Assert.Equal(100f, Editor.WindowTop);
        Assert.Equal(200f, Editor.MainWindowBottom);
        // Of the height 1000, the top takes 100, the main window's bottom 200 and the gap one
        // margin; half of the rest lies below the secondary windows. With a margin of 10 that is
        // 200 + 10 + 690 * 0.5 = 555. The last argument compares to three decimals.
        Assert.Equal(200f + margin + (1000f - 100f - 200f - margin) * 0.5f, Editor.SecondaryWindowBottom, 3);
    }
}
