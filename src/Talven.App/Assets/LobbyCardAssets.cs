using System.Numerics;
using Talven.Common;
using Talven.ContentSystem.GenericBrowser;
using Talven.Engine;
using Talven.XRCore;
using Talven.Engine.UI;
using Talven.Launch;
using Talven.UI;

namespace Talven.Assets;

/// <summary>The lobby's card templates and the pictures of its main-page cards, made in code.</summary>
public static class LobbyCardAssets
{
    public static readonly Vector2 MainCardSize = new(540f, 330f);
    public static readonly Vector2 SpaceCardSize = new(340f, 290f);
    // Taller than a new space's card: its buttons, at a readable size, take two rows.
    public static readonly Vector2 SavedSpaceCardSize = new(340f, 330f);
    public static readonly Vector2 SessionCardSize = new(340f, 250f);
    public static readonly Vector2 HeadlineSize = new(1800f, 56f);

    private static readonly Color CardColor = new(1f, 1f, 1f, 0.96f);
    private static readonly Color Ink = new(0.13f, 0.15f, 0.2f);
    // Secondary text: 4.5:1 on the cards and on the grey of a card that says why it is not open.
    private static readonly Color Muted = new(0.38f, 0.41f, 0.46f);

    // A card's small texts (a main card's hover line and notice, the space and session cards' lines): capitals ten
    // pixels high at 1280 x 720.
    private const float CardNoteText = 24f;

    // A saved card's buttons: capitals ten pixels high at 1280 x 720.
    private const float CardButtonText = 24f;
    private const float CardButtonRow = 40f;

    private static SceneObject Template(string name, Vector2 size)
    {
        var so = SceneObject.CreateWithTransform<RectTransform>(name, asTemplate: true);
        so.Rect().SizeDelta = size;
        return so;
    }

    private static Label Text(Transform parent, string name, float size, Color color, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 sizeDelta,
        bool bold = false, TextAnchor alignment = TextAnchor.MiddleLeft)
    {
        var label = UIFactory.CreateLabel(parent, "", size, name);
        label.Color = color;
        label.Alignment = alignment;
        label.RaycastTarget = false;
        if (bold) label.FontStyle = FontStyle.Bold;
        label.Rect().SetPlacement(anchorMin, anchorMax, new Vector2(0.5f, 0.5f), position, sizeDelta);
        return label;
    }

    // A name on one line, cut with "…" where it would run past its box: wrapped, a second line has no room.
    private static Label OneLine(Label label)
    {
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        label.Ellipsis = true;
        return label;
    }

    private static Button SmallButton(Transform parent, string text, Vector2 position, float width = 96f)
    {
        var button = PopupAssets.BuildButton(parent, text);
        button.SceneObject.Name = text + " Button";
        button.GetComponentInChildren<Label>()!.FontSize = CardButtonText;
        LobbyAssets.Outline(button);
        button.Rect().SetPlacement(new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(0f, 0f), position, new Vector2(width, 34f));
        return button;
    }

