using System.Numerics;
using Talven.Engine;
using Talven.Platform.AR;
using Talven.Platform.InputToolkit;
using Talven.Platform.XR.Simulation;

namespace Talven.Tests.Platform.AR;

/// <summary>A simulated room (4 x 3 x 4 m, the wall ahead 1.5 m before a head at 1.6 m) and the camera at the head.</summary>
public sealed class ArRoomFixture
{
    public const float EyeHeight = 1.6f;
    public const float WallAhead = 1.5f;
    public const float CodeSize = 0.2f;

    /// <param name="kind">The headset; null is a handheld (no headset runs).</param>
    public ArRoomFixture(SimulatedHeadsetKind? kind = SimulatedHeadsetKind.Quest)
    {
        Simulation = kind is { } k ? XrSimulation.Start(desktopControls: false, kind: k) : null;
        Room = SimulatedRoom.Create(new Vector3(4f, 3f, 4f), new Vector3(0f, 0f, WallAhead - 2f));
        var head = new SceneObject("Main Camera") { Tag = "MainCamera" };
        Camera = head.AddComponent<Camera>();
        Camera.FieldOfView = 70f;
        SetHead(new Vector3(0f, EyeHeight, 0f), Quaternion.Identity);
        Code = QrFixture.Create();
    }

    public XrSimulation? Simulation { get; }

    public SimulatedRoom Room { get; }

    public Camera Camera { get; }

    public QrFixture Code { get; }

    public void SetHead(Vector3 position, Quaternion rotation)
    {
        Camera.Transform.SetPositionAndRotation(position, rotation);
        Simulation?.SetHeadPose(position, rotation);
    }

    public void LookAt(Vector3 from, Vector3 target) => SetHead(from, Mathx.LookRotation(target - from, Vector3.UnitY));

    /// <summary>Hangs the test code (8 texture pixels a module) seen from the side <paramref name="rotation"/>'s −Z points to.</summary>
    public RoomPoster Hang(Vector3 center, Quaternion rotation, bool inverted = false, float size = CodeSize)
    {
        int side = Code.Size * 8;
        var texture = new Texture2D(side, side, TextureFormat.RGBA32, false);
        texture.LoadRawTextureData(Code.TextureRows(8, inverted));
        texture.Apply(false);
        return Room.AddPoster("QR Poster", texture, center, rotation, new Vector2(size, size));
    }

    public RoomPoster HangOnWallAhead(bool inverted = false) => Hang(new Vector3(0f, EyeHeight, WallAhead), Quaternion.Identity, inverted);

    /// <summary>A code lying on the floor, its top edge away from the head (+z).</summary>
    public RoomPoster LayOnFloor(float z) => Hang(new Vector3(0f, 0f, z), Mathx.LookRotation(-Vector3.UnitY, Vector3.UnitZ));

    /// <summary>Where the code's finder centres (bottom-left, top-left, top-right) are in the world.</summary>
    public Vector3[] FinderCentresInWorld(RoomPoster poster) =>
        Code.FinderCentres().Select(m => poster.PointAt(m.X / Code.Size, 1f - m.Y / Code.Size)).ToArray();

    /// <summary>The midpoint of the finder triangle's longest side: the code's centre in the picture.</summary>
    public static Vector2 Centre(Vector2[] p)
    {
        float d01 = Vector2.DistanceSquared(p[0], p[1]), d02 = Vector2.DistanceSquared(p[0], p[2]), d12 = Vector2.DistanceSquared(p[1], p[2]);
        if (d01 >= d02 && d01 >= d12) return (p[0] + p[1]) / 2f;
        if (d02 >= d01 && d02 >= d12) return (p[0] + p[2]) / 2f;
        return (p[1] + p[2]) / 2f;
    }

    public static Pose PoseOf(Camera camera) => new(camera.Transform.Position, camera.Transform.Rotation);
}
