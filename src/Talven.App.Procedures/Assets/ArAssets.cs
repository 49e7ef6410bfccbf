using System.Numerics;
using Talven.AppState;
using Talven.Ar.Manual;
using Talven.Ar.Passthrough;
using Talven.Ar.Qr;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Platform.AR;
using Talven.Xr.Rig.Locomotion;

namespace Talven.Assets;

/// <summary>
/// The AR parts of the headset and handheld scenes: the headset's QR scanner with its camera access and room
/// raycaster, the passthrough controller with the Meta and PICO passthrough objects, guidance canvases that stay
/// before the user, and the manual alignment controller of each platform with its side buttons and picture.
/// </summary>
public static class ArAssets
{
    public const string HeadsetKitName = "Headset AR";
    public const string MetaPassthroughName = "Meta Passthrough";
    public const string PicoPassthroughName = "PICO Passthrough";

    /// <summary>The headset's AR objects, wired together.</summary>
    public sealed record HeadsetKit(
        SceneObject Root,
        PassthroughCameraAccess CameraAccess,
        EnvironmentRaycastManager EnvironmentRaycaster,
        PassthroughController Passthrough,
        QrAlignmentControllerVR Scanner);

    private static bool _suppressionChecked;

    static ArAssets() => StaticResets.Register("Assets.ArAssets", () => _suppressionChecked = false);

    /// <summary>Builds the headset's AR kit for <paramref name="camera"/>; locomotion is switched with passthrough when given.</summary>
    public static HeadsetKit CreateHeadsetKit(Camera camera, XrKitLocomotionManager? locomotion = null)
    {
        // Once per run, as the application loads: the room kit is switched off on anything but a Quest.
        if (!_suppressionChecked)
        {
            _suppressionChecked = true;
            SuppressOnNonQuest.SuppressMetaLibraryOnNonQuest();
        }
        var root = new SceneObject(HeadsetKitName);
        root.SetActive(false);
        var access = root.AddComponent<PassthroughCameraAccess>();
        var raycaster = root.AddComponent<EnvironmentRaycastManager>();

        var meta = new SceneObject(MetaPassthroughName);
        meta.Transform.SetParent(root.Transform, false);
        meta.AddComponent<PassthroughLayer>().Kind = PassthroughKind.Quest;
        meta.SetActive(false);
        var pico = new SceneObject(PicoPassthroughName);
        pico.Transform.SetParent(root.Transform, false);
        pico.AddComponent<PassthroughLayer>().Kind = PassthroughKind.Pico;
        // Showing PICO's passthrough object switches its video see-through on.
        pico.AddComponent<PicoPassthroughEnabler>();
        pico.SetActive(false);

        var passthrough = root.AddComponent<PassthroughController>();
        passthrough._passthroughCam = camera;
        passthrough._locomotionManager = locomotion;
        passthrough._metaPassthrough = meta;
        passthrough._picoPassthrough = pico;

        var scanner = root.AddComponent<QrAlignmentControllerVR>();
        scanner.ARCamera = camera;
        scanner._cameraAccess = access;
        scanner._envRaycastManager = raycaster;
        root.SetActive(true);
        return new HeadsetKit(root, access, raycaster, passthrough, scanner);
    }

    /// <summary>Keeps a guidance canvas before the user in passthrough, fading it while the user walks away.</summary>
    public static DynamicArCanvasHandler AddDynamicPlacement(Canvas canvas)
    {
        var owner = canvas.SceneObject;
        if (owner.GetComponent<CanvasGroup>() is null) owner.AddComponent<CanvasGroup>();
        return owner.GetComponent<DynamicArCanvasHandler>() ?? owner.AddComponent<DynamicArCanvasHandler>();
    }

