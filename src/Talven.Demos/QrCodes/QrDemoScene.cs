using System.Numerics;
using Talven.Assets;
using Talven.Engine;
using Talven.Platform.XR.Simulation;
using Talven.Demos.Headset;
using Talven.Demos.SpaceSession;

namespace Talven.Demos.QrCodes;

/// <summary>
/// The QR alignment demo (`--demo qr --xr simulate`): the space demo on the simulated Quest-kind headset in
/// passthrough, in a room with a QR code on the floor whose top edge is turned 20 degrees; the headset's scanner
/// finds the code and the space is placed on it.
/// </summary>
public static class QrDemoScene
{
    public const string Name = "QR Demo";
    public const string CodeText = "TalvenXR demo space anchor";

    /// <summary>Where the code lies and how far its top edge is turned from +z.</summary>
    public static readonly Vector3 CodePosition = new(0.5f, 0f, 2.5f);
    public const float CodeYaw = 20f;
    public const float CodeSize = 0.3f;

    /// <summary>Where the head stands while it looks down at the code: steeply, so the probe rays around it land close.</summary>
    public static readonly Vector3 ScanHead = new(0.4f, 1.6f, 1.8f);

    /// <summary>Where the head stands once the space is placed, in the code's frame: back from it, to see the code and the items.</summary>
    public static readonly Vector3 ViewHeadFromCode = new(0f, 1.6f, -2f);

    /// <summary>What the head looks at once the space is placed, in the code's frame.</summary>
    public static readonly Vector3 ViewTargetFromCode = new(0f, 0.4f, 1.8f);

    public static void Build(Scene scene, Func<CancellationToken, Task<string?>>? demoToken)
    {
        SpaceScene.Build(scene, demoToken);
        var camera = Camera.Main!;
        // The lens's own field of view, so the passthrough picture fills the window's height.
        camera.FieldOfView = 2f * MathF.Atan(PinholeLens.Passthrough.Height / 2f / PinholeLens.Passthrough.Fy) * 180f / MathF.PI;
        camera.NearClipPlane = 0.05f;
        var room = SimulatedRoom.Create(new Vector3(7f, 3f, 10f), new Vector3(0f, 0f, 2f));
        var faceUp = Mathx.FromEuler(0f, CodeYaw, 0f) * Mathx.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
        room.AddPoster("QR Code", ArCameraDemoScene.CodeTexture(CodeText), CodePosition + new Vector3(0f, 0.002f, 0f), faceUp, new Vector2(CodeSize, CodeSize));
        SimulatedRoom.HideFrom(camera);
        var kit = ArAssets.CreateHeadsetKit(camera);
        var driver = new SceneObject("QR Demo Driver").AddComponent<QrDemoDriver>();
        driver.Kit = kit;
        driver.Head = camera.Transform;
    }
}
