/*
 * Builds the lobby's QR code scanner as one tree with a QrCodeLobbyManager at its root. Build
 * gives the manager the launch links and the scanner, then makes a world-space branch for headsets
 * and a screen branch for handhelds, each with its own canvas, UI root and card template. Card
 * makes both kinds of card and wires a QrCodePreview to three panels that share one face: preview,
 * error and loading. The templates, these panels, the UI roots and the waiting overlay are left
 * switched off, to be shown when needed.
 */
using System.Numerics;
using Talven.Ar.Qr;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Launch;
using Talven.Multiplayer.Loading;
using Talven.UI.DUZ;

namespace Talven.Assets;

/// <summary>
/// The lobby's code scanner: its manager, a world canvas with the headset card (at the code, turning to the
/// user), and a screen canvas with the handheld card and the waiting overlay.
/// </summary>
public static class QrCodeLobbyAssets
{
    private static readonly Vector2 CardSize = new(640f, 600f);

    /// <param name="launchArguments">The launch entry point's links, through which a code's workspace and space are opened.</param>
    /// <param name="scanner">The platform's code scanner, the one the AR manager aligns spaces with; none where the device has none.</param>
    public static QrCodeLobbyManager Build(CMDLineParamManager? launchArguments, QrAlignmentController? scanner)
    {
        var root = new SceneObject("QR Code Lobby");
        // Kept off until the manager has its canvases, UI roots and cards. Switching it on is the
        // last step, so the tree doesn't go live half wired; new fields belong before that.
        root.SetActive(false);
        var manager = root.AddComponent<QrCodeLobbyManager>();
        manager._cmdLineParamManager = launchArguments;
        manager._qrCodeScanner = scanner;

        var world = SceneObject.CreateWithTransform<RectTransform>("QR Card World Canvas");
        world.Transform.SetParent(root.Transform, false);
        var worldCanvas = world.AddComponent<Canvas>();
        worldCanvas.RenderMode = RenderMode.WorldSpace;
        worldCanvas.WorldTexturePixelsPerUnit = 1f;
        world.AddComponent<GraphicRaycaster>();
        world.Rect().SizeDelta = CardSize;
        // Scales interface units to world units: Units of them make one world unit, so the canvas
        // is 640 / Units wide.
        world.Rect().LocalScale = new Vector3(1f / InSpaceWindowAssets.Units);
        manager._androidWorldCanvas = worldCanvas;
        manager._androidUIRoot = UiRoot(root.Transform, "Headset Scanner UI");
        manager._androidAnchor = Card("Headset QR Card", worldCard: true);

        var screen = PopupAssets.CreateScaledCanvas("QR Card Screen Canvas", 9);
        screen.Transform.SetParent(root.Transform, false);
        manager._iOSScreenCanvas = screen;
        manager._iosUIRoot = UiRoot(root.Transform, "Handheld Scanner UI");
        manager._iOSAnchor = Card("Handheld QR Card", worldCard: false);
        var overlay = UIObject.Create<Image>("Waiting Overlay", screen.Transform);
        overlay.Color = new Color(0.05f, 0.06f, 0.08f, 0.7f);
        overlay.Rect().Stretch();
        InSpaceWindowAssets.Text(overlay.Transform, "Waiting Text", "Starting...", 40f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600f, 60f),
            bold: true, alignment: TextAnchor.MiddleCenter, color: Color.White);
        overlay.SceneObject.SetActive(false);
        manager._iosWaitingOverlayUI = overlay.SceneObject;

