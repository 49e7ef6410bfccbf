using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Procedures.Editor;
using Talven.Procedures.EditorViews;
using Talven.Procedures.Inspector;

namespace Talven.Assets;

/// <summary>
/// The model workflow's windows: the content-configuration window with its save and close buttons, and the content
/// hierarchy window beside it; and the import's hooks that spawn the one, file an imported model and place a new model's first instance.
/// </summary>
public static class ContentConfigurationWindowAssets
{
    private static readonly Vector2 ButtonSize = new(84f, 30f);

    /// <summary>Gives the editor the hierarchy template and the model import its window, filing and placement.</summary>
    public static void Wire(ProcedureEditor editor, ProcedureModelImport import)
    {
        editor._contentHierarchyWindowTemplate ??= ContentHierarchyTemplate();
        var template = ConfigurationTemplate(editor);
        import.SpawnConfigurationWindow = save => SpawnConfigurationWindow(editor, template, save);
        import.PlaceNewContentInstance = (record, loaded) => ProcedureContentConfigurationWindow.PlaceNewContentInstance(null, record, loaded, editor);
        // The import keeps the loaded model (it shows a clone of the reloaded one): it is not registered as the filed
        // file's object, so the player reads the filed copy.
        import.FileModel = (record, file, list, index, entry, replace, locale) =>
        {
            SceneObject? unregistered = null;
            return ProcedureContentConfigurationWindow.SaveFileAsConfiguration(record, file, list, index, entry, replace, ref unregistered, locale, editor, null);
        };
    }

    /// <summary>
    /// The window through the editor's manager, as the other builder windows are spawned; the manager registers it, so
    /// the editor's lookup finds it. None when the manager edits nothing or the id is taken by another kind.
    /// </summary>
    public static async Task<IModelConfigurationWindow?> SpawnConfigurationWindow(ProcedureEditor editor, JsonWindowTemplate template, Action save)
    {
        if (editor.WindowManager is not { } manager) return null;
        var spawned = await manager.SpawnNewWindow(editor.WindowTop, editor.MainWindowBottom, template, () =>
        {
            save();
            return Task.CompletedTask;
        }, null, true);
        if (spawned is not ProcedureContentConfigurationWindow window) return null;
        window.ProcedureEditor ??= editor;
        return window;
    }

    public static JsonWindowTemplate ConfigurationTemplate(ProcedureEditor editor) =>
        new("Content Configuration Window", InspectorWindowAssets.Width, (manager, parent) =>
        {
            var window = new ProcedureContentConfigurationWindow(manager) { ProcedureEditor = editor, ExpandVertically = true };
            var frame = InspectorWindowAssets.Build(window, parent, "Model", ProcedureContentConfigurationWindow.FrameId);
            frame.WindowMode = WindowSetupMode.ContentEditHierarchy;
            ContentRowAssets.RegisterConfigurationTemplates(frame);
            var titleBar = window.WindowObject!.Transform.Find("Title Bar")!;
            window.SaveButton = TitleButton(titleBar, "Save", -ButtonSize.X - 12f);
            var close = TitleButton(titleBar, "Close", -6f);
            close.OnClick.AddListener(window.OnCloseClicked);
            BuildReportView(window);
            return window;
        });

    public static JsonWindowTemplate ContentHierarchyTemplate() =>
        new("Content Hierarchy Window", BuilderWindowAssets.SecondaryWidth, (manager, parent) =>
        {
            var window = new JsonWindow(manager)
            {
                WindowID = ProcedureContentConfigurationWindow.HierarchyWindowId,
                // Beside the configuration window, as the builder's other secondary windows.
                MinimumWindowSize = new Vector2(BuilderWindowAssets.SecondaryWidth, 200f),
            };
            var frame = InspectorWindowAssets.Build(window, parent, "Model hierarchy", ProcedureContentConfigurationWindow.HierarchyFrameId);
            frame.WindowMode = WindowSetupMode.ContentEditHierarchy;
            HierarchyRowAssets.RegisterTemplates(frame);
            HierarchyRowAssets.RegisterContentTemplates(frame);
            return window;
        });

