/*
 * Times one headless engine frame with and without hand tools, and the laser's beam cast against a
 * plain raycast. Setup builds the same colliders for both parameter values and returns early when
 * WithTools is false, which leaves the tool fields null; Frame and the two casts branch on that.
 * Otherwise it joins an offline room, has a hand grab a spawned laser and steps the host until the
 * beam exists. Frame changes focus and restarts a finished flight before it steps the host, while
 * the casts run without stepping.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Talven.AppState;
using Talven.Assets;
using Talven.Avatars;
using Talven.Avatars.Hands;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Multiplayer.Matchmaking;
using Talven.Platform.InputToolkit;
using Talven.Platform.Rooms;
using Talven.UI.Tools;
using Talven.Xr.Interaction.Tools;
using Talven.XRCore;

namespace Talven.Benchmarks.Xr;

/// <summary>
/// One headless frame with a held laser pointer in an offline room (the glue, the beam cast among 500 colliders,
/// the reticle), the hand-pose trigger resolving both hands and one tool flying back to its controller, against
/// the same frame without them (goal: the difference under 30 µs, no allocation once warm); and the beam's cast
/// against the same Physics.Raycast made directly (goal: within 1.1x).
/// </summary>
[MemoryDiagnoser]
public class ToolFrameBenchmark
{
    private EngineTestHost? _host;
    private RoomClient? _client;
    private LaserPointerVisuals? _beam;
    private XrKit_HandPoseTrigger? _poses;
    private SpherePointer? _left, _right;
    private SceneObject? _leftTarget, _rightTarget;
    private LaserPointer? _flying;
    private Transform? _origin;

    [Params(false, true)]
    public bool WithTools { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineTestHost();
        // The fixed seed gives both parameter values the same boxes, so their frames differ only
        // by the tools.
        var random = new Random(5);
        for (int i = 0; i < 500; i++)
        {
            var box = new SceneObject("Box " + i);
            box.Transform.Position = new Vector3(random.NextSingle() * 20f - 10f, random.NextSingle() * 3f, random.NextSingle() * 20f - 10f);
            box.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.3f);
        }
        // Box centres stay below z = 10, so for a ray along +Z the wall at z = 12 stands behind
        // them all.
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0f, 1.5f, 12f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(30f, 5f, 0.2f);
        _host.Step();
        if (!WithTools) return;

        new ToolInteractionState().Publish(true);
        var devices = new SceneObject("Devices").AddComponent<BaseXRDeviceManager>();
        var controller = new SceneObject("Left controller").Transform;
        controller.Position = new Vector3(-0.2f, 1.1f, 0.3f);
        devices.ActiveDevices[BaseXRDeviceManager.XRDeviceType.ControllerLeft] = controller;

        _client = new RoomClient(new RoomClientSettings { OfflineMode = true });
        var spawner = new SceneObject("Spawner");
        // Kept inactive until the view has its client and id, so that the components are activated
        // with both already set.
        spawner.SetActive(false);
        var view = spawner.AddComponent<NetworkView>();
        view.Client = _client;
        view.ViewId = 7;
        spawner.AddComponent<ObjectSpawner>();
        spawner.SetActive(true);
        _client.Connect();
        _client.CreateRoom("tools");
        var manager = ToolAssets.AddToolManager(new SceneObject("Tools"));

        var hand = new SceneObject("Right hand").AddComponent<SpherePointer>();
        hand.Controller = new BenchHand(Handedness.Right);
        hand.Transform.Position = new Vector3(0.2f, 1.2f, 0.4f);
        var held = manager.SpawnLaserPointer()!.GetComponent<LaserPointer>()!;
        held._destroyAfterTime = false;
        held.GetComponent<XrKit_ToolGrabHandler>()!.OnPointerDown(new ToolkitPointerEventData(hand, ToolkitActions.GripPress));
        // The beam is reached through _sync, which may take several frames to appear. If it is
        // still null after 30 steps, the next line throws and setup fails instead of timing a
        // frame without a beam.
        for (int i = 0; i < 30 && held._sync is null; i++) _host.Step();
        _beam = held._sync!.GetComponent<LaserPointerVisuals>()!;
        // DirectRaycast reads this same transform, so both casts start from one pose.
        _origin = _beam._pointerOrigin;

        // A second laser, not handed out by the manager, that keeps flying back.
        _flying = EngineObject.Instantiate(ToolAssets.BuildLaserWrapper()).GetComponent<LaserPointer>()!;
        _flying._destroyAfterTime = false;
        _flying.SceneObject.SetActive(true);

        _poses = new SceneObject("Poses").AddComponent<XrKit_HandPoseTrigger>();
        _left = Pointer(Handedness.Left);
        _right = Pointer(Handedness.Right);
        _leftTarget = Configured();
        _rightTarget = Configured();
        _host.Step(3);
    }

    private sealed class BenchHand(Handedness handedness) : BaseController(handedness, default)
    {
        protected override void UpdateController() { }
    }

    private static SpherePointer Pointer(Handedness side)
    {
        var pointer = new SceneObject("Pose pointer " + side).AddComponent<SpherePointer>();
        pointer.Controller = new BenchHand(side);
        return pointer;
    }

    private static SceneObject Configured()
    {
        var so = new SceneObject("Configured");
        so.AddComponent<XrKit_ObjectHandPoseConfiguration>()._handPoseConfiguration = new HandPoseConfiguration { _priority = 1, _focusStayPose = HandPose.GrabSuggest };
        return so;
    }

    // The toolkit's events are made once: the frame measures the trigger, not the toolkit's event objects.
    private readonly Dictionary<(Pointer, bool), FocusEventData> _events = new();

    /// <summary>
    /// Events are cached by pointer and by whether the target is null, so two pointers need at most
    /// four. The left hand's first call stores (null to target), its second (target to null), and
    /// its third reuses the first. This holds only while each pointer alternates between null and
    /// one fixed target; a second target would get the event of the first.
    /// </summary>
    private void Focus(Pointer pointer, SceneObject? target)
    {
        // Read before Details is replaced, since the event must carry the target being left.
        var old = pointer.Result.CurrentPointerTarget;
        pointer.Result.Details = new FocusDetails { Object = target };
        if (!_events.TryGetValue((pointer, target is null), out var e)) _events[(pointer, target is null)] = e = new FocusEventData(pointer, old, target);
        _poses!.OnFocusChanged(e);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _client?.Dispose();
        _host?.Dispose();
    }

    [Benchmark]
    public void Frame()
    {
        if (WithTools)
        {
            // Both hands change focus (an entry in, an entry out), so the trigger resolves both at the frame's end.
            Focus(_left!, _left!.Result.CurrentPointerTarget is null ? _leftTarget : null);
            Focus(_right!, _right!.Result.CurrentPointerTarget is null ? _rightTarget : null);
            // A flight spans several frames, so it is restarted only once it has ended, from the
            // same position and scale each time.
            if (!_flying!.ReturnFlight.IsFlying)
            {
                _flying.Transform.Position = new Vector3(1f, 1.5f, 1f);
                _flying.Transform.LocalScale = Vector3.One;
                _flying.ReturnFlight.Begin(null);
            }
        }
        _host!.Step();
    }

    [Benchmark]
    public void BeamCast()
    {
        // Without tools this is the same cast as DirectRaycast's fallback, so the two should then
        // time alike.
        if (_beam is not null) _beam.CastBeam();
        else Talven.Engine.Physics.Raycast(new Vector3(0.2f, 1.2f, 0.5f), Vector3.UnitZ, out _, LaserPointerVisuals.MaxBeamLength, 1);
    }

    /// <summary>
    /// Returning the hit keeps the raycast from being optimised away as unused.
    /// </summary>
    [Benchmark]
    public bool DirectRaycast()
    {
        var origin = _origin?.Position ?? new Vector3(0.2f, 1.2f, 0.5f);
        var forward = _origin?.Forward ?? Vector3.UnitZ;
        return Talven.Engine.Physics.Raycast(origin, forward, out _, LaserPointerVisuals.MaxBeamLength, 1);
    }
}
