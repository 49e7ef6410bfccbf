using System.Numerics;
using Talven.Common.ContentSystem;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.UI.Lists;
using Talven.UI.DUZ;
using Talven.UI.Tooltips;
using Talven.Xr.Interaction;

namespace Talven.Assets;

/// <summary>The list windows of a space (contents, participants), their section and row templates, built in code.</summary>
public static class ListAssets
{
    public const float WindowWidth = 400f;
    public const float RowHeight = 34f;
    public const float HeaderHeight = 56f;
    public const int SectionPadding = 6;

    // Opaque: below its last row the window is only this ground, and the space behind must not show through it.
    private static readonly Color WindowColor = new(0.97f, 0.97f, 0.98f, 1f);
    private static readonly Color RowColor = new(1f, 1f, 1f, 1f);
    // Deep enough that the white captions read on it at 4.5:1.
    private static readonly Color ButtonColor = new(0.12f, 0.42f, 0.85f);
    private static readonly Color Ink = new(0.12f, 0.13f, 0.16f);
    private static readonly Color Muted = new(0.4f, 0.42f, 0.47f);
    // Deep enough, as the blue, for its white caption.
    private static readonly Color DeleteColor = new(0.8f, 0.2f, 0.2f);

    public static readonly ContentType[] ContentListTypes =
    {
        ContentType.Model, ContentType.Image, ContentType.Text, ContentType.Document, ContentType.Video, ContentType.WebBrowser,
        ContentType.EmptyViewer, ContentType.Procedure, ContentType.IotDashboard, ContentType.Portal, ContentType.ContentSpaceSave,
        ContentType.Measurement,
    };

    /// <summary>The content list: lock-all and unlock-all under the title, the sections below.</summary>
    public static SceneObject BuildContentListWindow(Transform? parent)
    {
        var so = Frame(parent, "Content List Window", "Contents", out var list, out var close, 48f);
        var window = so.AddComponent<ContentListWindow>();
        Bind(window, list, close);
        window.LockAllButton = Button(so.Transform, "Lock all", new Vector2(16f, -HeaderHeight), 150f);
        window.UnlockAllButton = Button(so.Transform, "Unlock all", new Vector2(176f, -HeaderHeight), 150f);
        window.ObjectEntryTemplate = ObjectRowTemplate();
        window.EnvironmentVolumeEntryTemplate = VolumeRowTemplate();
        window.EnvironmentFalloffEntryTemplate = FalloffRowTemplate();
        window.AllowedTypes.AddRange(ContentListTypes);
        window.Icons = ContentListIcons.SectionIcons(ContentListTypes);
        window.EnvironmentSectionIcon = ContentListIcons.Environment();
        window.LockIcon = ContentListIcons.Lock();
        window.UnlockIcon = ContentListIcons.Unlock();
        so.SetActive(true);
        return so;
    }

    /// <summary>The participant list: one untitled section of participant rows.</summary>
    public static SceneObject BuildParticipantListWindow(Transform? parent)
    {
        var so = Frame(parent, "Participant List Window", "Participants", out var list, out var close, 0f);
        var window = so.AddComponent<ParticipantListWindow>();
        Bind(window, list, close);
        window.EntryTemplate = ParticipantRowTemplate().SceneObject;
        so.SetActive(true);
        return so;
    }