    /// <summary>
    /// Hands the AR manager its alignment on the AR devices: the platform's manual placement, and its QR scanner,
    /// which on a headset comes with the passthrough kit around it and on a handheld with the AR camera it reads.
    /// Desktops place nothing by hand or by code.
    /// </summary>
    public static void AddAlignment(Talven.Ar.ArManager manager, PlatformState platform, PlatformRig rig)
    {
        if (platform.IsPC.Value || platform.IsMac.Value) return;
        manager._manualAlignmentController = CreateManualAlignment(platform);
        if (!platform.IsIOS.Value)
        {
            if (rig.VrSetup.CameraRigCamera is { } head) manager._qrAlignmentController = CreateHeadsetKit(head, rig.Locomotion).Scanner;
            return;
        }
        // The handheld's camera sits on its AR rig's camera; it stays off until AR starts.
        if (rig.ArSetup.CameraRigCamera is { } arCamera && arCamera.SceneObject.GetComponent<ArCameraManager>() is null)
        {
            var camera = arCamera.SceneObject.AddComponent<ArCameraManager>();
            camera.Enabled = false;
            manager._arCameraManager = camera;
        }
        var holder = new SceneObject("QR Scanner");
        holder.SetActive(false);
        holder.Transform.SetParent(manager.Transform, false);
        var scanner = holder.AddComponent<QrAlignmentControllerIos>();
        // A handheld in AR sees through its AR rig's camera.
        scanner.ARCamera = rig.ArSetup.CameraRigCamera;
        holder.SetActive(true);
        manager._qrAlignmentController = scanner;
    }

    /// <summary>The manual alignment controller of the platform: side buttons on handhelds, grips on headsets, pinches on visionOS.</summary>
    public static ManualAlignmentController CreateManualAlignment(PlatformState platform)
    {
        var holder = new SceneObject("Manual Alignment");
        holder.SetActive(false);
        ManualAlignmentController controller;
        if (platform.IsIOS.Value)
        {
            var ios = holder.AddComponent<ManualAlignmentControllerIos>();
            BuildSideButtons(ios);
            controller = ios;
        }
        else if (platform.IsVisionOS.Value) controller = holder.AddComponent<ManualAlignmentControllerVisionOS>();
        else if (platform.IsVR.Value) controller = holder.AddComponent<ManualAlignmentControllerVR>();
        else controller = holder.AddComponent<ManualAlignmentController>();
        controller._graphics = Sprite.Create(AlignmentPicture());
        holder.SetActive(true);
        return controller;
    }

    // Two tall buttons at the screen's sides, where the thumbs rest when the device is held in both hands.
    private static void BuildSideButtons(ManualAlignmentControllerIos controller)
    {
        var canvas = UIFactory.CreateCanvas("Alignment UI");
        canvas.SortingOrder = 50;
        canvas.Transform.SetParent(controller.Transform, false);
        foreach (float side in new[] { 0f, 1f })
        {
            var button = UIFactory.CreateImage(canvas.Transform, side == 0f ? "Left Side Button" : "Right Side Button", null, new Color(1f, 1f, 1f, 0.35f));
            button.Rect().SetPlacement(new Vector2(side, 0.3f), new Vector2(side, 0.7f), new Vector2(side, 0.5f), new Vector2(side == 0f ? 12f : -12f, 0f), new Vector2(110f, 0f));
            var label = UIFactory.CreateLabel(button.Transform, "Hold", 22f, "Label");
            label.Alignment = TextAnchor.MiddleCenter;
            label.Color = Color.White;
            label.Rect().SetPlacement(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
            button.SceneObject.SetActive(false);
            controller._alignmentAreaRectTransforms.Add(button.Rect());
        }
        canvas.SceneObject.SetActive(false);
        controller._alignmentUi = canvas.SceneObject;
    }

    /// <summary>The popup's picture: a floor outline with arrows for moving and a ring for turning.</summary>
    public static Texture2D AlignmentPicture()
    {
        const int size = 128;
        var pixels = new Color32[size * size];
        var ink = new Color32(60, 130, 240, 255);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x - size / 2f + 0.5f, dy = y - size / 2f + 0.5f;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                bool ring = r is > 50f and < 56f;
                bool cross = (MathF.Abs(dx) < 4f && MathF.Abs(dy) < 36f) || (MathF.Abs(dy) < 4f && MathF.Abs(dx) < 36f);
                bool heads = MathF.Abs(dx) + MathF.Abs(MathF.Abs(dy) - 34f) < 12f && MathF.Abs(dy) > 28f
                    || MathF.Abs(dy) + MathF.Abs(MathF.Abs(dx) - 34f) < 12f && MathF.Abs(dx) > 28f;
                pixels[y * size + x] = ring || cross || heads ? ink : new Color32(0, 0, 0, 0);
            }
        var texture = new Texture2D(size, size, TextureFormat.RGBA32, false) { Name = "Manual Alignment" };
        texture.SetPixels32(pixels);
        texture.Apply(false);
        return texture;
    }
}