        root.SetActive(true);
        return manager;
    }

    private static SceneObject UiRoot(Transform parent, string name)
    {
        var so = new SceneObject(name);
        so.Transform.SetParent(parent, false);
        so.SetActive(false);
        return so;
    }

    // One card: picture, title and Start; a close button; an error panel with its picture; a loading panel.
    private static SceneObject Card(string name, bool worldCard)
    {
        var template = SceneObject.CreateWithTransform<RectTransform>(name, asTemplate: true);
        template.Rect().SizeDelta = CardSize;
        if (!worldCard) template.Rect().SetPlacement(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, CardSize);
        var root = template;
        if (worldCard)
        {
            // The template takes the code's pose, whose forward leaves the wall towards the reader; the face is
            // turned about, so the reader sees its front. It is a surface of its own: the card stands at the code,
            // far outside the world canvas's own picture.
            root = SceneObject.CreateWithTransform<RectTransform>("Card Face", asTemplate: true);
            root.Transform.SetParent(template.Transform, false);
            root.Rect().SizeDelta = CardSize;
            // Half a turn about the vertical axis takes forward (0, 0, 1) to (0, 0, -1) and swaps
            // left and right, while up stays up.
            root.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            var layer = root.AddComponent<Canvas>();
            layer.OverrideSorting = true;
            layer.OwnWorldSurface = true;
            layer.WorldTexturePixelsPerUnit = 1f;
            // The face is a canvas of its own, so it gets its own raycaster for its buttons to be
            // hit.
            root.AddComponent<GraphicRaycaster>();
        }
        // The preview sits on the template itself for a handheld card but on the Card Face child
        // for a headset card, so a lookup that starts at a headset template has to search its
        // children.
        var preview = root.AddComponent<QrCodePreview>();
        if (worldCard)
        {
            preview._facePlayer = true;
            var face = root.AddComponent<FaceCameraAroundParentY>();
            // Disabled at first, so the half turn set above holds until this component is enabled;
            // the preview keeps the reference for that.
            face.Enabled = false;
            preview._facePlayerCam = face;
        }

        var card = Panel(root.Transform, "Preview Card", new Color(1f, 1f, 1f, 0.98f));
        preview._previewParent = card.SceneObject;
        var picture = UIObject.Create<Image>("Picture", card.Transform);
        // 560 x 315 is 16:9. Counted from the card's top, the picture covers 30 to 345 of 600, the
        // title 382 to 438 and the start button 484 to 556.
        picture.Rect().SetPlacement(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(560f, 315f));
        preview._previewImage = picture;
        preview._spaceTitle = InSpaceWindowAssets.Text(card.Transform, "Space Title", "", 36f, new Vector2(0.5f, 0f), new Vector2(0f, 190f), new Vector2(580f, 56f),
            bold: true, alignment: TextAnchor.MiddleCenter);
        preview._enterButton = InSpaceWindowAssets.Button(card.Transform, SpacePreview.StartText, new Vector2(0.5f, 0f), new Vector2(0f, 80f), new Vector2(280f, 72f));
        preview._enterButton.GetComponent<StylableButton>()!.ButtonColorTheme = StylableButton.ColorTheme.CallToAction;
        // Made after the picture because it overlaps the picture's upper right corner: the button
        // reaches 76 in from the card's top and right edges, while the picture begins 30 from the
        // top and 40 from the right.
        preview._previewCloseButton = InSpaceWindowAssets.Button(card.Transform, "X", new Vector2(1f, 1f), new Vector2(-44f, -44f), new Vector2(64f, 64f));
        card.SceneObject.SetActive(false);

        var error = Panel(root.Transform, "Exception Panel", new Color(1f, 0.97f, 0.96f, 0.98f));
        var errorImage = UIObject.Create<Image>("Exception Image", error.Transform);
        errorImage.Rect().SetPlacement(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(200f, 200f));
        preview._exceptionImage = errorImage;
        preview._spaceExceptionText = InSpaceWindowAssets.Text(error.Transform, "Exception Text", "", 34f, new Vector2(0.5f, 0f), new Vector2(0f, 160f), new Vector2(580f, 180f),
            bold: true, alignment: TextAnchor.MiddleCenter);
        error.SceneObject.SetActive(false);
        preview._exceptionPanel = error.SceneObject;
        // The exception image gets no sprite here; these three pictures are handed to the preview
        // instead.
        preview._noSpaceSprite = LobbyPictures.Card(new Color(0.95f, 0.6f, 0.55f), new Color(0.75f, 0.25f, 0.2f), 7);
        preview._noTrainingSprite = LobbyPictures.Card(new Color(0.98f, 0.78f, 0.45f), new Color(0.86f, 0.45f, 0.16f), 2);
        preview._genericCodeSprite = LobbyPictures.Card(new Color(0.7f, 0.8f, 0.9f), new Color(0.3f, 0.4f, 0.55f), 5);

        var loading = Panel(root.Transform, "Loading Details", new Color(1f, 1f, 1f, 0.98f));
        InSpaceWindowAssets.Text(loading.Transform, "Loading Text", "Looking up the space...", 34f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(580f, 60f),
            bold: true, alignment: TextAnchor.MiddleCenter);
        loading.SceneObject.SetActive(false);
        preview._loadingDetailsPanel = loading.SceneObject;
        // The template and its three panels leave here switched off. The panels fill the same
        // rectangle, so a copy has to be switched on together with one of them, and changing to
        // another means hiding the first.
        template.SetActive(false);
        return template;
    }

    private static Image Panel(Transform parent, string name, Color color)
    {
        var panel = UIObject.Create<Image>(name, parent);
        panel.Color = color;
        panel.Rect().Stretch();
        return panel;
    }
}
