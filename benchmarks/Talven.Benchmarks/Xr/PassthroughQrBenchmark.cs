using System.Numerics;
using BenchmarkDotNet.Attributes;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Platform.AR;
using Talven.Platform.InputToolkit;
using Talven.Platform.XR.Simulation;

namespace Talven.Benchmarks.Xr;

/// <summary>
/// The simulated headset's passthrough camera: a 1280 x 960 picture of a 0.2 m code on the wall 1.5 m ahead,
/// drawn in software and decoded, as a pool thread does it (goal: under 40 ms), and one headless frame's
/// main-thread work with the camera playing (goal: under 1 ms, nothing allocated after the first frames).
/// </summary>
[MemoryDiagnoser]
public class PassthroughQrBenchmark
{
    private EngineTestHost? _host;
    private SimulatedRoom? _room;
    private readonly FrameBuffer _frame = new();
    private readonly QrCodeReader _reader = new();
    private Pose _lensPose;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineTestHost();
        XrSimulation.Start(desktopControls: false, kind: SimulatedHeadsetKind.Quest);
        _room = SimulatedRoom.Create(new Vector3(4f, 3f, 4f), new Vector3(0f, 0f, -0.5f));
        _room.AddPoster("Code", Code(), new Vector3(0f, 1.6f, 1.5f), Quaternion.Identity, new Vector2(0.2f, 0.2f));
        var head = new SceneObject("Main Camera") { Tag = "MainCamera" };
        head.AddComponent<Camera>();
        head.Transform.Position = new Vector3(0f, 1.6f, 0f);
        _lensPose = PassthroughCameraAccess.LensPoseFor(new Pose(head.Transform.Position, head.Transform.Rotation));
        var access = new SceneObject("Kit").AddComponent<PassthroughCameraAccess>();
        _host.RunUntil(() => access.FrameCount > 3);
        if (ProduceAndDecode() != "TalvenXR QR test") throw new InvalidOperationException("The code does not read.");
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark]
    public string? ProduceAndDecode()
    {
        new RoomCameraFeed(_room!).Render(_lensPose, PinholeLens.Passthrough, _frame);
        return _reader.Decode(_frame.Pixels, _frame.Width, _frame.Height)?.Text;
    }

    [Benchmark]
    public void MainThreadFrame() => _host!.Step();

    // The printed code: its modules with the quiet zone, 8 pixels each.
    internal static Texture2D Code()
    {
        using var generator = new QRCoder.QRCodeGenerator();
        using var data = generator.CreateQrCode("TalvenXR QR test", QRCoder.QRCodeGenerator.ECCLevel.M);
        int n = data.ModuleMatrix.Count, side = n * 8;
        var rows = new byte[side * side * 4];
        for (int y = 0; y < side; y++)
            for (int x = 0; x < side; x++)
            {
                bool dark = data.ModuleMatrix[n - 1 - y / 8][x / 8];
                int o = (y * side + x) * 4;
                rows[o] = rows[o + 1] = rows[o + 2] = dark ? (byte)0 : (byte)255;
                rows[o + 3] = 255;
            }
        var texture = new Texture2D(side, side, TextureFormat.RGBA32, false);
        texture.LoadRawTextureData(rows);
        texture.Apply(false);
        return texture;
    }
}
