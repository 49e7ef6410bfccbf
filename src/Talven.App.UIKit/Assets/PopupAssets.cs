using System.Numerics;
using Talven.Content.Loading;
using Talven.Engine;
using Talven.XRCore;
using Talven.Engine.UI;
using Talven.UI.DUZ;
using Talven.UI.PopupSystem;

namespace Talven.Assets;

/// <summary>
/// The popup templates (seven kinds), the popup canvas with its anchors and kind parents, the icons and the
/// blocking background, built in code; <see cref="CreateManager"/> makes the configured service.
/// </summary>
public static class PopupAssets
{
    public const float PopupWidth = 480f;
    public const float RequestHeight = 230f;
    public const float FadeHeight = 96f;
    public const float MessageHeight = 30f;
    public const int ButtonSlots = 3;

    /// <summary>The configured popup service, kept across loads.</summary>
    public static PopupManager CreateManager()
    {
        var so = new SceneObject("PopupManager");
        so.SetActive(false);
        var manager = so.AddComponent<PopupManager>();
        manager.FadePopupPrefab = BuildPopup("Fade Popup", TalvenPopup.TalvenPopupType.Fade, FadeHeight, header: false, buttons: 0);
        manager.FadePopupWithButtonsPrefab = BuildPopup("Fade Popup With Buttons", TalvenPopup.TalvenPopupType.Fade, FadeHeight + 70f, header: false, buttons: ButtonSlots);
        manager.RequestPopupPrefab = BuildPopup("Request Popup", TalvenPopup.TalvenPopupType.Request, RequestHeight, header: true, buttons: ButtonSlots, close: true);
        manager.InputPopupPrefab = BuildPopup("Input Popup", TalvenPopup.TalvenPopupType.Input, RequestHeight + 20f, header: true, buttons: ButtonSlots, input: true);
        manager.ProgressPopupPrefab = BuildPopup("Progress Popup", TalvenPopup.TalvenPopupType.Progress, 150f, header: false, buttons: 0, progress: true);
        manager.FloatingProgressPopupPrefab = BuildPopup("Floating Progress Popup", TalvenPopup.TalvenPopupType.Progress, 150f, header: false, buttons: 0, progress: true);
        manager.GraphicsPopupPrefab = BuildPopup("Graphics Popup", TalvenPopup.TalvenPopupType.Graphics, RequestHeight + 160f, header: true, buttons: ButtonSlots, graphic: true, close: true);
        manager.PopupCanvasPrefab = BuildCanvas();
        manager.BlockingBackgroundPrefab = BuildBlockingBackground();
        for (int i = 0; i < manager.Icons.Length; i++) manager.Icons[i] = BuildIcon((PopupManager.MessageType)(i + 1));
        EngineObject.DontDestroyOnLoad(so);
        so.SetActive(true);
        return manager;
    }

    private static SceneObject Template(string name, Vector2 size)
    {
        var so = SceneObject.CreateWithTransform<RectTransform>(name, asTemplate: true);
        var rt = so.Rect();
        rt.SizeDelta = size;
        return so;
    }

