using Talven.Procedures.Player;
using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Platform.Gizmos;
using Talven.Procedures.Editor;
using Talven.Procedures.EditorViews;
using Talven.Procedures.Inspector;

namespace Talven.Assets;

/// <summary>
/// The procedure builder of a space: the edit session with its scene synchronisation and a screen canvas holding the
/// dock (title, play and stop, undo and redo, publish, upgrade, help, spawn point, close) and the inspector's search box.
/// </summary>
public static class ProcedureBuilderAssets
{
    public const float DockHeight = 56f;

    /// <summary>The windows start under the dock and the window bar's row, a small gap below them.</summary>
    public const float WindowsTop = DockHeight + DockWindowBarAssets.RowHeight + 4f;

    /// <summary>A dock button's width with its gap; the right group's buttons stand this far in from the edge.</summary>
    public const float ButtonStep = 86f;
    public const float DockInset = 16f;

    private static readonly Color DockColor = new(0.11f, 0.13f, 0.18f, 0.94f);
    private static readonly Color Light = new(0.93f, 0.95f, 0.98f);

    /// <summary>
    /// The inspector manager runs on the builder's object, so that its keys are read every frame; the camera hotkeys
    /// get the keys before its own commands.
    /// </summary>
    private static void WireInspectorAndHotkeys(SceneObject root, ProcedureEditor editor)
    {
        var manager = root.AddComponent<JsonEditorManager>();
        editor.WindowManager = manager;
        var hotkeys = root.AddComponent<ProcedureEditorHotkeys>();
        hotkeys.LivePlayer = () => editor.LivePlayer;
        hotkeys.BoothModel = () => editor.PhotoBooth is { IsDestroyed: false } booth ? booth.GetModelObject() : null;
        hotkeys.ToggleColliders = static () => ColliderRenderer.ShowColliders = !ColliderRenderer.ShowColliders;
        hotkeys.ToggleTransformSpace = () => (editor.ViewSync as ProcedureEditViewSync)?.UpdateTransformSpace();
        manager.Hotkeys = (ctrl, alt, shift) => hotkeys.CheckInput(ctrl, alt, shift, manager.RequestFocus);
    }