    private static void Thumbnail(BaseEntryUI card, Transform parent, float top, float height)
    {
        var thumb = UIObject.Create<Image>("Thumbnail", parent);
        thumb.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, top), new Vector2(-16f, height));
        thumb.RaycastTarget = false;
        var loading = UIObject.Create<Image>("Loading Image", parent);
        loading.Color = new Color(0.86f, 0.87f, 0.9f);
        loading.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, top), new Vector2(-16f, height));
        loading.RaycastTarget = false;
        loading.Enabled = false;
        card.ThumbnailHolder = thumb;
        card.ThumbnailLoaderImage = loading;
        card.GreyscaleMat = UIMaterials.Greyscale;
    }

    public static SceneObject MainMenuCard()
    {
        var so = Template("Main Menu Card", MainCardSize);
        var face = so.AddComponent<Image>();
        face.Color = CardColor;
        var button = so.AddComponent<Button>();
        button.TargetGraphic = face;
        var display = so.AddComponent<MainMenuButtonDisplay>();
        display._button = button;
        display.GreyscaleMat = UIMaterials.Greyscale;

        var mask = UIObject.Create("Picture Mask", so.Transform);
        mask.Rect().SetPlacement(new Vector2(0f, 0f), new Vector2(1f, 1f), new Vector2(0.5f, 0.5f), new Vector2(0f, 45f), new Vector2(-16f, -106f));
        // The hover zooms the picture; it stays within its place on the card.
        mask.AddComponent<RectMask2D>();
        var picture = UIObject.Create<Image>("Picture", mask.Transform);
        picture.Rect().Stretch();
        picture.RaycastTarget = false;
        display._image = picture;

        var textBackground = UIObject.Create<Image>("Text Background", so.Transform);
        textBackground.Color = CardColor;
        textBackground.RaycastTarget = false;
        textBackground.Rect().SetPlacement(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(0f, 90f));
        // The hover moves the block by setting both its offsets to the same rise (and back to zero), so the block fills
        // a holder that carries its place: its size never changes and it comes back exactly.
        var holder = UIObject.Create("Text Area", so.Transform);
        holder.Rect().SetPlacement(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 8f), new Vector2(-32f, 80f));
        var block = UIObject.Create("Text Block", holder.Transform);
        block.Rect().Stretch();
        display._title = Text(block.Transform, "Title", 30f, Ink, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, -20f), new Vector2(0f, 40f), bold: true);
        display._subtitle = Text(block.Transform, "Subtitle", CardNoteText, new Color(0.584f, 0.584f, 0.584f, 0f), new Vector2(0f, 0f), new Vector2(1f, 0f),
            new Vector2(0f, 16f), new Vector2(0f, 30f));

        var count = UIObject.Create<Image>("Session Count", so.Transform);
        count.Color = new Color(0.1f, 0.46f, 0.95f);
        count.RaycastTarget = false;
        count.Rect().SetPlacement(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-16f, -16f), new Vector2(54f, 54f));
        display._sessionCount = Text(count.Transform, "Count", 26f, Color.White, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, bold: true,
            alignment: TextAnchor.MiddleCenter);
        count.SceneObject.SetActive(false);
        display._sessionCountBadge = count.SceneObject;

        var notice = UIObject.Create<Image>("Handheld Only", so.Transform);
        notice.Color = new Color(0.12f, 0.13f, 0.16f, 0.78f);
        notice.Rect().SetPlacement(new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(-16f, 52f));
        var info = notice.SceneObject.AddComponent<HandheldOnlyInfo>();
        info._button = notice.SceneObject.AddComponent<Button>();
        info._text = Text(notice.Transform, "Notice", CardNoteText, Color.White, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-16f, 0f), alignment: TextAnchor.MiddleCenter);
        info._shakeAnimation = ShakeIcon(notice.Transform, Color.White);
        notice.SceneObject.SetActive(false);
        display._handheldOnly = notice.SceneObject;

        var effect = so.AddComponent<MainMenuButtonEffect>();
        effect._objectToZoom = picture.Rect();
        effect._subtitleText = display._subtitle;
        effect._textParent = block.Rect();
        effect._textBackgroundRect = textBackground.Rect();
        // The title rises only as far as the text background reaches, and the background keeps its lower edge: the
        // card's face is its background below the picture.
        effect._textEffectOffset = 8f;
        effect._textBackgroundOffset = 0f;
        effect._textBackgroundOrgValue = 0f;
        display._buttonEffect = effect;
        return so;
    }

    // The notice's "!" at its left edge, which shakes when the unusable card is pressed.
    private static Animation ShakeIcon(Transform notice, Color color)
    {
        var icon = Text(notice, "Shake Icon", 26f, color, new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(28f, 0f), new Vector2(32f, 0f),
            bold: true, alignment: TextAnchor.MiddleCenter);
        icon.Text = "!";
        icon.SceneObject.SetActive(false);
        return ShakeAssets.Add(icon.SceneObject, HandheldOnlyInfo.ShakeClip, 12f);
    }

    private static void SpaceTexts(Transform parent, out Label title, out Label description, float lift = 0f)
    {
        // Both read ten pixels high at 1280 x 720, between the picture and the card's foot (or its buttons).
        title = OneLine(Text(parent, "Space Name", CardNoteText, Ink, new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, 94f + lift), new Vector2(-24f, 32f), bold: true));
        description = Text(parent, "Description", CardNoteText, Muted, new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, 60f + lift), new Vector2(-24f, 30f));
    }

    public static SceneObject ExistingSpaceCard(string name = "Saved Space Card")
    {
        var so = Template(name, SavedSpaceCardSize);
        var face = so.AddComponent<Image>();
        face.Color = CardColor;
        var card = so.AddComponent<ExistingSpaceEntryUI>();
        Thumbnail(card, so.Transform, -8f, 170f);
        var launch = so.AddComponent<Button>();
        launch.TargetGraphic = face;
        card._launchBtn = launch;
        SpaceTexts(so.Transform, out card._spaceName, out card._description, CardButtonRow);
        card._renameBtn = SmallButton(so.Transform, "Rename", new Vector2(8f, 8f), 116f);
        card._duplicateBtn = SmallButton(so.Transform, "Copy", new Vector2(128f, 8f), 76f);
        card._deleteBtn = SmallButton(so.Transform, "Delete", new Vector2(208f, 8f), 94f);
        card._setFeaturedBtn = SmallButton(so.Transform, "Feature", new Vector2(8f, 8f + CardButtonRow), 140f);
        card._unFeatureBtn = SmallButton(so.Transform, "Unfeature", new Vector2(8f, 8f + CardButtonRow), 140f);
        var star = UIObject.Create<Image>("Featured State", so.Transform);
        star.Color = new Color(1f, 0.78f, 0.2f);
        star.RaycastTarget = false;
        star.Rect().SetPlacement(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-16f, -16f), new Vector2(28f, 28f));
        card._featuredStateImage = star;
        card._featuredIcon = LobbyPictures.Star(new Color(1f, 0.78f, 0.2f));
        var occluder = UIObject.Create<Image>("Permission Occluder", so.Transform);
        occluder.Color = new Color(0.95f, 0.95f, 0.96f, 0.92f);
        occluder.Rect().SetPlacement(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 4f), new Vector2(-8f, 42f + CardButtonRow));
        var info = occluder.SceneObject.AddComponent<HandheldOnlyInfo>();
        info._button = occluder.SceneObject.AddComponent<Button>();
        info._text = Text(occluder.Transform, "Notice", CardNoteText, Muted, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, alignment: TextAnchor.MiddleCenter);
        info._shakeAnimation = ShakeIcon(occluder.Transform, Muted);
        occluder.SceneObject.SetActive(false);
        card._buttonPermissionOccluder = occluder.SceneObject;
        return so;
    }

    public static SceneObject NewSpaceCard()
    {
        var so = Template("New Space Card", SpaceCardSize);
        var face = so.AddComponent<Image>();
        face.Color = CardColor;
        var card = so.AddComponent<NewSpaceEntryUI>();
        Thumbnail(card, so.Transform, -8f, 170f);
        var launch = so.AddComponent<Button>();
        launch.TargetGraphic = face;
        card._launchBtn = launch;
        SpaceTexts(so.Transform, out card._spaceName, out card._description);
        return so;
    }

    public static SceneObject SessionCard()
    {
        var so = Template("Session Card", SessionCardSize);
        so.AddComponent<Image>().Color = CardColor;
        var card = so.AddComponent<SessionEntryUI>();
        Thumbnail(card, so.Transform, -8f, 130f);
        // Name, then host and count on one row, between the picture and Join; all read ten pixels high at 1280 x 720.
        card._sessionName = OneLine(Text(so.Transform, "Session Name", CardNoteText, Ink, new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, 92f), new Vector2(-24f, 32f), bold: true));
        card._creatorName = OneLine(Text(so.Transform, "Host", CardNoteText, Muted, new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(-40f, 58f), new Vector2(-104f, 30f)));
        card._playerAmount = Text(so.Transform, "Participants", CardNoteText, Muted, new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-46f, 58f), new Vector2(68f, 30f),
            alignment: TextAnchor.MiddleRight);
        card._startSessionBtn = SmallButton(so.Transform, "Join", new Vector2(8f, 8f), 324f);
        card._startSessionBtn.SceneObject.AddComponent<OnHoverElement>();
        card._openSessionUI = UIObject.Create("Open Session", so.Transform);
        // On the picture's upper right, so the card says it before Join is pressed.
        var sign = UIObject.Create<Image>("Password Sign", so.Transform);
        sign.Color = new Color(0.13f, 0.15f, 0.2f, 0.85f);
        sign.RaycastTarget = false;
        sign.Rect().SetPlacement(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-16f, -16f), new Vector2(150f, 34f));
        Text(sign.Transform, "Password Sign Text", CardNoteText, Color.White, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero,
            alignment: TextAnchor.MiddleCenter).Text = PasswordSignText;
        sign.SceneObject.SetActive(false);
        card._passwordSign = sign.SceneObject;
        card._passwordProtectedUI = UIObject.Create("Password Prompt", so.Transform);
        card._passwordProtectedUI.Rect().SetPlacement(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        card._passwordProtectedUI.AddComponent<Image>().Color = new Color(1f, 1f, 1f, 0.97f);
        card._passwordSessionUI = UIObject.Create("Password UI", card._passwordProtectedUI.Transform);
        card._passwordSessionUI.Rect().Stretch();
        card._passwordSessionUI.AddComponent<GenericVrKeyboardUserStateHandler>();
        card._passwordInputField = PopupAssets.BuildInputField(card._passwordSessionUI.Transform);
        card._passwordInputField.ContentType = InputContentType.Password;
        card._passwordInputField.TextComponent!.FontSize = CardNoteText;
        if (card._passwordInputField.Placeholder is Label hint)
        {
            hint.FontSize = CardNoteText;
            hint.Text = "Password";
        }
        card._passwordInputField.Rect().SetPlacement(new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 20f), new Vector2(-24f, 44f));
        card._passwordSubmitBtn = SmallButton(card._passwordSessionUI.Transform, "Submit", new Vector2(8f, 8f), 324f);
        var refused = Text(card._passwordSessionUI.Transform, RefusedPasswordName, CardNoteText, new Color(0.8f, 0.1f, 0.1f), new Vector2(0f, 0.5f), new Vector2(1f, 0.5f),
            new Vector2(0f, 60f), new Vector2(-24f, 30f), bold: true, alignment: TextAnchor.MiddleCenter);
        refused.Text = "Wrong password";
        refused.Transform.LocalScale = Vector3.Zero;
        card._passwordAnimator = card._passwordSessionUI.AddComponent<Animator>();
        card._passwordAnimator.Controller = RefusedPasswordController(card._passwordInputField.SceneObject.Name);
        card._passwordProtectedUI.SetActive(false);
        var loading = UIObject.Create<Image>("Loading Overlay", so.Transform);
        // Dark enough that its white text reads at 4.5:1 over the white card.
        loading.Color = new Color(0f, 0f, 0f, 0.6f);
        loading.Rect().Stretch();
        Text(loading.Transform, "Loading Text", CardNoteText, Color.White, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, alignment: TextAnchor.MiddleCenter).Text = "Joining...";
        loading.SceneObject.SetActive(false);
        card._loadingOverlay = loading.SceneObject;
        return so;
    }

    private const string RefusedPasswordName = "Refused Password";

    /// <summary>The session card's sign of a session that asks for a password.</summary>
    public const string PasswordSignText = "Password";

    /// <summary>
    /// The wrong password's answer on the card: the field shakes and "Wrong password" shows above it for a few
    /// seconds, then the card goes back to its plain prompt.
    /// </summary>
    private static AnimatorController RefusedPasswordController(string fieldName)
    {
        const float shown = 3f, shake = 4f;
        var controller = new AnimatorController("Session Password");
        var idleClip = new AnimationClip("Prompt");
        foreach (var axis in new[] { "x", "y", "z" })
            idleClip.SetCurve(RefusedPasswordName, typeof(Transform), "localScale." + axis, AnimationCurve.Constant(0f, 0.1f, 0f));
        var idle = controller.AddState("Prompt", idleClip);
        controller.DefaultState = idle;
        var refusedClip = new AnimationClip("Refused");
        foreach (var axis in new[] { "x", "y", "z" })
            refusedClip.SetCurve(RefusedPasswordName, typeof(Transform), "localScale." + axis, AnimationCurve.Constant(0f, shown, 1f));
        refusedClip.SetCurve(fieldName, typeof(Transform), "localEulerAngles.z", new AnimationCurve(
            new Keyframe(0f, 0f), new Keyframe(0.05f, shake), new Keyframe(0.15f, -shake), new Keyframe(0.25f, shake * 0.6f),
            new Keyframe(0.35f, -shake * 0.6f), new Keyframe(ShakeAssets.ShakeSeconds, 0f), new Keyframe(shown, 0f)));
        var refused = controller.AddState("Refused", refusedClip);
        controller.AddParameter(SessionEntryUI.WrongPasswordTrigger, AnimatorControllerParameterType.Trigger);
        controller.AddAnyStateTransition(refused).When(AnimatorConditionMode.If, SessionEntryUI.WrongPasswordTrigger);
        var back = refused.AddTransition(idle);
        back.HasExitTime = true;
        back.ExitTime = 1f;
        return controller;
    }

    public static SceneObject MeetingCard()
    {
        var so = Template("Meeting Card", SessionCardSize);
        so.AddComponent<Image>().Color = CardColor;
        var card = so.AddComponent<MeetingsEntryUI>();
        // From the foot: Start, the scheduled time's three lines, the title row, the state line, then a strip of the
        // picture; every line reads ten pixels high at 1280 x 720 and none covers another.
        Thumbnail(card, so.Transform, -8f, 48f);
        card.ThumbnailHolder!.PreserveAspect = true;
        card._mask = UIObject.Create("Mask", so.Transform);
        card._mask.Rect().Stretch();
        card._inactiveOverlayParent = UIObject.Create("Planned", so.Transform);
        card._inactiveOverlayParent.Rect().Stretch();
        var titleRow = UIObject.Create("Title Row", card._mask.Transform);
        titleRow.Rect().Stretch();
        card._title = OneLine(Text(titleRow.Transform, "Title", CardNoteText, Ink, new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(-50f, 146.5f), new Vector2(-124f, 30f), bold: true));
        var participantsRow = UIObject.Create("Participants Row", card._mask.Transform);
        participantsRow.Rect().Stretch();
        card._participantNumber = Text(participantsRow.Transform, "Participants", CardNoteText, Muted, new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-56f, 146.5f),
            new Vector2(88f, 30f), alignment: TextAnchor.MiddleRight);
        card._scheduledTime = Text(so.Transform, "Scheduled", CardNoteText, Muted, new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, 87f), new Vector2(-24f, 88f));
        card._timeToMeetingText = Text(card._inactiveOverlayParent.Transform, "Time To Meeting", CardNoteText, Muted, new Vector2(0f, 1f), new Vector2(1f, 1f),
            new Vector2(0f, -73.5f), new Vector2(-24f, 30f));
        card._aboutToStartOverlay = UIObject.Create("About To Start", so.Transform);
        card._aboutToStartOverlay.Rect().Stretch();
        card._aboutToStartTime = Text(card._aboutToStartOverlay.Transform, "Countdown", CardNoteText, new Color(0.85f, 0.45f, 0.1f), new Vector2(0f, 1f), new Vector2(1f, 1f),
            new Vector2(0f, -73.5f), new Vector2(-24f, 30f), bold: true);
        card._liveNowOverlay = UIObject.Create("Live Now", so.Transform);
        card._liveNowOverlay.Rect().Stretch();
        Text(card._liveNowOverlay.Transform, "Live", CardNoteText, new Color(0.85f, 0.15f, 0.15f), new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, -73.5f),
            new Vector2(-24f, 30f), bold: true).Text = "LIVE NOW";
        card._startButton = SmallButton(so.Transform, "Start", new Vector2(8f, 8f), 324f);
        return so;
    }

    public static SceneObject Headline()
    {
        var so = Template("Headline", HeadlineSize);
        so.AddComponent<BaseEntryUI>();
        var prefix = UIObject.Create("Prefix", so.Transform);
        prefix.Rect().SetPlacement(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(40f, 40f));
        var icon = UIObject.Create<Image>("Prefix Image", prefix.Transform);
        icon.Rect().Stretch();
        icon.RaycastTarget = false;
        prefix.SetActive(false);
        var text = UIFactory.CreateLabel(so.Transform, "", 30f, "Headline");
        text.FontStyle = FontStyle.Bold;
        text.Color = Ink;
        text.Alignment = TextAnchor.MiddleLeft;
        text.RaycastTarget = false;
        text.Rect().SetPlacement(new Vector2(0f, 0f), new Vector2(1f, 1f), new Vector2(0.5f, 0.5f), new Vector2(26f, 0f), new Vector2(-52f, 0f));
        return so;
    }

    public static SceneObject NewRow()
    {
        var so = Template("New Row", new Vector2(1f, 1f));
        so.AddComponent<BaseEntryUI>();
        return so;
    }
}
