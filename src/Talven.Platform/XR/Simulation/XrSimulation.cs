/*
 * Plays a headset and two hands or controllers by writing their state into XR input devices. Start
 * connects the devices and registers the simulation as a provider. Script setters only fill
 * pending copies; UpdateDevices moves these into the live state, lets the keyboard and mouse
 * change it, then writes it to the devices. SetMode replaces the two hand devices but keeps the
 * hands' state, and Stop takes everything down again.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.XR;
using Talven.Platform.AR;

namespace Talven.Platform.XR.Simulation;

/// <summary>
/// A simulated headset with two hands or two controllers, as engine XR devices. At the desk:
/// W/A/S/D and Q/E move the head, the right mouse button looks, Left Shift or Space raises the left or
/// right hand (T, Y keep it up), a raised hand follows the mouse at the wheel's depth, the left button
/// pinches or pulls the trigger, G grips, the arrows push the stick and H swaps hands and controllers.
/// Scripts set poses, gestures, buttons, sticks and tracking; what they set shows from the next input phase.
/// </summary>
public sealed class XrSimulation : IXRDeviceProvider
{
    public const string HeadsetModel = "Simulated Headset";
    public const string QuestModel = "Oculus Quest (simulated)";
    public const string PicoModel = "Pico (simulated)";

    /// <summary>
    /// Scratch space shared by both hands: Write fills it and sends it on before the other hand's
    /// turn.
    /// </summary>
    private readonly Vector3[] _joints = new Vector3[XRDeviceState.HandJointCount];
    private readonly SimulatedHand _left = new();
    private readonly SimulatedHand _right = new();
    /// <summary>
    /// Script edits waiting for the next UpdateDevices; null when there are none.
    /// </summary>
    private SimulatedHand? _pendingLeft, _pendingRight;
    private (Vector3 Position, Quaternion Rotation)? _pendingHead;
    private const string QuestSceneMesh = "Simulated Scene Mesh";

    private XRDeviceState? _head;
    private XRDeviceState? _leftDevice, _rightDevice;
    /// <summary>
    /// Degrees gathered from mouse movement. HeadRotation is rebuilt from them while the right
    /// button is held, and walking follows _yaw.
    /// </summary>
    private float _yaw, _pitch;
    /// <summary>
    /// Metres from the camera to a mouse-driven hand, shared by both hands.
    /// </summary>
    private float _depth = 0.5f;
    private bool _keepLeft, _keepRight;

    static XrSimulation() => StaticResets.Register("Platform.XR.Simulation", () => Current = null);

    private XrSimulation(SimulatedInputMode mode, SimulatedHeadsetKind kind)
    {
        Mode = mode;
        Kind = kind;
    }

    /// <summary>The running simulation, or null.</summary>
    public static XrSimulation? Current { get; private set; }

    public SimulatedInputMode Mode { get; private set; }

    public SimulatedHeadsetKind Kind { get; }

    /// <summary>The headset's model text, as the device reports it.</summary>
    public string Model => Kind switch
    {
        SimulatedHeadsetKind.Quest => QuestModel,
        SimulatedHeadsetKind.Pico => PicoModel,
        _ => HeadsetModel,
    };

    /// <summary>Whether the keyboard and mouse drive the simulation (off for scripted tests).</summary>
    public bool UseDesktopControls { get; set; } = true;

    public Vector3 HeadPosition { get; private set; } = new(0f, 1.6f, 0f);

    public Quaternion HeadRotation { get; private set; } = Quaternion.Identity;

    /// <summary>
    /// The live state, not a copy: pending script edits are written over it in the next
    /// UpdateDevices.
    /// </summary>
    public SimulatedHand Left => _left;

    public SimulatedHand Right => _right;

    public XRDeviceState? HeadDevice => _head;

    public XRDeviceState? LeftDevice => _leftDevice;

    public XRDeviceState? RightDevice => _rightDevice;

    public float MoveSpeed { get; set; } = 1.5f;

    public float LookDegreesPerPixel { get; set; } = 0.2f;

    /// <summary>Starts the headset and its hands or controllers; a running simulation is stopped first.</summary>
    public static XrSimulation Start(SimulatedInputMode mode = SimulatedInputMode.Hands, bool desktopControls = true,
        SimulatedHeadsetKind kind = SimulatedHeadsetKind.Plain)
    {
        // Must come before the new start, because Stop also shuts down the display that both
        // simulations use.
        Current?.Stop();
        var s = new XrSimulation(mode, kind) { UseDesktopControls = desktopControls };
        Current = s;
        XRDisplay.Start(s.Model);
        if (kind == SimulatedHeadsetKind.Quest) XrMeshSubsystems.Register(QuestSceneMesh);
        s._head = new XRDeviceState("Simulated Head", InputDeviceCharacteristics.HeadMounted | InputDeviceCharacteristics.TrackedDevice | InputDeviceCharacteristics.Simulated, XRNode.Head);
        // The hands need a place before ConnectHands, which writes their poses to the new devices
        // before connecting them. The head device exists by then too, so it gets its pose in the
        // same pass.
        s._left.Position = s.RestPosition(left: true);
        s._right.Position = s.RestPosition(left: false);
        s.ConnectHands();
        InputDevices.Connect(s._head);
        InputDevices.AddProvider(s);
        s.WriteDevices();
        Log.Info($"[XR] simulation started: {s.Model} with {mode}");
        return s;
    }

    public void Stop()
    {
        InputDevices.RemoveProvider(this);
        DisconnectHands();
        if (_head is not null) InputDevices.Disconnect(_head);
        XRDisplay.Stop();
        XrMeshSubsystems.Unregister(QuestSceneMesh);
        // Stopping an earlier simulation leaves a newer one in Current.
        if (ReferenceEquals(Current, this)) Current = null;
    }

    /// <summary>Swaps hands for controllers or back.</summary>
    public void SetMode(SimulatedInputMode mode)
    {
        // Without this, setting the same mode again would disconnect and replace both devices.
        if (mode == Mode) return;
        DisconnectHands();
        // Set between the two calls because ConnectHands reads it to choose the new devices'
        // names, traits and haptics.
        Mode = mode;
        ConnectHands();
    }

    // ---- scripts (shown from the next input phase) ----

    public void SetHeadPose(Vector3 position, Quaternion rotation) => _pendingHead = (position, rotation);

    public void SetHandPose(bool left, Vector3 position, Quaternion rotation) => Edit(left, h => { h.Position = position; h.Rotation = rotation; });

    public void SetGesture(bool left, HandGesture gesture) => Edit(left, h => h.Gesture = gesture);

    public void SetTrigger(bool left, bool pressed) => Edit(left, h => h.Trigger = pressed);

    public void SetGrip(bool left, bool pressed) => Edit(left, h => h.Grip = pressed);

    public void SetStick(bool left, Vector2 value) => Edit(left, h => h.Stick = value);

    public void SetTracked(bool left, bool tracked) => Edit(left, h => h.IsTracked = tracked);

    /// <summary>Keeps a hand raised where it is, as the T and Y keys do.</summary>
    public void KeepRaised(bool left, bool raised)
    {
        if (left) _keepLeft = raised;
        else _keepRight = raised;
    }

    /// <summary>
    /// Collects script changes for one hand. The first edit after an update copies the live state
    /// and later ones change that same copy, so SetGesture followed by SetTrigger keeps both.
    /// </summary>
    private void Edit(bool left, Action<SimulatedHand> change)
    {
        // A ref to the field itself, so that the assignment below stores the new copy in the field
        // and not just in a local.
        ref var pending = ref left ? ref _pendingLeft : ref _pendingRight;
        pending ??= (left ? _left : _right).Copy();
        change(pending);
    }

    // ---- frame ----

    void IXRDeviceProvider.UpdateDevices()
    {
        // The order decides who wins: scripts first, then desktop controls, then the devices. With
        // desktop controls on, a scripted hand pose therefore lasts only if the hand is raised,
        // for example by KeepRaised; otherwise Drive returns it to its rest place.
        if (_pendingHead is { } head)
        {
            HeadPosition = head.Position;
            HeadRotation = head.Rotation;
            _pendingHead = null;
        }
        Apply(_pendingLeft, _left);
        Apply(_pendingRight, _right);
        // Cleared so that the edits apply once, and the next edit starts from a state that
        // includes what the desktop controls did.
        _pendingLeft = _pendingRight = null;
        if (UseDesktopControls) DesktopControls();
        WriteDevices();
    }

    /// <summary>
    /// Copies into the existing object because Left and Right hand out references to it. A property
    /// added to SimulatedHand must be added here too, or script edits to it are lost.
    /// </summary>
    private static void Apply(SimulatedHand? from, SimulatedHand to)
    {
        if (from is null) return;
        to.Position = from.Position;
        to.Rotation = from.Rotation;
        to.Gesture = from.Gesture;
        to.IsTracked = from.IsTracked;
        to.Trigger = from.Trigger;
        to.Grip = from.Grip;
        to.Menu = from.Menu;
        to.Stick = from.Stick;
    }

    private void DesktopControls()
    {
        float dt = Time.UnscaledDeltaTime;
        if (Input.GetMouseButton(1))
        {
            _yaw += Input.MouseDelta.X * LookDegreesPerPixel;
            // Moving the mouse up lowers the pitch, and the clamp stops the head short of straight
            // up or down. At 0.2 degrees per pixel, 10 pixels turn it 2 degrees.
            _pitch = Math.Clamp(_pitch - Input.MouseDelta.Y * LookDegreesPerPixel, -85f, 85f);
            HeadRotation = Mathx.FromEuler(_pitch, _yaw, 0f);
        }
        // Yaw only, so walking stays level while the head looks up or down.
        var flat = Mathx.FromEuler(0f, _yaw, 0f);
        // Only Y survives from this vector; X and Z are replaced from the keys below.
        var move = new Vector3(Input.GetAxis("Horizontal"), Input.GetAxis("UpDown"), Input.GetAxis("Vertical"));
        // Arrows push the stick, so only W/A/S/D walk.
        move.X = (Input.GetKey(KeyCode.D) ? 1f : 0f) - (Input.GetKey(KeyCode.A) ? 1f : 0f);
        move.Z = (Input.GetKey(KeyCode.W) ? 1f : 0f) - (Input.GetKey(KeyCode.S) ? 1f : 0f);
        // At 1.5 m/s a frame of 0.02 s moves the head 0.03 m along an axis. Opposite keys cancel
        // to 0.
        HeadPosition += Vector3.Transform(new Vector3(move.X, 0f, move.Z), flat) * MoveSpeed * dt + Vector3.UnitY * move.Y * MoveSpeed * dt;

        if (Input.GetKeyDown(KeyCode.H)) SetMode(Mode == SimulatedInputMode.Hands ? SimulatedInputMode.Controllers : SimulatedInputMode.Hands);
        if (Input.GetKeyDown(KeyCode.T)) _keepLeft = !_keepLeft;
        if (Input.GetKeyDown(KeyCode.Y)) _keepRight = !_keepRight;
        // A scroll of 1 moves the hand 5 cm, from 0.5 to 0.55 for instance, within 0.15 to 2.
        _depth = Math.Clamp(_depth + Input.MouseScrollDelta.Y * 0.05f, 0.15f, 2f);
        // A hand is up while its key is held or it is kept raised, but only the held key gives it
        // to the mouse. One hand can thus stay parked while the other is driven.
        bool leftUp = Input.GetKey(KeyCode.LeftShift) || _keepLeft;
        bool rightUp = Input.GetKey(KeyCode.Space) || _keepRight;
        Drive(_left, leftUp, Input.GetKey(KeyCode.LeftShift), left: true);
        Drive(_right, rightUp, Input.GetKey(KeyCode.Space), left: false);
    }

    private void Drive(SimulatedHand hand, bool raised, bool controlled, bool left)
    {
        if (!raised)
        {
            // Only the pose is reset, so a gesture or button set by a script still shows on a
            // lowered hand.
            hand.Position = RestPosition(left);
            hand.Rotation = HeadRotation;
            return;
        }
        if (!controlled) return;
        // Without a main camera the hand keeps its pose, but the buttons below are still read.
        if (Camera.Main is { } cam)
        {
            var ray = cam.ScreenPointToRay(new Vector2(Input.MousePosition.X, Input.MousePosition.Y));
            hand.Position = cam.Transform.Position + ray.Direction * _depth;
            hand.Rotation = Mathx.LookRotation(ray.Direction, Vector3.UnitY);
        }
        bool pinch = Input.GetMouseButton(0);
        hand.Trigger = pinch;
        hand.Grip = Input.GetKey(KeyCode.G);
        // Grip wins over pinch for the shape, while Trigger and Grip can both be true.
        hand.Gesture = hand.Grip ? HandGesture.Grab : pinch ? HandGesture.Pinch : HandGesture.Open;
        hand.Stick = new Vector2((Input.GetKey(KeyCode.RightArrow) ? 1f : 0f) - (Input.GetKey(KeyCode.LeftArrow) ? 1f : 0f),
            (Input.GetKey(KeyCode.UpArrow) ? 1f : 0f) - (Input.GetKey(KeyCode.DownArrow) ? 1f : 0f));
    }

    /// <summary>
    /// Beside, below and in front of the head, turning with it: an unrotated head at (0, 1.6, 0)
    /// puts the left hand at (-0.2, 1.15, 0.25).
    /// </summary>
    private Vector3 RestPosition(bool left) => HeadPosition + Vector3.Transform(new Vector3(left ? -0.2f : 0.2f, -0.45f, 0.25f), HeadRotation);

    private void WriteDevices()
    {
        _head?.SetPose(HeadPosition, HeadRotation);
        _head?.Set(CommonUsages.UserPresence, true);
        Write(_leftDevice, _left, left: true);
        Write(_rightDevice, _right, left: false);
    }

    private void Write(XRDeviceState? device, SimulatedHand hand, bool left)
    {
        if (device is null) return;
        // An untracked hand gets no new pose, buttons or joints, only the lost tracking.
        if (!hand.IsTracked)
        {
            device.SetTracked(false);
            return;
        }
        device.SetPose(hand.Position, hand.Rotation);
        // A button or its matching gesture is enough, so a pinching hand also presses the trigger.
        // The analogue values are only ever 0 or 1.
        bool pinch = hand.Trigger || hand.Gesture == HandGesture.Pinch;
        bool grab = hand.Grip || hand.Gesture == HandGesture.Grab;
        device.Set(CommonUsages.TriggerButton, pinch);
        device.Set(CommonUsages.Trigger, pinch ? 1f : 0f);
        device.Set(CommonUsages.GripButton, grab);
        device.Set(CommonUsages.Grip, grab ? 1f : 0f);
        device.Set(CommonUsages.MenuButton, hand.Menu);
        device.Set(CommonUsages.Primary2DAxis, hand.Stick);
        if (Mode != SimulatedInputMode.Hands) return;
        // The buttons shape the hand only while its gesture is Open, and the trigger comes before
        // the grip. Point with the trigger held still points, though TriggerButton is true.
        var gesture = hand.Gesture == HandGesture.Open && hand.Trigger ? HandGesture.Pinch : hand.Gesture == HandGesture.Open && hand.Grip ? HandGesture.Grab : hand.Gesture;
        HandJointLayout.Fill(gesture, left, _joints);
        // Starts at 1 because Fill leaves index 0 alone. Offsets are turned and moved with the
        // hand: the wrist's (0, 0, -0.06) on an unrotated hand at (0, 1, 0) becomes (0, 1, -0.06).
        // Each joint takes the hand's own rotation.
        for (int j = 1; j < _joints.Length; j++)
            device.SetHandJoint(j, hand.Position + Vector3.Transform(_joints[j], hand.Rotation), hand.Rotation);
    }

    /// <summary>
    /// Creates a fresh pair of devices for the current Mode. DisconnectHands must have run first if
    /// a pair is connected, since the fields are overwritten.
    /// </summary>
    private void ConnectHands()
    {
        var kind = Mode == SimulatedInputMode.Hands
            ? InputDeviceCharacteristics.HandTracking | InputDeviceCharacteristics.TrackedDevice
            : InputDeviceCharacteristics.HeldInHand | InputDeviceCharacteristics.Controller | InputDeviceCharacteristics.TrackedDevice;
        var haptics = Mode == SimulatedInputMode.Controllers ? new HapticCapabilities(1, true, false) : default;
        string what = Mode == SimulatedInputMode.Hands ? "Hand" : "Controller";
        _leftDevice = new XRDeviceState($"Simulated Left {what}", kind | InputDeviceCharacteristics.Left | InputDeviceCharacteristics.Simulated, XRNode.LeftHand) { Haptics = haptics };
        _rightDevice = new XRDeviceState($"Simulated Right {what}", kind | InputDeviceCharacteristics.Right | InputDeviceCharacteristics.Simulated, XRNode.RightHand) { Haptics = haptics };
        // Written before connecting, so the devices already hold a pose and button state when they
        // appear.
        WriteDevices();
        InputDevices.Connect(_leftDevice);
        InputDevices.Connect(_rightDevice);
    }

    private void DisconnectHands()
    {
        if (_leftDevice is not null) InputDevices.Disconnect(_leftDevice);
        if (_rightDevice is not null) InputDevices.Disconnect(_rightDevice);
        // With the fields null, Write skips both hands and a second call disconnects nothing.
        _leftDevice = _rightDevice = null;
    }
}
