using System.Numerics;
using QRCoder;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Engine.XR;
using Talven.Platform.AR;
using Talven.Platform.XR.Simulation;

namespace Talven.Demos.Headset;

/// <summary>
/// The AR camera demo (--demo arcamera --xr simulate): a simulated room with a QR code on the wall ahead,
/// seen through the headset's passthrough behind a virtual cube, with the decoded text and dots on the
/// code's finder patterns drawn over it. --ar-camera PATH shows a picture or a video instead of the room.
/// </summary>
public static class ArCameraDemoScene
{
    public const string Name = "AR Camera Demo";
    public const string CodeText = "TalvenXR QR test";

    public static void Build(Scene scene, string? cameraFile)
    {
        RenderSettings.AmbientLight = new Color(0.45f, 0.45f, 0.5f);
        var sun = new SceneObject("Sun");
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        sun.Transform.Rotation = Mathx.FromEuler(50f, -30f, 0f);

        var room = SimulatedRoom.Create(new Vector3(4f, 3f, 4f), new Vector3(0f, 0f, -0.5f));
        room.AddPoster("QR Code", CodeTexture(CodeText), new Vector3(0f, 1.6f, 1.5f), Quaternion.Identity, new Vector2(0.2f, 0.2f));

        var rig = new SceneObject("XR Rig");
        var head = new SceneObject("Main Camera") { Tag = "MainCamera" };
        head.Transform.SetParent(rig.Transform, false);
        head.Transform.Position = new Vector3(0f, 1.6f, 0f);
        var camera = head.AddComponent<Camera>();
        // The lens's own vertical field of view, so its picture fills the window's height.
        camera.FieldOfView = 2f * MathF.Atan(PinholeLens.Passthrough.Height / 2f / PinholeLens.Passthrough.Fy) * 180f / MathF.PI;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0f, 0f, 0f, 0f);
        SimulatedRoom.HideFrom(camera);
        head.AddComponent<TrackedPoseDriver>().Node = XRNode.Head;

        var kit = new SceneObject("Headset Kit");
        var access = kit.AddComponent<PassthroughCameraAccess>();
        kit.AddComponent<EnvironmentRaycastManager>();
        var layer = new SceneObject("Quest Passthrough").AddComponent<PassthroughLayer>();
        layer.Kind = PassthroughKind.Quest;

        // Something virtual in front of the real room.
        var cube = Primitives.Create(PrimitiveType.Cube);
        cube.Name = "Virtual Cube";
        cube.Transform.Position = new Vector3(0.35f, 1.45f, 1.1f);
        cube.Transform.Rotation = Mathx.FromEuler(15f, 30f, 0f);
        cube.Transform.LocalScale = Vector3.One * 0.14f;
        cube.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Standard")!) { Color = new Color(0.95f, 0.55f, 0.2f) };

        var canvas = UIFactory.CreateCanvas("AR Camera Overlay");
        var demo = canvas.SceneObject.AddComponent<ArCameraDemo>();
        demo.Access = access;
        demo.Layer = layer;
        demo.Overlay = canvas;
        var panel = UIFactory.CreateImage(canvas.Transform, "Status Panel", new Vector2(1000, 64), new Color(0.1f, 0.1f, 0.12f, 0.75f));
        panel.Rect().SetPlacement(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -12), new Vector2(1000, 64));
        demo.Status = UIFactory.CreateLabel(panel.Transform, "Starting the passthrough camera...", 20f, "Status");
        demo.Status.HorizontalOverflow = HorizontalWrapMode.Wrap;
        demo.Status.Color = Color.White;
        demo.Status.Alignment = TextAnchor.MiddleCenter;
        demo.Status.Rect().SetPlacement(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-24, 0));
        Color[] colours = [new(1f, 0.25f, 0.25f), new(0.25f, 1f, 0.35f), new(0.3f, 0.55f, 1f)];
        demo.Dots = colours.Select((c, i) =>
        {
            var dot = UIFactory.CreateImage(canvas.Transform, $"Finder Dot {i}", new Vector2(14, 14), c);
            dot.Rect().SetPlacement(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(14, 14));
            dot.SceneObject.SetActive(false);
            return dot;
        }).ToArray();

        if (cameraFile is not null)
        {
            try
            {
                ArDeviceScript.Feed = CameraFeedFile.Open(cameraFile);
            }
            catch (Exception e) when (e is IOException or ArgumentException or FormatException or UnauthorizedAccessException)
            {
                Log.Error("[ArCameraDemo] " + e.Message);
                demo.Failure = e.Message;
            }
        }
    }

    /// <summary>A printed code: its modules with the quiet zone, 8 pixels a module, dark on white.</summary>
    public static Texture2D CodeTexture(string text)
    {
        using var generator = new QRCodeGenerator();
        using var data = generator.CreateQrCode(text, QRCodeGenerator.ECCLevel.M);
        int modules = data.ModuleMatrix.Count, scale = 8, side = modules * scale;
        var rows = new byte[side * side * 4];
        for (int y = 0; y < side; y++)
            for (int x = 0; x < side; x++)
            {
                // Texture rows run bottom first; the code's top row is the module matrix's first.
                bool dark = data.ModuleMatrix[modules - 1 - y / scale][x / scale];
                int o = (y * side + x) * 4;
                rows[o] = rows[o + 1] = rows[o + 2] = dark ? (byte)0 : (byte)255;
                rows[o + 3] = 255;
            }
        var texture = new Texture2D(side, side, TextureFormat.RGBA32, false) { Name = "QR Code" };
        texture.LoadRawTextureData(rows);
        texture.Apply(false);
        return texture;
    }
}