    /// <summary>
    /// The replace report over the window's rows, below its title bar: the content's name, the report text in a
    /// scroll view, and the copy and close buttons. Hidden until a replaced model differs from the old one.
    /// </summary>
    public static SceneObject BuildReportView(ProcedureContentConfigurationWindow window)
    {
        var windowObject = window.WindowObject!;
        var view = UIObject.Create("Report View", windowObject.Transform);
        var viewRect = (RectTransform)view.Transform;
        viewRect.SetPlacement(Vector2.Zero, Vector2.One, new Vector2(0.5f, 1f), Vector2.Zero, Vector2.Zero);
        viewRect.OffsetMax = new Vector2(0f, -InspectorWindowAssets.TitleHeight);
        // Over the rows: clicks stop here, and the rows below do not show through.
        view.AddComponent<Image>().Color = new Color(0.12f, 0.13f, 0.16f, 1f);

        var root = UIObject.Create("Report Root", view.Transform);
        var rootRect = (RectTransform)root.Transform;
        rootRect.SetPlacement(Vector2.Zero, Vector2.One, new Vector2(0.5f, 1f), Vector2.Zero, Vector2.Zero);
        rootRect.OffsetMin = new Vector2(ReportMargin, window._reportViewRootBottomMargin);
        rootRect.OffsetMax = new Vector2(-ReportMargin, -ReportMargin);
        root.AddComponent<Image>().Color = Color.White;

        var name = UIFactory.CreateLabel(root.Transform, "", 20f, "Content Name");
        name.RaycastTarget = false;
        name.Alignment = TextAnchor.MiddleLeft;
        name.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, 1f), new Vector2(ReportMargin, -ReportMargin),
            new Vector2(-3f * ButtonSize.X - 4f * ReportMargin, ButtonSize.Y));
        var copy = UIFactory.CreateButton(root.Transform, "Copy", "Copy Report");
        copy.Rect().SetPlacement(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-2f * ReportMargin - ButtonSize.X, -ReportMargin), ButtonSize);
        var closeReport = UIFactory.CreateButton(root.Transform, "Close", "Close Report");
        closeReport.Rect().SetPlacement(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-ReportMargin, -ReportMargin), ButtonSize);
        // Grey faces: white buttons would vanish on the white report.
        foreach (var button in new[] { copy, closeReport })
            if (button.SceneObject.GetComponent<Image>() is { } face) face.Color = UIFactory.TrackColor;

        var scroll = UIFactory.CreateScrollView(root.Transform, "Report Scroll");
        var scrollRect = scroll.Rect();
        scrollRect.SetPlacement(Vector2.Zero, Vector2.One, new Vector2(0.5f, 1f), Vector2.Zero, Vector2.Zero);
        scrollRect.OffsetMin = new Vector2(ReportMargin, ReportMargin);
        scrollRect.OffsetMax = new Vector2(-ReportMargin, -2f * ReportMargin - ButtonSize.Y);
        var content = scroll.Content!;
        var column = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        (column.ChildControlWidth, column.ChildControlHeight, column.ChildForceExpandHeight) = (true, true, false);
        column.Padding = new RectOffset(8, 8, 6, 6);
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var text = UIFactory.CreateLabel(content, "", InspectorRowAssets.FontSize, "Report Text");
        text.RaycastTarget = false;
        text.RichText = true;
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        text.Alignment = TextAnchor.UpperLeft;

        (window._reportView, window._reportViewRoot, window._contentNameText, window._reportText) = (view, rootRect, name, text);
        (window._copyReportToClipboardButton, window._closeReportButton) = (copy, closeReport);
        window.FrameParentHeight = () => viewRect.Rect.Height;
        view.SetActive(false);
        return view;
    }

    private const float ReportMargin = 10f;

    private static Button TitleButton(Transform titleBar, string text, float x)
    {
        var button = UIFactory.CreateButton(titleBar, text, text);
        button.Rect().SetPlacement(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(x, 0f), ButtonSize);
        return button;
    }
}