    /// <summary>The IoT device list; it opens the data-point list, built beside it, in its place.</summary>
    public static (IotDeviceListWindow Devices, IotDataPointListWindow Points) BuildIotListWindows(Transform? parent)
    {
        var so = Frame(parent, "IoT Device List Window", "IoT devices", out var list, out var close, 0f);
        var devices = so.AddComponent<IotDeviceListWindow>();
        Bind(devices, list, close);
        devices.EntryTemplate = DeviceRowTemplate().SceneObject;
        var pointsObject = Frame(parent, "IoT Data Point List Window", "Data points", out var pointList, out var pointClose, 48f);
        var points = pointsObject.AddComponent<IotDataPointListWindow>();
        Bind(points, pointList, pointClose);
        points.EntryTemplate = DataPointRowTemplate().SceneObject;
        points.BackButton = Button(pointsObject.Transform, "Back", new Vector2(16f, -HeaderHeight), 110f);
        points.PlaceButton = Button(pointsObject.Transform, "Place", new Vector2(136f, -HeaderHeight), 110f);
        var counter = UIFactory.CreateLabel(pointsObject.Transform, "0 / 10", 18f, "Counter");
        counter.Color = Ink;
        counter.RaycastTarget = false;
        counter.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(262f, -HeaderHeight), new Vector2(120f, 36f));
        points.CounterText = counter;
        devices.IotDataPointListWindow = points;
        so.SetActive(true);
        pointsObject.SetActive(true);
        return (devices, points);
    }

    internal static void Bind(AbstractListWindow window, Transform list, Button close)
    {
        window.ListParent = list;
        window.CloseButton = close;
        window.SectionTemplate = SectionTemplate();
    }

    /// <summary>A window with a title, a close button and a list that grows with its sections; built inactive.</summary>
    internal static SceneObject Frame(Transform? parent, string name, string title, out Transform list, out Button close, float toolbar)
    {
        var so = SceneObject.CreateWithTransform<RectTransform>(name);
        so.SetActive(false);
        if (parent is not null) so.Transform.SetParent(parent, false);
        so.Rect().SizeDelta = new Vector2(WindowWidth, 300f);
        so.AddComponent<Image>().Color = WindowColor;
        var heading = UIFactory.CreateLabel(so.Transform, title, 24f, "Title");
        heading.FontStyle = FontStyle.Bold;
        heading.Color = Ink;
        heading.RaycastTarget = false;
        heading.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, 1f), new Vector2(16f, -10f), new Vector2(-80f, 36f));
        close = Button(so.Transform, "X", new Vector2(WindowWidth - 52f, -10f), 40f);
        // A long list scrolls inside the window.
        var scroll = UIFactory.CreateScrollView<TalvenScrollRect>(so.Transform, "List Scroll");
        scroll.Rect().SetPlacement(Vector2.Zero, Vector2.One, new Vector2(0.5f, 1f), new Vector2(0f, -HeaderHeight - toolbar), new Vector2(-16f, -HeaderHeight - toolbar - 8f));
        scroll.GetComponent<Image>()!.Color = new Color(1f, 1f, 1f, 0f);
        var listObject = scroll.Content!.SceneObject;
        listObject.Name = "List";
        var layout = listObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 6f;
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        layout.ChildForceExpandHeight = false;
        listObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        list = listObject.Transform;
        return so;
    }

    private static Button Button(Transform parent, string text, Vector2 topLeft, float width)
    {
        var so = UIObject.Create(text + " Button", parent);
        so.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), topLeft, new Vector2(width, 36f));
        var face = so.AddComponent<Image>();
        face.Color = ButtonColor;
        var button = so.AddComponent<Button>();
        button.TargetGraphic = face;
        var label = UIFactory.CreateLabel(so.Transform, text, 18f);
        label.Rect().Stretch();
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = Color.White;
        label.RaycastTarget = false;
        return button;
    }

    private static Button RowButton(Transform parent, string text, float right, float width, out Label label)
    {
        var so = UIObject.Create(text + " Button", parent);
        so.Rect().SetPlacement(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-right, 0f), new Vector2(width, RowHeight - 8f));
        var face = so.AddComponent<Image>();
        face.Color = ButtonColor;
        var button = so.AddComponent<Button>();
        button.TargetGraphic = face;
        label = UIFactory.CreateLabel(so.Transform, text, 16f);
        label.Rect().Stretch();
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = Color.White;
        label.RaycastTarget = false;
        return button;
    }

    internal static Label RowText(Transform parent, float left, float width, string name, float size = 18f)
    {
        var label = UIFactory.CreateLabel(parent, "", size, name);
        label.Color = Ink;
        label.Alignment = TextAnchor.MiddleLeft;
        label.RaycastTarget = false;
        // A row holds one line: a longer name is cut with a sign instead of losing its wrapped words unseen.
        label.Ellipsis = true;
        label.Rect().SetPlacement(new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(0f, 0.5f), new Vector2(left, 0f), new Vector2(width, 0f));
        return label;
    }

    /// <summary>A titled group: a header (optional icon and title) over its rows.</summary>
    public static SectionListEntry SectionTemplate()
    {
        var so = SceneObject.CreateWithTransform<RectTransform>("Section", asTemplate: true);
        so.AddComponent<Image>().Color = new Color(0.9f, 0.91f, 0.94f, 1f);
        var layout = so.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 4f;
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        layout.ChildForceExpandHeight = false;
        var fitter = so.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var header = UIObject.Create("Header", so.Transform);
        header.AddComponent<LayoutElement>().PreferredHeight = 26f;
        header.SetActive(false);
        var holder = UIObject.Create("Icon Holder", header.Transform);
        holder.Rect().SetPlacement(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(30f, 26f));
        var icon = UIObject.Create("Icon", holder.Transform).AddComponent<Image>();
        icon.Rect().SizeDelta = new Vector2(24f, 24f);
        holder.SetActive(false);
        var title = UIFactory.CreateLabel(header.Transform, "", 19f, "Title");
        title.FontStyle = FontStyle.Bold;
        title.Color = Muted;
        title.RaycastTarget = false;
        title.Alignment = TextAnchor.MiddleLeft;
        title.Rect().SetPlacement(new Vector2(0f, 0f), new Vector2(1f, 1f), new Vector2(0f, 0.5f), Vector2.Zero, Vector2.Zero);
        var section = so.AddComponent<SectionListEntry>();
        section.HeaderContainer = header;
        section.Title = title;
        section.IconHolder = holder;
        section.Icon = icon;
        section.VerticalLayoutGroup = layout;
        section.ContentSizeFitter = fitter;
        section.ChildContainer = so.Rect();
        section.Padding = SectionPadding;
        return section;
    }

    internal static SceneObject Row(string name)
    {
        var so = SceneObject.CreateWithTransform<RectTransform>(name, asTemplate: true);
        so.AddComponent<LayoutElement>().PreferredHeight = RowHeight;
        so.AddComponent<Image>().Color = RowColor;
        return so;
    }

    public static ContentListObjectEntry ObjectRowTemplate()
    {
        var so = Row("Content Row");
        var entry = so.AddComponent<ContentListObjectEntry>();
        entry.TitleText = RowText(so.Transform, 10f, WindowWidth - 270f, "Title");
        // The buttons' bar, and the bar that asks before a delete reaches everyone, in its place.
        var normal = UIObject.Create("Normal Menu", so.Transform);
        normal.Rect().Stretch();
        entry.NormalMenu = normal;
        entry.LockButton = RowButton(normal.Transform, "Lock", 84f, 70f, out entry.LockButtonText);
        entry.LockTooltip = entry.LockButton.SceneObject.AddComponent<TalvenTooltipTrigger>();
        entry.LockTooltip.SetTooltip("Keep it in place for everyone");
        entry.UnlockButton = RowButton(normal.Transform, "Unlock", 84f, 70f, out _);
        entry.UnlockTooltip = entry.UnlockButton.SceneObject.AddComponent<TalvenTooltipTrigger>();
        entry.UnlockTooltip.SetTooltip("Let everyone move it again");
        entry.UnlockButton.SceneObject.SetActive(false);
        entry.OpenDeleteMenuButton = RowButton(normal.Transform, "Delete", 8f, 70f, out _);
        // A model switches between part of the room and ordinary content.
        entry.MakeEnvironmentButton = RowButton(normal.Transform, "Room", 160f, 58f, out _);
        entry.MakeNormalButton = RowButton(normal.Transform, "Item", 160f, 58f, out _);
        entry.MakeEnvironmentButton.SceneObject.SetActive(false);
        entry.MakeNormalButton.SceneObject.SetActive(false);
        var delete = UIObject.Create("Delete Menu", so.Transform);
        delete.Rect().Stretch();
        var question = RowText(delete.Transform, WindowWidth - 262f, 58f, "Question", 15f);
        question.Text = "Delete?";
        entry.CloseDeleteMenuButton = RowButton(delete.Transform, "Keep", 84f, 70f, out _);
        entry.DeleteButton = RowButton(delete.Transform, "Delete", 8f, 70f, out _);
        entry.DeleteButton.GetComponent<Image>()!.Color = DeleteColor;
        delete.SetActive(false);
        entry.DeleteMenu = delete;
        entry.MainButton = entry.LockButton;
        // Resting on the row outlines its content in the space.
        entry.MeshHolder = so.AddComponent<OverlayButtonMeshHolder>();
        var settings = so.AddComponent<HighlightSettings>();
        settings.Outline.DepthTestMaterial = HighlightAssets.HighlightMaterial(true);
        settings.Outline.NoDepthTestMaterial = HighlightAssets.HighlightMaterial(false);
        settings.Outline.SetColor(ButtonColor);
        so.AddComponent<OverlayMeshHighlighter>().SetParts(entry.MeshHolder, settings, null);
        return entry;
    }

    public static ContentListEnvironmentVolumeEntry VolumeRowTemplate()
    {
        var so = Row("Environment Volume Row");
        var entry = so.AddComponent<ContentListEnvironmentVolumeEntry>();
        (entry.NormalMode, entry.AudioImage1, entry.TitleText) = NormalMode(so.Transform);
        (entry.SliderMode, entry.SliderModeCanvasGroup) = SliderMode(so.Transform);
        entry.VolumeSlider = Slider(entry.SliderMode.Transform);
        entry.VolumeText = RowText(so.Transform, SliderValueLeft, SliderValueWidth, "Volume", 16f);
        entry.MuteButton = IconRowButton(so.Transform, "Mute", 88f, out entry.MuteButtonText, out entry.AudioImage2);
        (entry.MutedIcon, entry.AudioIcons) = ContentListIcons.Volume();
        Colour(entry, entry.VolumeSlider);
        return entry;
    }

    public static ContentListEnvironmentSpatialFalloffEntry FalloffRowTemplate()
    {
        var so = Row("Environment Falloff Row");
        var entry = so.AddComponent<ContentListEnvironmentSpatialFalloffEntry>();
        (entry.NormalMode, entry.DistanceImage1, entry.TitleText) = NormalMode(so.Transform);
        (entry.DistanceMode, entry.DistanceModeCanvasGroup) = SliderMode(so.Transform);
        entry.DistanceSlider = Slider(entry.DistanceMode.Transform);
        entry.DistanceText = RowText(so.Transform, SliderValueLeft, SliderValueWidth, "Distance", 16f);
        entry.EnableButton = IconRowButton(so.Transform, "Turn off", 88f, out entry.EnableButtonText, out entry.DistanceImage2);
        (entry.OffIcon, entry.DistanceIcons) = ContentListIcons.Falloff();
        Colour(entry, entry.DistanceSlider);
        return entry;
    }

    public static ParticipantListEntry ParticipantRowTemplate()
    {
        var so = Row("Participant Row");
        var entry = so.AddComponent<ParticipantListEntry>();
        var role = UIObject.Create<Image>("Role", so.Transform);
        role.RaycastTarget = false;
        role.Rect().SetPlacement(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(6f, 0f), new Vector2(IconSize, IconSize));
        entry.PermissionImage = role;
        entry.PermissionIcons = ContentListIcons.Roles();
        // A row is narrower than the window (the list's margins, the section's padding and the scroll bar): the distance
        // and the name are placed from the row's right edge, leftwards of the mute button, so they never run into it.
        const float muteWidth = 136f, distanceWidth = 56f, gap = 8f;
        entry.NameText = RowText(so.Transform, IconSize + 12f, 0f, "Name");
        (entry.NameInsetBesideMute, entry.NameInsetAlone) = (6f + muteWidth + gap + distanceWidth + gap, 6f + gap);
        entry.NameText.Rect().SetPlacement(Vector2.Zero, Vector2.One, new Vector2(0f, 0.5f), new Vector2(IconSize + 12f, 0f),
            new Vector2(-(IconSize + 12f) - entry.NameInsetBesideMute, 0f));
        entry.DistanceText = RowText(so.Transform, 0f, distanceWidth, "Distance", 16f);
        entry.DistanceText.Rect().SetPlacement(new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(1f, 0.5f), new Vector2(-(6f + muteWidth + gap), 0f),
            new Vector2(distanceWidth, 0f));
        entry.MuteButton = IconRowButton(so.Transform, "Mute", muteWidth, out entry.MuteButtonText, out entry.MuteButtonImage);
        entry.MuteIcons = ContentListIcons.Microphone();
        entry.MuteTooltip = entry.MuteButton.SceneObject.AddComponent<TalvenTooltipTrigger>();
        entry.MuteHints = new List<string> { "Mute this participant", "Ask this participant to unmute" };
        entry.MainButton = entry.MuteButton;
        // While an unmute request is pending the button gives way to a note.
        var spinner = RowText(so.Transform, 0f, muteWidth, "Unmute Request", 14f);
        spinner.Rect().SetPlacement(new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(1f, 0.5f), new Vector2(-6f, 0f), new Vector2(muteWidth, 0f));
        spinner.Text = "Asking...";
        spinner.Color = Muted;
        spinner.SceneObject.SetActive(false);
        entry.MuteRequestSpinner = spinner.SceneObject;
        return entry;
    }

    public static IotDeviceListEntry DeviceRowTemplate()
    {
        var so = Row("IoT Device Row");
        var entry = so.AddComponent<IotDeviceListEntry>();
        entry.TitleText = RowText(so.Transform, 10f, WindowWidth - 130f, "Title");
        entry.Button = RowButton(so.Transform, "Choose", 6f, 90f, out _);
        return entry;
    }

    public static IotDataPointListEntry DataPointRowTemplate()
    {
        var so = Row("IoT Data Point Row");
        var entry = so.AddComponent<IotDataPointListEntry>();
        var box = UIObject.Create<Image>("Check Box", so.Transform);
        box.Color = new Color(0.82f, 0.84f, 0.88f);
        box.Rect().SetPlacement(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(8f, 0f), new Vector2(24f, 24f));
        var check = UIObject.Create<Image>("Check Mark", box.Transform);
        check.Color = ButtonColor;
        check.Rect().Stretch(4f);
        check.SceneObject.SetActive(false);
        entry.CheckMark = check.SceneObject;
        entry.TitleText = RowText(so.Transform, 40f, WindowWidth - 80f, "Title");
        var button = so.AddComponent<Button>();
        button.TargetGraphic = so.GetComponent<Image>();
        entry.Button = button;
        return entry;
    }

    private const float SliderLeft = 128f;
    private const float SliderWidth = 74f;
    private const float SliderValueLeft = SliderLeft + SliderWidth + 6f;
    private const float SliderValueWidth = 40f;
    private const float IconSize = 24f;

    // What an environment row always shows: its level's icon and its title.
    private static (SceneObject Normal, Image Icon, Label Title) NormalMode(Transform row)
    {
        var normal = UIObject.Create("Normal Mode", row);
        normal.Rect().Stretch();
        var icon = UIObject.Create<Image>("Icon", normal.Transform);
        icon.RaycastTarget = false;
        icon.Rect().SetPlacement(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(6f, 0f), new Vector2(IconSize, IconSize));
        var title = RowText(normal.Transform, IconSize + 12f, SliderLeft - IconSize - 14f, "Title", 16f);
        return (normal, icon, title);
    }

    // A row's switch: its state's icon beside its word.
    private static Button IconRowButton(Transform row, string text, float width, out Label label, out Image icon)
    {
        var button = RowButton(row, text, 6f, width, out label);
        label.Rect().SetPlacement(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(12f, 0f), new Vector2(-24f, 0f));
        icon = UIObject.Create<Image>("Icon", button.Transform);
        icon.RaycastTarget = false;
        icon.Rect().SetPlacement(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(3f, 0f), new Vector2(20f, 20f));
        return button;
    }

    // The slider's bar, knob and value take the accent colour, and grey while the sound is muted or the fall-off off.
    private static void Colour(ContentListEnvironmentSliderEntry entry, Slider slider)
    {
        entry.SliderNormalColor = ButtonColor;
        entry.SliderMutedColor = Muted;
        entry.SliderBarImage = slider.FillRect?.GetComponent<Image>();
        entry.SliderKnobImage = slider.HandleRect?.GetComponent<Image>();
    }

    // The slider's bar, faded in while its row is hovered.
    private static (SceneObject Bar, CanvasGroup Group) SliderMode(Transform row)
    {
        var bar = UIObject.Create("Slider Mode", row);
        bar.Rect().Stretch();
        var group = bar.AddComponent<CanvasGroup>();
        bar.SetActive(false);
        return (bar, group);
    }

    private static Slider Slider(Transform parent)
    {
        var slider = UIFactory.CreateSlider(parent);
        slider.Rect().SetPlacement(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(SliderLeft, 0f), new Vector2(SliderWidth, 20f));
        return slider;
    }
}
