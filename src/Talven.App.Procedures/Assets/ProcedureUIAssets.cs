using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Procedures.EditorViews;
using Talven.Procedures.Player;
using Talven.UI.DUZ;
using Talven.UI.Tooltips;

namespace Talven.Assets;

/// <summary>The player panel beside a procedure: header, progress, guidance text, the controls and the options menu.</summary>
public static class ProcedureUIAssets
{
    public const float Width = 640f, Height = 420f, WidthInMetres = 0.64f, SmallestText = 18f;

    // Opaque: a note or a model behind the panel showed through its text.
    private static readonly Color Background = new(0.11f, 0.13f, 0.18f, 1f);
    private static readonly Color Light = new(0.93f, 0.95f, 0.98f);

    // Captions a user presses: their capitals stay ten pixels high on a 720-pixel desktop view, 1 m away.
    private const float CaptionText = 26f;

    // What the user reads at each step: its capitals ten pixels high on a 720-pixel desktop view from where the
    // panel first shows.
    public const float GuidanceText = 28f;

    // The rows of the group and language lists hold a caption's size.
    private const float ListRowHeight = 40f;

    public static ProcedureUI Build(Transform parent)
    {
        var holder = UIObject.Create("Procedure UI", parent);
        var ui = holder.AddComponent<ProcedureUI>();
        var canvasObject = UIObject.Create("Panel Canvas", holder.Transform);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.WorldTexturePixelsPerUnit = 2f;
        var rect = canvasObject.Rect();
        rect.SizeDelta = new Vector2(Width, Height);
        rect.LocalScale = new Vector3(WidthInMetres / Width);
        rect.LocalPosition = new Vector3(1.1f, 1.35f, 0f);
        canvasObject.AddComponent<CanvasGroup>();
        ui._canvasRaycaster = canvasObject.AddComponent<GraphicRaycaster>();
        ui._canvasObject = canvasObject;
        var back = UIFactory.CreatePanel(canvasObject.Transform, "Background");
        back.Color = Background;

        // The header leaves the language chooser its room: the chooser's caption is a caption's size.
        var header = Label(canvasObject.Transform, "Group", 30f, new Vector2(-90f, 170f), new Vector2(420f, 50f), TextAnchor.MiddleLeft);
        header.RichText = true;
        ui._stepDropdownCurrentNr = header;
        var groups = Place(UIFactory.CreateDropdown(canvasObject.Transform, null, "Step Groups"), new Vector2(-90f, 170f), new Vector2(420f, 50f));
        groups.SceneObject.GetComponent<Image>()!.Color = new Color(1f, 1f, 1f, 0f);
        groups.CaptionText!.Color = new Color(1f, 1f, 1f, 0f);
        // The header draws the list's arrow after its text; the dropdown's own would stand apart from a short name.
        groups.Transform.Find("Arrow")?.SceneObject.SetActive(false);
        ui._goToStepDropdown = StepList(groups);
        ReadableRows(groups, 6f, 0f);
        ui._groupTextHover = header.SceneObject.AddComponent<HoverHighlightText>();
        header.Transform.SetAsLastSibling();
        ui._languageSelectDropdown = Place(UIFactory.CreateDropdown(canvasObject.Transform, null, "Languages"), new Vector2(215f, 170f), new Vector2(180f, 50f));
        ui._languageSelectDropdown.CaptionText!.FontSize = CaptionText;
        AddFlags(ui._languageSelectDropdown);
        // A language's name is wider than the chooser: its list reaches left over the header.
        ReadableRows(ui._languageSelectDropdown, 4f, 80f);
        var chooserBack = Place(UIFactory.CreatePanel(canvasObject.Transform, "Language Background"), new Vector2(215f, 170f), new Vector2(190f, 58f));
        chooserBack.Color = new Color(0.3f, 0.45f, 0.8f, 0.6f);
        chooserBack.RaycastTarget = false;
        chooserBack.Transform.SetSiblingIndex(ui._languageSelectDropdown.Transform.GetSiblingIndex());
        chooserBack.SceneObject.SetActive(false);
        ui._dropdownBackground = chooserBack.SceneObject;
        if (ui._languageSelectDropdown.Template is { } languageList)
        {
            languageList.SceneObject.Name = LanguageListDisplayListener.TemplateName;
            languageList.SceneObject.AddComponent<LanguageListDisplayListener>()._panel = ui;
        }

        var bar = Place(UIFactory.CreateSlider(canvasObject.Transform, "Progress"), new Vector2(0f, 120f), new Vector2(580f, 18f));
        bar.Interactable = false;
        ui._stepProgressBar = bar;

        // The guidance scrolls when it is longer than its place.
        var scroll = Place(UIFactory.CreateScrollView(canvasObject.Transform, "Guidance"), new Vector2(0f, 20f), new Vector2(600f, 160f));
        scroll.SceneObject.GetComponent<Image>()!.Color = new Color(0f, 0f, 0f, 0f);
        scroll.VerticalScrollbar!.SceneObject.GetComponent<Image>()!.Color = new Color(1f, 1f, 1f, 0.1f);
        var emptyContent = scroll.Content!.SceneObject;
        var guidance = UIFactory.CreateLabel(scroll.Viewport!, "", GuidanceText, "Guidance Text");
        EngineObject.DestroyImmediate(emptyContent);
        scroll.Content = guidance.Rect();
        guidance.Rect().SetPlacement(new Vector2(0f, 1f), Vector2.One, new Vector2(0f, 1f), Vector2.Zero, new Vector2(0f, 160f));
        guidance.Alignment = TextAnchor.UpperLeft;
        guidance.Color = Light;
        guidance.HorizontalOverflow = HorizontalWrapMode.Wrap;
        guidance.RaycastTarget = false;
        guidance.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        ui._scrollRect = scroll;
        ui._guidanceText = guidance;

        // The player's controls show only while the procedure is locked: the master refuses every move of an unlocked
        // one, which can still be moved about. Unlocked, the row says so and offers the lock instead.
        var controls = Group(canvasObject.Transform, "Locked Controls");
        ui._lockedUI = controls;
        ui._playProcedureBtn = Button(controls.Transform, "Play", new Vector2(-225f, -120f));
        ui._prevOperationBtn = Button(controls.Transform, "Previous", new Vector2(-75f, -120f));
        ui._nextOperationBtn = Button(controls.Transform, "Next", new Vector2(75f, -120f));
        ui._nextOperationTooltip = ui._nextOperationBtn.SceneObject.AddComponent<TalvenTooltipTrigger>();
        ui._repeatSpeakBtn = Button(controls.Transform, "Repeat", new Vector2(225f, -120f));
        var unlocked = Group(canvasObject.Transform, "Unlocked Controls");
        ui._unlockedUI = unlocked;
        Label(unlocked.Transform, ProcedureUI.LockToPlayText, 22f, new Vector2(-80f, -120f), new Vector2(420f, 48f), TextAnchor.MiddleLeft);
        ui._lockProcedureBtn = Button(unlocked.Transform, "Lock", new Vector2(225f, -120f));
        unlocked.SetActive(false);

        ui._volumeSlider = Place(UIFactory.CreateSlider(canvasObject.Transform, "Volume"), new Vector2(-90f, -180f), new Vector2(320f, 18f));
        ui._volumeTxt = Label(canvasObject.Transform, "100%", 24f, new Vector2(130f, -180f), new Vector2(80f, 40f), TextAnchor.MiddleLeft);
        ui._openOptionsBtn = Button(canvasObject.Transform, "Options", new Vector2(240f, -180f), 120f);

        var options = UIFactory.CreatePanel(canvasObject.Transform, "Options Menu");
        options.Color = new Color(0.17f, 0.2f, 0.27f, 1f);
        options.Rect().SetPlacement(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420f, 320f));
        ui._optionsMenu = options.SceneObject;
        ui._OptionsGuidanceToggle = Place(OptionToggle(options.Transform, "Voice guidance", "Guidance"), new Vector2(0f, 110f), new Vector2(340f, 40f));
        ui._OptionsJumpStepToggle = Place(OptionToggle(options.Transform, "Jump between steps", "Jump"), new Vector2(0f, 60f), new Vector2(340f, 40f));
        ui._optionsResetBtn = Button(options.Transform, "Reset", new Vector2(0f, 0f), 200f);
        var unlockGroup = UIObject.Create("Unlock Group", options.Transform);
        ui._OptionsUnlockBtn = Button(unlockGroup.Transform, "Unlock", new Vector2(0f, -55f), 200f);
        ui._closeOptionsBtn = Button(options.Transform, "Close", new Vector2(0f, -115f), 200f);
        // The lists' rows and the options' toggles come small from the factory: raised so they read from a desktop's seat.
        foreach (var label in canvasObject.GetComponentsInChildren<Label>(true)) label.FontSize = MathF.Max(label.FontSize, SmallestText);
        AddGuidanceIndicator(holder.Transform, rect.LocalPosition + new Vector3(-WidthInMetres / 2f + 0.03f, Height * (WidthInMetres / Width) / 2f + 0.04f, 0f));
        return ui;
    }

    // A small light above the panel's corner, lit while the spoken guidance loads or plays.
    private static void AddGuidanceIndicator(Transform parent, Vector3 at)
    {
        const string name = "Voice Guidance Indicator";
        var so = parent.SceneObject.IsTemplate ? SceneObject.CreateTemplate(name) : new SceneObject(name);
        so.Transform.SetParent(parent, false);
        so.Transform.LocalPosition = at;
        so.Transform.LocalScale = new Vector3(0.03f);
        so.AddComponent<MeshFilter>().SharedMesh = Primitives.GetMesh(PrimitiveType.Sphere);
        var renderer = so.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(Shader.Find("Unlit/Color")!) { Name = name, Color = new Color(0.35f, 0.75f, 1f) };
        renderer.Enabled = false;
        so.AddComponent<VoiceGuidanceVisual>();
    }

    private static SceneObject Group(Transform parent, string name)
    {
        var group = UIObject.Create(name, parent);
        group.Rect().Stretch();
        return group;
    }

    private static T Place<T>(T widget, Vector2 position, Vector2 size) where T : Component
    {
        widget.Rect().SetPlacement(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, size);
        return widget;
    }

    private static Label Label(Transform parent, string text, float size, Vector2 position, Vector2 extent, TextAnchor anchor)
    {
        var label = Place(UIFactory.CreateLabel(parent, text, size), position, extent);
        label.Color = Light;
        label.Alignment = anchor;
        return label;
    }

    // The kit's toggle has dark text for light panels; the options panel is dark.
    private static Toggle OptionToggle(Transform parent, string text, string name)
    {
        var toggle = UIFactory.CreateToggle(parent, text, name);
        var caption = toggle.SceneObject.GetComponentInChildren<Label>(true)!;
        caption.Color = Light;
        caption.FontSize = CaptionText;
        return toggle;
    }

    private static Button Button(Transform parent, string text, Vector2 position, float width = 135f)
    {
        var button = Place(UIFactory.CreateButton(parent, text, text), position, new Vector2(width, 48f));
        // Looked up among inactive objects too, as the window kit's buttons are: a template may be built inactive.
        button.SceneObject.GetComponentInChildren<Label>(true)!.FontSize = CaptionText;
        return button;
    }

    // A list of rows as tall as a caption, wider than its dropdown by the given units to the left.
    private static void ReadableRows(Dropdown dropdown, float shownRows, float widerToTheLeft)
    {
        dropdown.Template!.SetPlacement(Vector2.Zero, new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(0f, 2f),
            new Vector2(widerToTheLeft, ListRowHeight * shownRows));
        if (dropdown.SceneObject.GetComponentInChildren<DropdownItem>(true) is not { } item) return;
        var row = item.SceneObject.Rect();
        row.SizeDelta = row.SizeDelta with { Y = ListRowHeight };
        item.Text!.FontSize = CaptionText;
    }

    // The language rows and the caption show the language's flag left of its name.
    private static void AddFlags(Dropdown dropdown)
    {
        var caption = dropdown.CaptionText!.Rect();
        caption.OffsetMin += new Vector2(34f, 0f);
        var flag = UIObject.Create<Image>("Flag", dropdown.Transform);
        flag.Rect().SetPlacement(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(8f, 0f), new Vector2(30f, 20f));
        flag.RaycastTarget = false;
        dropdown.CaptionImage = flag;
        if (dropdown.SceneObject.GetComponentInChildren<DropdownItem>(true) is not { } item) return;
        item.Text!.Rect().OffsetMin += new Vector2(34f, 0f);
        var rowFlag = UIObject.Create<Image>("Item Flag", item.Transform);
        rowFlag.Rect().SetPlacement(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(20f, 0f), new Vector2(24f, 16f));
        rowFlag.RaycastTarget = false;
        item.Image = rowFlag;
    }

    // The group list's rows mark the current group and light up under the pointer.
    private static ProcedureStepDropdownList StepList(Dropdown dropdown)
    {
        dropdown.SceneObject.SetActive(false);
        var list = dropdown.SceneObject.AddComponent<ProcedureStepDropdownList>();
        list._dropdown = dropdown;
        // Each opened list is a copy of the template: it scrolls to the current step, and goes in plain editing.
        dropdown.Template?.SceneObject.AddComponent<ProcedureDropdownGoToIndex>();
        if (dropdown.SceneObject.GetComponentInChildren<DropdownItem>(true) is { } row)
        {
            var look = row.SceneObject.AddComponent<ProcedureStepDropdownItem>();
            look._text = row.Text;
            look._toggle = row.Toggle;
            look._selectedUI = Mark(row.Transform, "Selected", new Color(0.3f, 0.55f, 1f, 0.35f));
            look._hoverUI = Mark(row.Transform, "Hover", new Color(1f, 1f, 1f, 0.15f));
        }
        dropdown.SceneObject.SetActive(true);
        return list;
    }

    private static SceneObject Mark(Transform row, string name, Color color)
    {
        var mark = UIObject.Create<Image>(name, row);
        mark.Rect().Stretch();
        mark.Color = color;
        mark.RaycastTarget = false;
        mark.Transform.SetSiblingIndex(1);
        return mark.SceneObject;
    }
}