    /// <summary>A popup: a root of the popup's size holding the backdrop (the part the animations scale).</summary>
    internal static SceneObject BuildPopup(string name, TalvenPopup.TalvenPopupType kind, float height, bool header, int buttons,
        bool input = false, bool progress = false, bool graphic = false, bool close = false)
    {
        var root = Template(name, new Vector2(PopupWidth, height));
        var popup = root.AddComponent<TalvenPopup>();
        popup.PopupType = kind;

        var backdrop = UIObject.Create("Backdrop", root.Transform);
        backdrop.Rect().Stretch();
        var panelImage = backdrop.AddComponent<TranslucentImage>();
        panelImage.Color = new Color(1f, 1f, 1f, 0.5f);
        var shadow = backdrop.AddComponent<SoftShadow>();
        shadow.Color = new Color(0f, 0f, 0f, 0.28f);
        shadow.Size = 14f;
        shadow.OffsetDistance = 4f;
        var panel = backdrop.AddComponent<StylablePanel>();
        popup.Backdrop = backdrop.Transform;
        popup.Panel = panel;

        float top = 18f;
        if (header)
        {
            var h = Text(backdrop.Transform, "Header", 26f, bold: true);
            h.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -top), new Vector2(-48f, 34f));
            popup.HeaderText = h;
            top += 40f;
        }
        var message = Text(backdrop.Transform, "Message", 20f, bold: false);
        message.HorizontalOverflow = HorizontalWrapMode.Wrap;
        message.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -top), new Vector2(-48f, MessageHeight));
        popup.MessageText = message;
        top += MessageHeight + 12f;

        if (graphic)
        {
            var image = UIObject.Create<Image>("Graphic", backdrop.Transform);
            image.PreserveAspect = true;
            image.Rect().SetPlacement(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -top), new Vector2(240f, 140f));
            popup.GraphicImage = image;
        }
        if (input)
        {
            var field = BuildInputField(backdrop.Transform);
            field.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -top), new Vector2(-48f, 48f));
            popup.InputField = field;
            // On a headset the field gets the on-screen keyboard.
            backdrop.AddComponent<GenericVrKeyboardUserStateHandler>();
        }
        if (progress)
        {
            var spinner = UIObject.Create<ProceduralImage>("Spinner", backdrop.Transform);
            spinner.CornerRadius = 4f;
            spinner.Color = new Color(0.039f, 0.118f, 0.98f, 0.85f);
            spinner.Rect().SetPlacement(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(40f, 8f));
            spinner.SceneObject.AddComponent<SpinnerMotion>();
            popup.Spinner = spinner.SceneObject;
            popup.ProgressBarHolder = BuildProgressBar(backdrop.Transform);
        }
        if (buttons > 0) AddButtonRow(backdrop.Transform, popup, buttons);
        if (close)
        {
            var x = UIFactory.CreateButton(backdrop.Transform, "x", "Close Button");
            x.Rect().SetPlacement(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-12f, -12f), new Vector2(34f, 34f));
            Object(x).GetComponent<Image>()!.Color = new Color(1f, 1f, 1f, 0f);
            var label = x.SceneObject.GetComponentInChildren<Label>(true)!;
            label.FontSize = 20f;
            label.SceneObject.AddComponent<StylableText>().TextColor = StylableComponent.DuzColor.DarkGray;
            popup.CloseButton = x;
        }
        return root;
    }

    /// <summary>The popup's button slots in a row along the bottom of its backdrop.</summary>
    internal static void AddButtonRow(Transform backdrop, TalvenPopup popup, int buttons)
    {
        var row = UIObject.Create("Buttons", backdrop);
        row.Rect().SetPlacement(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 20f), new Vector2(-48f, 52f));
        var layout = row.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 14f;
        layout.ChildAlignment = TextAnchor.MiddleRight;
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        layout.ChildForceExpandWidth = true;
        layout.ChildForceExpandHeight = true;
        for (int i = 0; i < buttons; i++) popup.ButtonSlots.Add(BuildButton(row.Transform, "Button " + (i + 1)));
    }

    private static SceneObject Object(Component c) => c.SceneObject;

    private static Label Text(Transform parent, string name, float size, bool bold)
    {
        var label = UIFactory.CreateLabel(parent, "", size, name);
        label.Alignment = TextAnchor.UpperCenter;
        label.RaycastTarget = false;
        if (bold) label.FontStyle = FontStyle.Bold;
        label.SceneObject.AddComponent<StylableText>().TextColor = StylableComponent.DuzColor.Black;
        return label;
    }

    /// <summary>A themed button on a rounded, non-translucent face.</summary>
    public static Button BuildButton(Transform parent, string text)
    {
        var so = UIObject.Create("Button", parent);
        so.Rect().SizeDelta = new Vector2(160f, 52f);
        var face = so.AddComponent<TranslucentImage>();
        face.Translucency = false;
        var button = so.AddComponent<Button>();
        button.TargetGraphic = face;
        var label = UIFactory.CreateLabel(so.Transform, text, 20f);
        label.Rect().Stretch();
        label.Alignment = TextAnchor.MiddleCenter;
        label.RaycastTarget = false;
        so.AddComponent<StylableButton>();
        return button;
    }

    // The stylesheet's dark grey, which the field's styling gives its hint.
    private static readonly Color PlaceholderInk = new(0.38f, 0.376f, 0.376f, 1f);

    public static InputField BuildInputField(Transform parent)
    {
        var field = UIFactory.CreateInputField(parent, "", "Input Field");
        var image = field.SceneObject.GetComponent<Image>();
        if (image is not null) UseTranslucentFace(field, image);
        if (field.TextComponent is { } text)
        {
            text.FontSize = 20f;
            text.Alignment = TextAnchor.MiddleLeft;
        }
        // The hint as large as, and where, what is typed in its place, and dark enough to read at 4.5:1 on the white
        // field: the halfway grey between the field and its black text would not.
        if (field.Placeholder is Label hint)
        {
            hint.FontSize = 20f;
            hint.Alignment = TextAnchor.MiddleLeft;
            hint.Color = PlaceholderInk;
        }
        var styled = field.SceneObject.AddComponent<StylableInput>();
        // An opaque field with dark text: readable over any scene.
        styled.EnableTranslucency = false;
        styled.AutoDetectTextColor = false;
        styled.TextColorSlot = StylableComponent.DuzColor.Black;
        styled.AutoDetectPlaceholderColor = false;
        styled.PlaceholderColorSlot = StylableComponent.DuzColor.DarkGray;
        return field;
    }

    /// <summary>Replaces the field's plain face by a translucent one, so the input styling can draw its border.</summary>
    private static void UseTranslucentFace(InputField field, Image plain)
    {
        var color = plain.Color;
        EngineObject.DestroyImmediate(plain);
        var face = field.SceneObject.AddComponent<TranslucentImage>();
        face.Color = color;
        face.BorderEnabled = true;
        face.BorderStyle = TranslucentBorderStyle.Dark;
        face.BorderWidth = 1f;
        field.TargetGraphic = face;
    }

    private static SceneObject BuildProgressBar(Transform parent)
    {
        var holder = UIObject.Create("Progress Bar", parent);
        holder.Rect().SetPlacement(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 24f), new Vector2(-64f, 40f));
        var track = UIObject.Create<ProceduralImage>("Track", holder.Transform);
        track.CornerRadius = 8f;
        track.Color = new Color(0f, 0f, 0f, 0.15f);
        track.Rect().SetPlacement(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(0f, 14f));
        var fill = UIObject.Create<ProceduralImage>("Fill", track.Transform);
        fill.CornerRadius = 7f;
        fill.Color = new Color(0.039f, 0.118f, 0.98f, 1f);
        fill.Rect().SetPlacement(Vector2.Zero, new Vector2(0f, 1f), new Vector2(0f, 0.5f), Vector2.Zero, Vector2.Zero);
        var middle = UIFactory.CreateLabel(holder.Transform, "", 16f, "Middle");
        middle.Alignment = TextAnchor.MiddleCenter;
        middle.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, 22f));
        middle.SceneObject.AddComponent<StylableText>().TextColor = StylableComponent.DuzColor.Black;
        var bar = holder.AddComponent<LoadingBar>();
        bar.Bar = fill.Rect();
        bar.Middle = middle;
        holder.SetActive(false);
        return holder;
    }

    /// <summary>The screen a scaled canvas is laid out for, and how it follows another screen: halfway between its width and height.</summary>
    public static readonly Vector2 ScaledCanvasReference = new(1920f, 1080f);
    public const float ScaledCanvasMatch = 0.5f;

    /// <summary>A screen canvas laid out on the 1920 × 1080 reference, scaled with the window.</summary>
    public static Canvas CreateScaledCanvas(string name, int sortingOrder)
    {
        var canvas = UIFactory.CreateCanvas(name);
        canvas.SortingOrder = sortingOrder;
        var scaler = canvas.SceneObject.GetComponent<CanvasScaler>() ?? canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaler.ScaleModeKind.ScaleWithScreenSize;
        scaler.ReferenceResolution = ScaledCanvasReference;
        scaler.MatchWidthOrHeight = ScaledCanvasMatch;
        return canvas;
    }

    /// <summary>The popup canvas: anchors named after the canvas positions, a parent per kind, the displacement parent.</summary>
    internal static SceneObject BuildCanvas()
    {
        var root = SceneObject.CreateWithTransform<RectTransform>("Popup Canvas", asTemplate: true);
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = 100;
        root.AddComponent<CanvasScaler>();
        root.AddComponent<GraphicRaycaster>();
        var popupCanvas = root.AddComponent<PopupCanvas>();

        foreach (var position in Enum.GetValues<CanvasPosition>())
        {
            if (position == CanvasPosition.Default) continue;
            var anchor = UIObject.Create(position.ToString(), root.Transform);
            var at = AnchorOf(position);
            anchor.Rect().SetPlacement(at, at, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        }
        var upper = Group(root.Transform, "Upper Popups", TextAnchor.UpperCenter);
        var middle = Group(root.Transform, "Middle Popups", TextAnchor.MiddleCenter);
        var lower = Group(root.Transform, "Lower Popups", TextAnchor.LowerCenter);
        var displaced = Group(root.Transform, "Displaced Popups", TextAnchor.UpperCenter);
        popupCanvas.OnDisplacePopupParent = displaced.Transform;
        popupCanvas.SortingBehaviours.Add(new SortingBehaviour { _popupType = TalvenPopup.TalvenPopupType.Fade, _canvasParent = upper });
        popupCanvas.SortingBehaviours.Add(new SortingBehaviour { _popupType = TalvenPopup.TalvenPopupType.Request, _canvasParent = middle });
        popupCanvas.SortingBehaviours.Add(new SortingBehaviour { _popupType = TalvenPopup.TalvenPopupType.Input, _canvasParent = middle });
        popupCanvas.SortingBehaviours.Add(new SortingBehaviour { _popupType = TalvenPopup.TalvenPopupType.Graphics, _canvasParent = middle });
        popupCanvas.SortingBehaviours.Add(new SortingBehaviour { _popupType = TalvenPopup.TalvenPopupType.Custom, _canvasParent = middle });
        popupCanvas.SortingBehaviours.Add(new SortingBehaviour { _popupType = TalvenPopup.TalvenPopupType.Progress, _canvasParent = lower });
        return root;
    }

    private static Vector2 AnchorOf(CanvasPosition p) => p switch
    {
        CanvasPosition.UpperLeft => new Vector2(0.2f, 0.9f),
        CanvasPosition.UpperCenter => new Vector2(0.5f, 0.9f),
        CanvasPosition.UpperRight => new Vector2(0.8f, 0.9f),
        CanvasPosition.LowerLeft => new Vector2(0.2f, 0.1f),
        CanvasPosition.LowerCenter => new Vector2(0.5f, 0.1f),
        CanvasPosition.LowerRight => new Vector2(0.8f, 0.1f),
        _ => new Vector2(0.5f, 0.5f),
    };

    private static SceneObject Group(Transform parent, string name, TextAnchor alignment)
    {
        var so = UIObject.Create(name, parent);
        so.Rect().Stretch(24f);
        var layout = so.AddComponent<VerticalLayoutGroup>();
        layout.ChildAlignment = alignment;
        layout.Spacing = 16f;
        layout.ChildControlWidth = false;
        layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = false;
        layout.ChildForceExpandHeight = false;
        return so;
    }

    internal static SceneObject BuildBlockingBackground()
    {
        var so = Template("Blocking Background", Vector2.Zero);
        so.Rect().Stretch();
        var image = so.AddComponent<Image>();
        image.Color = new Color(0.05f, 0.06f, 0.1f, 0.35f);
        image.RaycastTarget = true;
        return so;
    }

    /// <summary>A round badge per message type: its colour and a letter-free mark, drawn in code.</summary>
    internal static Sprite BuildIcon(PopupManager.MessageType type)
    {
        const int size = 32;
        var color = type switch
        {
            PopupManager.MessageType.warning => new Color(0.87f, 0.79f, 0.13f, 1f),
            PopupManager.MessageType.error or PopupManager.MessageType.remove => new Color(0.94f, 0.3f, 0.18f, 1f),
            PopupManager.MessageType.save or PopupManager.MessageType.feature => new Color(0.05f, 0.75f, 0f, 1f),
            _ => new Color(0.039f, 0.118f, 0.98f, 1f),
        };
        var texture = new Texture2D(size, size, TextureFormat.RGBA32, mipChain: false) { Name = type + " Icon" };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - size / 2f, dy = y + 0.5f - size / 2f;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                bool ring = d < size / 2f - 1f;
                bool mark = MathF.Abs(dx) < 2.5f && dy > -9f && dy < 5f || MathF.Abs(dx) < 2.5f && dy > 7f && dy < 11f;
                texture.SetPixel(x, y, !ring ? new Color(0f, 0f, 0f, 0f) : mark ? new Color(1f, 1f, 1f, 1f) : color);
            }
        texture.Apply(false);
        return Sprite.Create(texture);
    }
}
