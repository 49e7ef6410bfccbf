using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Procedures.Editor;
using Talven.Procedures.Inspector;
using Talven.Procedures.PerformanceReport;

namespace Talven.Assets;

/// <summary>
/// The builder's window family: the main window with a frame per list mode, the structure tree and the scene
/// hierarchy, and the layouts each mode starts from.
/// </summary>
public static class BuilderWindowAssets
{
    public const string HierarchyWindowId = "HIERARCHY";
    public const float SecondaryWidth = 420f;
    public const float SecondaryMinimumHeight = 200f;

    // The inspector's default minimum is the main window's width: the secondary columns would not fit beside it.
    private static readonly Vector2 SecondaryMinimumSize = new(SecondaryWidth, SecondaryMinimumHeight);

    private static readonly (string Id, WindowSetupMode Mode)[] MainFrames =
    {
        (ProcedureEditor.ContentFrameId, WindowSetupMode.ContentList), ("STEPS", WindowSetupMode.Steps), ("EVENTS", WindowSetupMode.Events),
        ("MISC", WindowSetupMode.Misc), ("REPORT", WindowSetupMode.Report),
    };

    private static readonly (string Id, WindowSetupMode Mode)[] TreeFrames =
    {
        (TopHierarchyWindow.ContentFrameId, WindowSetupMode.ContentList), ("TOPHIERARCHYSTEPS", WindowSetupMode.Steps),
        ("TOPHIERARCHYEVENTS", WindowSetupMode.Events),
    };

    /// <summary>Gives the editor its templates and starting layouts; the windows open under the parent.</summary>
    public static void Wire(ProcedureEditor editor, JsonEditorManager manager, RectTransform windowParent)
    {
        manager._windowParent = windowParent;
        manager.ContextMenuTemplate ??= InspectorRowAssets.CreateContextMenuTemplate();
        editor._mainWindowTemplate = MainWindowTemplate();
        editor._topHierarchyTemplate = TopHierarchyTemplate();
        editor._hierarchyWindowTemplate = HierarchyTemplate();
        editor._initialWindowSetups.AddRange(InitialSetups());
    }

    /// <summary>The content list shows the whole procedure in the first frame; the other lists start at their part of it.</summary>
    public static IEnumerable<WindowSetup> InitialSetups()
    {
        yield return new WindowSetup { Mode = WindowSetupMode.Steps, InspectorRoot = new List<string> { "StepGroups" }, InspectorFrameID = "STEPS" };
        yield return new WindowSetup { Mode = WindowSetupMode.Events, InspectorRoot = new List<string> { "EventConfigurations" }, InspectorFrameID = "EVENTS" };
    }

    public static JsonWindowTemplate MainWindowTemplate() =>
        new("Procedure Main Window", InspectorWindowAssets.Width, (manager, parent) =>
        {
            var window = new MainJsonWindow(manager)
            {
                WindowID = ProcedureEditor.MainWindowId,
                ExpandVertically = true,
                SetupSearch = true,
                ReportPlaceholder = static () => new ProcedurePerformanceReportEntry.ProcedurePerformanceGenerating(),
            };
            BuildFrames(window, parent, "Procedure", MainFrames);
            // The procedure's sounds, images, videos and models get their file rows.
            foreach (var frame in window.Frames) ContentRowAssets.RegisterTemplates(frame);
            return window;
        });

    public static JsonWindowTemplate TopHierarchyTemplate() =>
        new("Structure Tree Window", SecondaryWidth, (manager, parent) =>
        {
            var window = new TopHierarchyWindow(manager) { MinimumWindowSize = SecondaryMinimumSize };
            window.TitleText = BuildFrames(window, parent, "Structure", TreeFrames);
            return window;
        });

    public static JsonWindowTemplate HierarchyTemplate() =>
        new("Scene Hierarchy Window", SecondaryWidth, (manager, parent) =>
        {
            var window = new JsonWindow(manager) { WindowID = HierarchyWindowId, MinimumWindowSize = SecondaryMinimumSize, SetupSearch = true };
            BuildFrames(window, parent, "Scene", new[] { (HierarchyWindowId, WindowSetupMode.None) });
            foreach (var frame in window.Frames) HierarchyRowAssets.RegisterTemplates(frame);
            return window;
        });

    /// <summary>The window's object with its title bar and one content area per frame in a shared masked viewport.</summary>
    private static Label BuildFrames(JsonWindow window, RectTransform? parent, string title, IReadOnlyList<(string Id, WindowSetupMode Mode)> frames)
    {
        var first = InspectorWindowAssets.Build(window, parent, title, frames[0].Id);
        first.WindowMode = frames[0].Mode;
        // Each frame's rows show only in its own mode: the frames share the viewport.
        first.FrameParent = first.ContentArea.SceneObject;
        var viewport = first.ScrollWindowRect!;
        for (int i = 1; i < frames.Count; i++)
        {
            var content = UIObject.Create(frames[i].Id + " Content", viewport.Transform);
            ((RectTransform)content.Transform).SetPlacement(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, 1f), Vector2.Zero, Vector2.Zero);
            var pool = UIObject.Create(frames[i].Id + " Row Pool", window.WindowObject!.Transform);
            pool.SetActive(false);
            bool report = frames[i].Mode == WindowSetupMode.Report;
            var frame = report
                ? new ProcedureReportJsonWindowFrame(window, content.Transform, pool.Transform)
                : new JsonWindowFrame(window, content.Transform, pool.Transform);
            (frame.FrameID, frame.WindowMode, frame.ScrollWindowRect, frame.FrameParent) = (frames[i].Id, frames[i].Mode, viewport, content);
            InspectorRowAssets.RegisterTemplates(frame);
            ProcedureFieldAssets.RegisterTemplates(frame);
            if (frame is ProcedureReportJsonWindowFrame reportFrame)
            {
                ReportRowAssets.RegisterTemplates(reportFrame);
                reportFrame.Start();
            }
        }
        return window.WindowObject!.GetComponentsInChildren<Label>(true)[0];
    }
}