    private static Image ReportMark(Transform button, string name, Color color)
    {
        var mark = UIFactory.CreateImage(button, name, new Vector2(14f, 14f), color);
        mark.RaycastTarget = false;
        mark.Rect().SetPlacement(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-4f, -4f), new Vector2(14f, 14f));
        mark.SceneObject.SetActive(false);
        return mark;
    }

    public static ProcedureEditor Create(Transform? parent = null)
    {
        var root = new SceneObject("Procedure Builder");
        if (parent is not null) root.Transform.SetParent(parent, false);
        var editor = root.AddComponent<ProcedureEditor>();
        editor._spriteDictionary = new Talven.Foundation.Display.SpriteDictionary();
        var highlight = new SceneObject("Collider Highlight");
        highlight.Transform.SetParent(root.Transform, false);
        var colliders = highlight.AddComponent<ColliderRenderer>();
        (colliders.Material, colliders.TriggerMaterial) = (ColliderMaterialAssets.Solid(), ColliderMaterialAssets.Trigger());
        colliders.DrawHandpickedColliders = true;
        editor._highlightColliderRenderer = colliders;
        editor.ViewSync = EditViewAssets.AddSync(root);
        editor.ImportMedia = new Talven.Common.Localization.ContentImportMedia();
        editor.ThumbnailCapture = ThumbnailAssets.CreateCreator(root.Transform);
        WireInspectorAndHotkeys(root, editor);
        editor.PulseHighlight = picked =>
        {
            if (editor.LivePlayer is { } player && player) player.EditHighlights.PulseHighlight(picked);
        };
        editor.GizmoNames = () => ProcedureEditViewSync.GizmoNames;
        // The booth stands far below the space, out of the way of its content.
        editor.PhotoBooth = ModelPhotoBoothAssets.Create(FocusCamera.Current, new Vector3(0f, -5000f, 0f), root.Transform);
        editor.PhotoBooth.Hide();
        editor.ModelImport = root.AddComponent<ProcedureModelImport>();
        editor.ModelImport.Init(editor);
        editor.ModelImport.ProcessingSettings = () => Talven.Procedures.EditorViews.ModelProcessingSettingsPopup.Settings;
        editor.ModelImport._modelProcessingSettingsPopupTemplate = ModelConfigurationPopupAssets.BuildModelProcessingPopup();
        editor.ModelImport.OpenModelLibrary = (picked, closed) =>
            Talven.Procedures.EditorViews.ContentRowMenus.OpenLibrary(Talven.Content.Spaces.ContentType.Model, picked, closed);
        ContentConfigurationWindowAssets.Wire(editor, editor.ModelImport);

        var canvas = UIFactory.CreateCanvas("Builder Canvas");
        canvas.SceneObject.Transform.SetParent(root.Transform, false);
        // Below the content library it opens for its rows (5) and the popups.
        canvas.SortingOrder = 4;
        editor._mainCanvasHolder = canvas.SceneObject;

        // The windows lie under the dock, which is drawn after them.
        var windowParent = UIObject.Create("Window Parent", canvas.Transform);
        Stretch(windowParent.Rect());
        BuilderWindowAssets.Wire(editor, editor.WindowManager!, windowParent.Rect());

        var general = UIFactory.CreateLabel(canvas.Transform, "", 18f, "General Text");
        general.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, DockHeight));

        var dockObject = UIObject.Create("Edit Dock", canvas.Transform);
        dockObject.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, DockHeight));
        var dock = dockObject.AddComponent<ProcedureEditDock>();
        var back = UIFactory.CreatePanel(dockObject.Transform, "Background");
        back.Color = DockColor;
        dock._generalText = general;

        var session = UIObject.Create("In Session", dockObject.Transform);
        Stretch(session.Rect());
        dock._inSessionGroup = session;
        var left = UIObject.Create("Left Group", session.Transform);
        Stretch(left.Rect());
        dock._leftGroup = left;

        var titleRow = UIObject.Create("Title Row", left.Transform);
        titleRow.Rect().SetPlacement(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(DockInset, 0f), new Vector2(220f, 44f));
        var title = UIFactory.CreateLabel(titleRow.Transform, "", 22f, "Procedure Name");
        title.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, 26f));
        title.Color = Light;
        title.Alignment = TextAnchor.MiddleLeft;
        dock._procedureNameText = title;
        // Under the name: whether the file on disk holds the edits, as the builder saves while one edits.
        var saveState = UIFactory.CreateLabel(titleRow.Transform, "", 14f, "Save State");
        saveState.Rect().SetPlacement(Vector2.Zero, new Vector2(1f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(0f, 18f));
        saveState.Color = Light;
        saveState.Alignment = TextAnchor.MiddleLeft;
        dock._saveStateText = saveState;

        // Play and Stop stand apart from the left group, which test play hides: Stop is how test play ends. They share
        // the row under the dock with the window bar, which keeps its tabs over the windows.
        var playStop = DockWindowBarAssets.PlayStopGroup(session.Transform);
        dock._playButton = DockWindowBarAssets.GroupButton(playStop, "Play");
        dock._stopButton = DockWindowBarAssets.GroupButton(playStop, "Stop");
        dock._playStopGroup = playStop;
        dock._windowBar = DockWindowBarAssets.WindowBar(session.Transform, editor.WindowManager!.HorizontalWindowMargin);
        (editor.WindowManager.PlayStopGroup, editor.WindowManager.WindowBar) = (playStop, dock._windowBar);
        // The editor puts its windows twice this margin under the bar's row.
        editor._windowTopMargin = (WindowsTop - DockWindowBarAssets.RowHeight) / 2f;
        // Everything fits one row of a 1280-pixel window, the right group's four slots included.
        float x = 246f;
        dock._undoButton = Button(left.Transform, "Undo", ref x);
        dock._redoButton = Button(left.Transform, "Redo", ref x);
        dock._buttonResetToSpawn = Button(left.Transform, "Spawn", ref x);
        x += 2f;
        CollidersToggle(left.Transform, x);
        x += 108f;
        EnvironmentSoundToggle(left.Transform, dock, x);
        x += 128f;
        // Shown while a replaced model's comparison report can be opened again.
        dock._editCompareButton = Button(left.Transform, "Compare", ref x);
        dock._editCompareButton.SceneObject.SetActive(false);

        var menu = UIObject.Create("Menu Group", session.Transform);
        Stretch(menu.Rect());
        dock._menuGroup = menu;
        float right = -DockInset;
        dock._buttonCloseAndExit = RightButton(menu.Transform, "Close", ref right);
        dock._buttonOpenHelp = RightButton(menu.Transform, "Help", ref right);
        dock._buttonUpgradeProcedure = RightButton(menu.Transform, "Upgrade", ref right);
        dock._buttonSaveToWorkspace = RightButton(menu.Transform, "Publish", ref right);
        // The report's marks sit on the publish button, which shows the report's questions.
        dock._reportWarningIcon = ReportMark(dock._buttonSaveToWorkspace.Transform, "Report Warning", new Color(0.95f, 0.65f, 0.1f));
        dock._reportErrorIcon = ReportMark(dock._buttonSaveToWorkspace.Transform, "Report Error", new Color(0.9f, 0.2f, 0.2f));

        var search = UIObject.Create("Search Field", menu.Transform);
        search.Rect().SetPlacement(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(right - 8f, 0f), new Vector2(260f, 40f));
        var field = search.AddComponent<JsonSearchField>();
        var panel = UIObject.Create("Search Panel", search.Transform);
        Stretch(panel.Rect());
        var input = UIFactory.CreateInputField(panel.Transform, "Search", "Search Input");
        input.Rect().SetPlacement(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(-20f, 0f), new Vector2(-40f, 0f));
        var clear = UIFactory.CreateButton(panel.Transform, "x", "Clear");
        clear.Rect().SetPlacement(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(36f, 36f));
        field.SetControls(input, panel, null, clear, null);
        dock._searchField = field;

        editor._animControl = ProcedureAnimBarAssets.Create(canvas.Transform);
        ViewPanel(canvas.Transform, editor);
        InfoBar(canvas.Transform, dock);
        editor._contentImportIssuePopup = ContentImportIssuePopupAssets.Build();
        editor._dock = dock;
        // Editing switches the canvas on.
        canvas.SceneObject.SetActive(false);
        return editor;
    }

    /// <summary>The test-play info bar, under the dock; the dock shows its canvas exactly while the procedure test-plays.</summary>
    private static void InfoBar(Transform canvas, ProcedureEditDock dock)
    {
        var bar = RuntimeInfoBarAssets.Build(canvas);
        bar._mainRectTransform!.AnchoredPosition = new Vector2(-40f, -20f);
        // Inside the builder's canvas the bar's own canvas is no screen and takes the builder's pixel scale: the bar's
        // area does the scaling to the bar's reference screen, below the dock.
        var barCanvas = bar.Transform.Parent!.Parent!.SceneObject;
        Stretch(barCanvas.Rect());
        var area = bar._parentRectTransform!.SceneObject.AddComponent<ReferenceScaledArea>();
        area.TopInset = DockHeight;
        dock._runtimeInfoBar = bar;
        dock._playmodeGroup = barCanvas;
        AddLanguageChooser(barCanvas.Transform, dock);
    }

    /// <summary>
    /// The live player's language dropdown, in the dock's row where the editing buttons stand: it shows exactly while
    /// the procedure test-plays, as the editing buttons hide.
    /// </summary>
    private static void AddLanguageChooser(Transform playmodeGroup, ProcedureEditDock dock)
    {
        var so = UIObject.Create("Language Chooser", playmodeGroup);
        so.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 0.5f), new Vector2(246f + ButtonStep, -DockHeight / 2f), new Vector2(260f, 40f));
        var dropdown = UIFactory.CreateDropdown(so.Transform, null, "Language Dropdown");
        Stretch(dropdown.Rect());
        var chooser = so.AddComponent<LanguageChooser>();
        chooser._languageSelectDropdown = dropdown;
        dock._languageChooser = chooser;
    }

    /// <summary>
    /// Reset view and the projection switch, in the lower right corner; made while the canvas is still on, so it
    /// follows the focus camera from the start.
    /// </summary>
    private static GizmoPanel ViewPanel(Transform canvas, ProcedureEditor editor)
    {
        var root = UIObject.Create("Gizmo Panel", canvas);
        root.Rect().SetPlacement(new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-16f, 16f), new Vector2(ButtonStep * 2f + 4f, 40f));
        root.SetActive(false);
        Button ViewButton(string text, float x)
        {
            var button = UIFactory.CreateButton(root.Transform, text, text);
            button.Rect().SetPlacement(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(x, 0f), new Vector2(ButtonStep, 40f));
            return button;
        }
        var panel = root.AddComponent<GizmoPanel>();
        panel._resetViewButton = ViewButton("Reset view", 0f);
        // One of the two shows at a time, in the same place: each offers the other projection.
        panel._perspectiveButton = ViewButton("Perspective", ButtonStep + 4f);
        panel._orthographicButton = ViewButton("Orthographic", ButtonStep + 4f);
        root.SetActive(true);
        return panel;
    }

    /// <summary>On means the environment sound is muted; the mark beside it says so.</summary>
    private static void EnvironmentSoundToggle(Transform parent, ProcedureEditDock dock, float x)
    {
        var toggle = UIFactory.CreateToggle(parent, "Mute sound", "Environment Sound");
        toggle.Rect().SetPlacement(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(x, 0f), new Vector2(120f, 24f));
        if (toggle.GetComponentInChildren<Label>() is { } label) label.Color = Light;
        toggle.SetIsOnWithoutNotify(false);
        // The muted mark: an orange bar under the toggle, as the colliders' bar is under theirs.
        var mark = UIFactory.CreateImage(toggle.Transform, "Environment Sound Muted", new Vector2(120f, 3f), new Color(0.95f, 0.65f, 0.1f));
        mark.RaycastTarget = false;
        mark.Rect().SetPlacement(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 1f), new Vector2(0f, -4f), new Vector2(0f, 3f));
        mark.SceneObject.SetActive(false);
        dock._environmentSoundToggle = toggle;
        dock._environmentSoundOnGraphic = mark.SceneObject;
    }

    private static void Stretch(RectTransform rect) => rect.SetPlacement(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);

    private static Button Button(Transform parent, string text, ref float x)
    {
        var button = UIFactory.CreateButton(parent, text, text);
        button.Rect().SetPlacement(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(x, 0f), new Vector2(ButtonStep - 6f, 40f));
        x += ButtonStep;
        return button;
    }

    // Colliders switch from the dock as well as by hotkey; the bar under the toggle shows that they are drawn.
    private static void CollidersToggle(Transform parent, float x)
    {
        var toggle = UIFactory.CreateToggle(parent, "Colliders", "Show Colliders");
        toggle.Rect().SetPlacement(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(x, 0f), new Vector2(100f, 24f));
        if (toggle.GetComponentInChildren<Label>() is { } label) label.Color = Light;
        var on = UIFactory.CreateImage(toggle.Transform, "Colliders On", new Vector2(100f, 3f), Light);
        on.RaycastTarget = false;
        on.Rect().SetPlacement(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 1f), new Vector2(0f, -4f), new Vector2(0f, 3f));
        var view = toggle.SceneObject.AddComponent<ShowCollidersToggle>();
        view._showColliderToggle = toggle;
        view._showColliderOnGraphic = on.SceneObject;
    }

    private static Button RightButton(Transform parent, string text, ref float x)
    {
        var button = UIFactory.CreateButton(parent, text, text);
        button.Rect().SetPlacement(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(x, 0f), new Vector2(ButtonStep - 6f, 40f));
        x -= ButtonStep;
        return button;
    }
}
