using System.Numerics;
using Talven.Common;
using Talven.Content.Spaces;
using Talven.Drawing;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.UI.WristMenu;
using Talven.XRCore;

namespace Talven.Assets;

/// <summary>
/// The PC platform's in-session menu: a panel at the screen's left edge holding the wrist menu's actions, and the
/// library's content types beside it. Its root carries the wrist menu and its functions, so the in-session set-up
/// binds it as it binds a wrist menu.
/// </summary>
public static class DesktopSessionMenuAssets
{
    public const string Title = "Menu (M)";

    /// <summary>What the content button offers: the library's types, a note, a web page, a drawing board and, where the
    /// workspace enables IoT, a dashboard of one of its devices.</summary>
    public static readonly string[] LibraryButtons = ["Model", "Picture", "Document", "Video", "Procedure", "Note", "Web page", "Drawing board", "IoT dashboard"];

    /// <summary>The panel's buttons from the top.</summary>
    public static readonly string[] MenuButtons =
        ["Add content", "Content list", "Participants", "Portals", "Tips", "Pen", "Laser pointer", "Eraser", "Microphone", "Settings", "Save", "Leave",
            "Equipment", "Measure", "More"];

    /// <summary>What Measure offers beside the menu: the wrist menu's three measuring tapes.</summary>
    public static readonly string[] MeasureButtons = ["Horizontal", "Vertical", "Free"];

    /// <summary>What More offers beside the menu.</summary>
    public static readonly string[] MoreButtons = ["Capture image", "Attention ping", "Space report"];

    /// <summary>The wrist menu's call buttons, one at a time above More's rows while a call can be placed or ended.</summary>
    public const string VideoCallButton = "Video call", EndVideoCallButton = "End video call";

    /// <summary>Hidden from users below Author while an LMS training runs or has ended.</summary>
    public static readonly string[] TrainingHiddenButtons = ["Add content", "Portals", "Save"];

    /// <summary>The mark on the row of the tool the mouse holds.</summary>
    public const string InHandText = "in hand";

    /// <summary>The settings the wrist menu's settings group holds, one row each; a switch's two halves share a row and
    /// only the half that changes the setting shows.</summary>
    public static readonly string[][] SettingsRows =
        [[InchesButton, CentimetresButton], [AllowDrawingButton, DisallowDrawingButton], [MuteOthersButton]];

    public const string InchesButton = "Measure in inches";
    public const string CentimetresButton = "Measure in centimetres";
    public const string AllowDrawingButton = "Allow 3D drawing";
    public const string DisallowDrawingButton = "Disallow 3D drawing";
    public const string MuteOthersButton = "Mute all others";

    /// <summary>How far before the desktop's camera a list window opens, in metres.</summary>
    public const float WindowDistance = 1.15f;

    private const float Width = 300f;
    private const float RowHeight = 56f;
    private const float Gap = 8f;
    private const float SwatchSize = 24f;
    private static readonly Color Panel = new(0.86f, 0.88f, 0.92f, 0.97f);
    private static readonly Color Ink = new(0.1f, 0.12f, 0.16f, 1f);

