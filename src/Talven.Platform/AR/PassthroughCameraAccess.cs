using System.Numerics;
using Talven.Engine;
using Talven.Platform.InputToolkit;
using Talven.Platform.XR.Simulation;

namespace Talven.Platform.AR;

/// <summary>
/// The headset's passthrough camera (Quest kind only): the newest picture as a texture whose rows run
/// top row first, the lens's offset from the head camera, and rays through viewport points of the lens.
/// It asks for the camera permission when enabled and plays once the user grants it.
/// </summary>
public sealed class PassthroughCameraAccess : Component
{
    /// <summary>Where the lens sits relative to the head camera (a little right of and below the eyes).</summary>
    public static readonly Pose FixedLensOffset = new(new Vector3(0.032f, -0.018f, 0.07f), Quaternion.Identity);

    private readonly PermissionCallbacks _permission = new();
    private CameraFrameProducer? _producer;
    private readonly DeviceFeed _feed = new();
    private Texture2D? _texture;
    private CameraFrame? _unshown;
    private bool _asked;

    public PassthroughCameraAccess() => _permission.PermissionGranted += _ => _asked = false;

    /// <summary>The newest picture, or null before the first and while the camera is not playing.</summary>
    /// <remarks>A new picture is copied into the texture when first asked for, so frames nobody looks at cost nothing.</remarks>
    public Texture2D? CurrentTexture
    {
        get
        {
            if (!IsPlaying) return null;
            if (_unshown is { } frame)
            {
                _unshown = null;
                _texture = FrameTexture.Upload(frame.Buffer, _texture, "Passthrough Camera");
            }
            return _texture;
        }
    }

    public bool IsPlaying => ActiveOnQuest && Permission.HasUserAuthorizedPermission(Permission.Camera) && !ArDeviceScript.CameraStopped;

    /// <summary>The lens's position and rotation relative to the head camera.</summary>
    public Pose LensOffset => FixedLensOffset;

    public PinholeLens Intrinsics => PinholeLens.Passthrough;

    /// <summary>The lens pose the current texture was taken from.</summary>
    public Pose FramePose { get; private set; }

    /// <summary>Counts the pictures shown so far.</summary>
    public long FrameCount { get; private set; }

    private bool ActiveOnQuest => IsActiveAndEnabled && XrSimulation.Current?.Kind == SimulatedHeadsetKind.Quest;

    /// <summary>The ray from the lens at <paramref name="cameraPose"/> through a viewport point (0..1, from the bottom-left).</summary>
    public Ray ViewportPointToRay(Vector2 viewportPoint, Pose cameraPose) => Intrinsics.ViewportPointToRay(viewportPoint, cameraPose);

    /// <summary>The lens pose for a head camera pose.</summary>
    public static Pose LensPoseFor(Pose head) =>
        new(head.Position + Vector3.Transform(FixedLensOffset.Position, head.Rotation), head.Rotation * FixedLensOffset.Rotation);

    protected override void OnEnable()
    {
        _producer = new CameraFrameProducer();
        if (!Permission.HasUserAuthorizedPermission(Permission.Camera) && !_asked)
        {
            _asked = true;
            Permission.RequestUserPermission(Permission.Camera, _permission);
        }
    }

    protected override void OnDisable()
    {
        _unshown = null;
        _producer?.Dispose();
        _producer = null;
    }

    protected override void OnDestroy()
    {
        _feed.Dispose();
        if (_texture is not null) Destroy(_texture);
        _texture = null;
    }

    protected override void Update()
    {
        if (_producer is null || !IsPlaying) return;
        var feed = _feed.Current();
        if (feed is null) return;
        feed.Tick();
        if (_producer.Collect()) Show(_producer.Latest!);
        if (HeadPose() is { } head) _producer.TryStart(feed, LensPoseFor(head), Intrinsics);
    }

    private void Show(CameraFrame frame)
    {
        _unshown = frame;
        FramePose = frame.LensPose;
        FrameCount++;
    }

    private static Pose? HeadPose()
    {
        if (Camera.Main is { } main) return new Pose(main.Transform.Position, main.Transform.Rotation);
        return XrSimulation.Current is { } sim ? new Pose(sim.HeadPosition, sim.HeadRotation) : null;
    }
}
