using System.Diagnostics.CodeAnalysis;
using Talven.Engine;
using Talven.Platform.InputToolkit;
using Talven.Platform.XR.Simulation;

namespace Talven.Platform.AR;

/// <summary>
/// The handheld's camera, on the AR camera's object. It asks for the camera permission when enabled,
/// then takes a picture each frame (from the camera's pose, of the simulated room or the scripted feed)
/// and raises <see cref="FrameReceived"/>. The picture's centred part with the screen's aspect is what
/// the screen shows.
/// </summary>
public sealed class ArCameraManager : Component
{
    private readonly PermissionCallbacks _permission = new();
    private CameraFrameProducer? _producer;
    private readonly DeviceFeed _feed = new();
    private byte[] _output = [];
    private bool _outputBusy;

    public ArCameraManager()
    {
        _permission.PermissionGranted += _ => PermissionGranted = true;
        _permission.PermissionDenied += _ => PermissionGranted = false;
        _permission.PermissionDeniedAndDontAskAgain += _ => PermissionGranted = false;
    }

    /// <summary>Whether the user let the app use the camera.</summary>
    public bool PermissionGranted { get; private set; }

    /// <summary>The camera picture's size (landscape, as a phone's sensor gives it).</summary>
    public int ImageWidth { get; set; } = 1920;

    public int ImageHeight { get; set; } = 1440;

    public event Action<ArCameraFrameEventArgs>? FrameReceived;

    /// <summary>The lens pose the newest picture was taken from.</summary>
    public Pose? LatestFramePose => _producer?.Latest?.LensPose;

    /// <summary>The newest picture, held until the image is disposed; false before the first.</summary>
    public bool TryAcquireLatestCpuImage([NotNullWhen(true)] out ArCpuImage? image)
    {
        image = null;
        if (_producer?.Latest is not { } frame || !PermissionGranted) return false;
        image = new ArCpuImage(frame, this);
        return true;
    }

    /// <summary>
    /// The lens of a picture whose centred screen-aspect part covers exactly the camera's view on the
    /// screen (square pixels).
    /// </summary>
    public static PinholeLens LensFor(Camera camera, int imageWidth, int imageHeight, int screenWidth, int screenHeight)
    {
        float a = (float)screenHeight / screenWidth;
        float visibleHeight = (float)imageHeight / imageWidth > a ? (int)(a * imageWidth) : imageHeight;
        float f = visibleHeight / 2f / MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        return new PinholeLens(imageWidth, imageHeight, f, f, imageWidth / 2f, imageHeight / 2f);
    }

    protected override void OnEnable()
    {
        _producer = new CameraFrameProducer();
        PermissionGranted = Permission.HasUserAuthorizedPermission(Permission.Camera);
        if (!PermissionGranted) Permission.RequestUserPermission(Permission.Camera, _permission);
    }

    protected override void OnDisable()
    {
        _producer?.Dispose();
        _producer = null;
    }

    protected override void OnDestroy() => _feed.Dispose();

    protected override void Update()
    {
        if (_producer is null || !PermissionGranted || ArDeviceScript.CameraStopped) return;
        var feed = _feed.Current();
        if (feed is null) return;
        feed.Tick();
        if (_producer.Collect()) FrameReceived?.Invoke(new ArCameraFrameEventArgs(_producer.Latest!.Number, Time.CurrentTime));
        var camera = SceneObject.GetComponent<Camera>() ?? Camera.Main;
        if (camera is null) return;
        var lens = LensFor(camera, ImageWidth, ImageHeight, Screen.Width, Screen.Height);
        _producer.TryStart(feed, new Pose(camera.Transform.Position, camera.Transform.Rotation), lens);
    }

    internal byte[] RentOutput(int length, bool none)
    {
        if (none) return [];
        if (_outputBusy) return new byte[length];
        _outputBusy = true;
        if (_output.Length != length) _output = new byte[length];
        return _output;
    }

    internal void ReturnOutput(byte[] output)
    {
        if (ReferenceEquals(output, _output)) _outputBusy = false;
    }
}