    public static DesktopSessionMenu Build(Transform parent)
    {
        var so = new SceneObject("Desktop Session Menu");
        so.Transform.SetParent(parent, false);
        var setup = so.AddComponent<DesktopSessionMenu>();
        WristMenuSetupAssets.SetUpWindows(setup);
        // The desktop's view is narrower than a headset's: a list window opens nearer, centred on the eyes, so its smallest
        // rows read ten pixels high at 720; no nearer, or the tallest window's header stands above the top of the screen, as
        // the camera looks slightly down.
        setup._windowSpawnDistance = WindowDistance;
        setup._windowVerticalPivot = 0.5f;
        // Every participant's program must know the networked pen the master spawns for one of them.
        ToolAssets.RegisterRoomTemplates();
        var pen = so.AddComponent<DesktopPen>();
        pen._networkedName = ToolAssets.NetworkedPenName;
        pen._localFactory = () => DrawingAssets.BuildPen(asTemplate: false);
        pen._surfaceMask = new LayerMask(1 << ProjectLayers.Get(ProjectLayers.Drawable));
        setup._pen = pen;
        var eraser = so.AddComponent<DesktopEraser>();
        eraser._networkedName = ToolAssets.NetworkedEraserName;
        eraser._localFactory = () => EngineObject.Instantiate(ToolAssets.BuildNetworkedEraser());
        eraser._targetMask = new LayerMask((1 << ProjectLayers.Get(ProjectLayers.Drawable)) | (1 << DrawingCollection.DrawingLayer));
        setup._eraser = eraser;
        var laser = so.AddComponent<DesktopLaser>();
        laser._networkedName = ToolAssets.LaserPointerName;
        laser._localFactory = () => EngineObject.Instantiate(ToolAssets.BuildNetworkedLaser());
        setup._laser = laser;

        // Above the lobby (6) and below the popups, so a save or leave prompt shows over it.
        var canvas = PopupAssets.CreateScaledCanvas("Desktop Session Menu Canvas", 20);
        canvas.Transform.SetParent(so.Transform, false);
        var menu = canvas.SceneObject.AddComponent<WristMenu>();
        var functions = canvas.SceneObject.AddComponent<WristMenuFunctions>();

        float height = 72f + MenuButtons.Length * (RowHeight + Gap);
        var panel = UIFactory.CreateImage(canvas.Transform, "Menu Panel", new Vector2(Width, height), Panel);
        panel.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(24f, -24f), new Vector2(Width, height));
        var title = UIFactory.CreateLabel(panel.Transform, Title, 26f, "Title");
        title.Color = Ink;
        title.RaycastTarget = false;
        title.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(20f, -12f), new Vector2(Width - 40f, 44f));

        var library = UIFactory.CreateImage(canvas.Transform, "Library Panel", Vector2.One, Panel);
        float libraryHeight = 24f + LibraryButtons.Length * (RowHeight + Gap);
        library.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(Width + 36f, -24f - 72f),
            new Vector2(Width, libraryHeight));
        library.SceneObject.SetActive(false);
        var settings = BuildSettings(canvas.Transform, functions);
        var measure = SidePanel(canvas.Transform, "Measure Panel", "Measure", MeasureButtons.Length);
        var more = SidePanel(canvas.Transform, "More Panel", "More", MoreButtons.Length);
        SceneObject[] sides = [library.SceneObject, settings, measure, more];
        for (int i = 0; i < MeasureButtons.Length; i++)
        {
            var button = Row(measure.Transform, MeasureButtons[i], 12f + i * (RowHeight + Gap));
            var wrist = Wrist(button);
            Action<WristButton> tape = MeasureButtons[i] switch
            {
                "Horizontal" => functions.OnMeasurementHorizontalClicked,
                "Vertical" => functions.OnMeasurementVerticalClicked,
                _ => functions.OnMeasurementFreeformClicked,
            };
            button.OnClick.AddListener(() => tape(wrist));
        }
        for (int i = 0; i < MoreButtons.Length; i++)
        {
            var button = Row(more.Transform, MoreButtons[i], 12f + i * (RowHeight + Gap));
            switch (MoreButtons[i])
            {
                case "Capture image": Bind(button, WristButtonAction.Action.CaptureImage, ""); break;
                case "Attention ping":
                    var ping = Wrist(button);
                    button.OnClick.AddListener(() => functions.OnAttentionPingClicked(ping));
                    break;
                case "Space report": button.OnClick.AddListener(functions.OnSpaceReportClicked); break;
            }
        }
        VideoCallRow(more.Transform, functions);
        // What a side panel's entry opens takes the view: the panel and the menu close for it.
        foreach (var side in new[] { measure, more })
            foreach (var button in side.GetComponentsInChildren<Button>(true))
            {
                button.OnClick.AddListener(() => side.SetActive(false));
                button.OnClick.AddListener(menu.Hide);
            }
        for (int i = 0; i < LibraryButtons.Length; i++)
        {
            var button = Row(library.Transform, LibraryButtons[i], 12f + i * (RowHeight + Gap));
            button.OnClick.AddListener(() => library.SceneObject.SetActive(false));
            switch (LibraryButtons[i])
            {
                case "Note": Bind(button, WristButtonAction.Action.Text, ""); break;
                case "Web page": Bind(button, WristButtonAction.Action.WebBrowser, ""); break;
                case "Drawing board": Bind(button, WristButtonAction.Action.Board, ""); break;
                case "IoT dashboard":
                    // A dashboard is made from a device: the device list opens, and its row spawns the dashboard.
                    button.OnClick.AddListener(functions.OnAddIoTClicked);
                    button.SceneObject.AddComponent<IotWristButtonSetup>();
                    break;
                default:
                    var type = LibraryButtons[i] == "Picture" ? ContentType.Image : Enum.Parse<ContentType>(LibraryButtons[i]);
                    button.OnClick.AddListener(() => OpenLibraryOn(setup, type));
                    break;
            }
        }

        for (int i = 0; i < MenuButtons.Length; i++)
        {
            var button = Row(panel.Transform, MenuButtons[i], 72f + i * (RowHeight + Gap));
            switch (MenuButtons[i])
            {
                // One side panel at a time: the library's types or the settings.
                case "Add content": button.OnClick.AddListener(() => ShowSide(library.SceneObject, sides)); break;
                case "Settings": button.OnClick.AddListener(() => ShowSide(settings, sides)); break;
                case "Measure": button.OnClick.AddListener(() => ShowSide(measure, sides)); break;
                case "More": button.OnClick.AddListener(() => ShowSide(more, sides)); break;
                case "Equipment":
                    Wrist(button).SceneObject.AddComponent<EquipmentButtonSetup>();
                    button.OnClick.AddListener(functions.OnEquipmentClicked);
                    break;
                case "Content list": button.OnClick.AddListener(functions.OnEnvironmentLockListClicked); break;
                case "Participants": button.OnClick.AddListener(functions.OnParticipantListClicked); break;
                case "Portals": button.OnClick.AddListener(functions.OnAddPortalClicked); break;
                case "Tips": button.OnClick.AddListener(() => functions.OnTipsAndTricksClicked(null)); break;
                // A desktop has no hand to take the wrist's tools: the mouse holds one at a time.
                case "Pen":
                    button.OnClick.AddListener(() => Take(pen, eraser, laser));
                    setup._penHeldMark = InHandMark(button, left: true);
                    Swatches(panel.Transform, 72f + i * (RowHeight + Gap), ink => TakePen(pen, ink, eraser, laser, menu));
                    break;
                case "Laser pointer":
                    button.OnClick.AddListener(() => Take(laser, pen, eraser));
                    setup._laserHeldMark = InHandMark(button, left: false);
                    break;
                case "Eraser":
                    button.OnClick.AddListener(() => Take(eraser, pen, laser));
                    setup._eraserHeldMark = InHandMark(button, left: false);
                    break;
                case "Microphone":
                    Bind(button, WristButtonAction.Action.MicrophoneToggle, "");
                    setup._microphoneState = RowMark(button, left: false, "Microphone State");
                    // The state is what the row is read for: it reads as large as the caption.
                    setup._microphoneState.FontSize = button.GetComponentInChildren<Label>(true)?.FontSize ?? 20f;
                    setup._microphoneState.FontStyle = FontStyle.Bold;
                    break;
                case "Save": Bind(button, WristButtonAction.Action.Save, ""); break;
                case "Leave": Bind(button, WristButtonAction.Action.Exit, ""); break;
            }
            if (TrainingHiddenButtons.Contains(MenuButtons[i])) button.SceneObject.AddComponent<LmsDisableButtonSetup>();
            // A window opened from the menu takes the view: the menu closes for it, and M brings it back. The microphone
            // opens nothing: the menu stays, showing the switched state.
            if (MenuButtons[i] is not ("Add content" or "Settings" or "Measure" or "More" or "Microphone")) button.OnClick.AddListener(menu.Hide);
        }
        foreach (var button in library.SceneObject.GetComponentsInChildren<Button>(true)) button.OnClick.AddListener(menu.Hide);
        setup._wristMenu = menu;
        return setup;
    }

    // A row's height above the panel, shown only while the session holds someone to call: hidden, More keeps its own
    // rows and no gap. Start and stop share it, as only one of them applies at a time.
    private static void VideoCallRow(Transform more, WristMenuFunctions functions)
    {
        var row = UIFactory.CreateImage(more, "Video Call Row", Vector2.One, Panel);
        row.Rect().SetPlacement(new Vector2(0f, 1f), Vector2.One, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(0f, RowHeight + Gap));
        functions._videoMainButton = row.SceneObject.AddComponent<WristButton>();
        var start = Wrist(Row(row.Transform, VideoCallButton, 12f));
        start.Button!.OnClick.AddListener(() => functions.OnVideoCallStartClicked(start));
        functions._startVideoChatButton = start;
        var stop = Wrist(Row(row.Transform, EndVideoCallButton, 12f));
        stop.Button!.OnClick.AddListener(() => functions.OnVideoCallStopClicked(stop));
        functions._stopVideoChatButton = stop;
        // Until the call's manager says otherwise there is no one to call.
        row.SceneObject.SetActive(false);
    }

    private static void ShowSide(SceneObject panel, SceneObject[] sides)
    {
        bool open = !panel.ActiveSelf;
        foreach (var side in sides) side.SetActive(false);
        panel.SetActive(open);
    }

    // A panel beside the menu, level with the row that opens it, hidden until then.
    private static SceneObject SidePanel(Transform canvas, string name, string opener, int rows)
    {
        var panel = UIFactory.CreateImage(canvas, name, Vector2.One, Panel);
        float top = 72f + Array.IndexOf(MenuButtons, opener) * (RowHeight + Gap);
        float height = 24f + rows * (RowHeight + Gap);
        // The lowest rows open their panel upwards, so it stays on the screen.
        top = MathF.Min(top, 72f + MenuButtons.Length * (RowHeight + Gap) - height);
        panel.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(Width + 36f, -24f - top), new Vector2(Width, height));
        panel.SceneObject.SetActive(false);
        return panel.SceneObject;
    }

    // The tool row's mark, shown while the mouse holds its tool: at the right, or, beside the pen's swatches, at the left.
    private static SceneObject InHandMark(Button row, bool left)
    {
        var mark = RowMark(row, left, "In Hand");
        mark.Text = InHandText;
        mark.SceneObject.SetActive(false);
        return mark.SceneObject;
    }

    // A small text at one end of a row (the caption moves left to make room at the left end).
    private static Label RowMark(Button row, bool left, string name)
    {
        if (left && row.GetComponentInChildren<Label>(true) is { } caption)
        {
            caption.Alignment = TextAnchor.MiddleLeft;
            caption.Rect().SetPlacement(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(7f, 0f), new Vector2(-14f, 0f));
        }
        var mark = UIFactory.CreateLabel(row.Transform, "", 15f, name);
        mark.Color = DesktopSessionMenu.MarkGreen;
        mark.RaycastTarget = false;
        mark.Alignment = left ? TextAnchor.MiddleLeft : TextAnchor.MiddleRight;
        mark.Rect().SetPlacement(left ? new Vector2(0f, 0f) : new Vector2(1f, 0f), left ? new Vector2(0f, 1f) : new Vector2(1f, 1f),
            new Vector2(left ? 0f : 1f, 0.5f), new Vector2(left ? 52f : -10f, 0f), new Vector2(70f, 0f));
        return mark;
    }

    // A swatch per ink at the pen row's right end, each taking the pen in its ink.
    private static void Swatches(Transform panel, float top, Action<Color> take)
    {
        float x = Width - 16f - 8f - ToolAssets.PenInks.Length * (SwatchSize + 6f) + 6f;
        foreach (var (name, ink) in ToolAssets.PenInks)
        {
            var so = UIObject.Create(name + " Pen", panel);
            so.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(x, -top - (RowHeight - SwatchSize) / 2f),
                new Vector2(SwatchSize, SwatchSize));
            var face = so.AddComponent<Image>();
            face.Color = ink;
            var swatch = so.AddComponent<Button>();
            swatch.TargetGraphic = face;
            swatch.OnClick.AddListener(() => take(ink));
            x += SwatchSize + 6f;
        }
    }

    // A swatch changes the held pen's ink, or takes a pen in that ink.
    private static void TakePen(DesktopPen pen, Color ink, DesktopTool eraser, DesktopTool laser, WristMenu menu)
    {
        pen.SetColor(ink);
        if (pen.Pen is null) Take(pen, eraser, laser);
        menu.Hide();
    }

    private static WristButton Wrist(Button button)
    {
        var wrist = button.SceneObject.AddComponent<WristButton>();
        wrist._button = button;
        return wrist;
    }

    // The settings beside the menu, bound to the wrist menu's own switches so they show the half that applies.
    private static SceneObject BuildSettings(Transform canvas, WristMenuFunctions functions)
    {
        var panel = UIFactory.CreateImage(canvas, "Settings Panel", Vector2.One, Panel);
        float top = 72f + Array.IndexOf(MenuButtons, "Settings") * (RowHeight + Gap);
        panel.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(Width + 36f, -24f - top),
            new Vector2(Width, 24f + SettingsRows.Length * (RowHeight + Gap)));
        panel.SceneObject.SetActive(false);
        for (int i = 0; i < SettingsRows.Length; i++)
        {
            foreach (var caption in SettingsRows[i])
            {
                var button = Row(panel.Transform, caption, 12f + i * (RowHeight + Gap));
                var wrist = button.SceneObject.AddComponent<WristButton>();
                wrist._button = button;
                switch (caption)
                {
                    case InchesButton:
                        functions._measurementSwapToInch = button.SceneObject;
                        button.OnClick.AddListener(() => functions.OnSwapToInches(wrist));
                        break;
                    case CentimetresButton:
                        functions._measurementSwapToCM = button.SceneObject;
                        button.OnClick.AddListener(() => functions.OnSwapToCM(wrist));
                        break;
                    case AllowDrawingButton:
                        functions._global3DDrawerAllowButton = wrist;
                        button.OnClick.AddListener(() => functions.OnAllow3DDrawing(true));
                        break;
                    case DisallowDrawingButton:
                        functions._global3DDrawerDisallowButton = wrist;
                        button.OnClick.AddListener(() => functions.OnAllow3DDrawing(false));
                        break;
                    case MuteOthersButton:
                        button.OnClick.AddListener(() => functions.OnMuteAllOthers(wrist));
                        break;
                }
            }
            // Until the space says which half applies, the switch offers the first.
            for (int k = 1; k < SettingsRows[i].Length; k++) panel.Transform.GetChild(panel.Transform.ChildCount - k).SceneObject.SetActive(false);
        }
        return panel.SceneObject;
    }

    private static void Take(DesktopTool tool, DesktopTool other, DesktopTool third)
    {
        other.PutAway();
        third.PutAway();
        tool.Toggle();
    }

    // The menu names the type: the library opens on its tab, as a click on the tab does. Opened on its own the library
    // shows the type last chosen, which a first session has none of.
    private static void OpenLibraryOn(CommonWristMenuSetup setup, ContentType type)
    {
        // The wrist menu's content event opens nothing for procedures; the library has their tab.
        if (type == ContentType.Procedure) setup.SpawnBrowser(CommonWristMenuSetup.SpawnBrowserType.Content, type);
        else setup.FunctionsOnContentEvent(type);
        var tab = CommonWristMenuSetup.ContentThumbnailBrowserInstance?.Toggles.FirstOrDefault(p => p.ContentType == type)?.Toggle;
        if (tab is not null && tab && !tab.IsOn) tab.IsOn = true;
    }

    private static Button Row(Transform parent, string text, float top)
    {
        var button = LobbyAssets.Button(parent, text, new Vector2(0.5f, 1f), new Vector2(0f, -top), new Vector2(Width - 32f, RowHeight));
        button.Rect().Pivot = new Vector2(0.5f, 1f);
        return button;
    }

    // The wrist menu's own action component on a plain button, so the press means what the wrist button means.
    private static void Bind(Button button, WristButtonAction.Action action, string argument)
    {
        var wrist = Wrist(button);
        var binding = button.SceneObject.AddComponent<WristButtonAction>();
        binding._wristButton = wrist;
        binding._action = action;
        binding._argument = argument;
    }
}
