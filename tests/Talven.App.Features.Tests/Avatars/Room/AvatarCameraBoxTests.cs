/*
 * Exercises the avatar preview box inside an engine test host. The constructor hangs each hand of
 * a rig under its own tracker before initialising the rig, then builds a box from bare child
 * objects and gives it to the rig's manager. The tests drive the box through opening, equipping
 * and closing, or through a manager's start, and read the result from parents, local positions and
 * active flags.
 */
using System.Numerics;
using Talven.Avatars;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Tests.Foundation;

namespace Talven.Tests.Avatars;

/// <summary>The preview box: placing the avatar and its trackers, the loading symbol, closing.</summary>
public sealed class AvatarCameraBoxTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    private readonly LogCapture _logs = new(reset: false);
    private readonly AvatarRig _rig;
    private readonly AvatarCameraBox _box;

    public AvatarCameraBoxTests()
    {
        _rig = new AvatarRig(_host);
        foreach (bool left in new[] { true, false })
        {
            var tracker = new SceneObject(left ? "LeftTracker" : "RightTracker");
            tracker.Transform.SetParent(_rig.Avatar.Transform, false);
            (left ? _rig.Avatar.LeftHand : _rig.Avatar.RightHand)!.Transform.SetParent(tracker.Transform, false);
            if (left) _rig.Avatar.LeftHandTrackerObject = tracker;
            else _rig.Avatar.RightHandTrackerObject = tracker;
        }
        _rig.Initialize();
        var so = new SceneObject("Box");
        _box = so.AddComponent<AvatarCameraBox>();
        Transform Child(string name)
        {
            var t = new SceneObject(name).Transform;
            t.SetParent(so.Transform, false);
            return t;
        }
        _box.AvatarHolder = Child("Holder");
        _box.RightHandHolder = Child("Right");
        _box.LeftHandHolder = Child("Left");
        _box.BoxModel = Child("Model").SceneObject;
        _box.HaloCanvas = Child("Halo").SceneObject;
        _box.LoadSymbol = Child("Loading").SceneObject;
        _box.AvatarCamera = Child("Camera").SceneObject.AddComponent<Camera>();
        _rig.Manager.CameraBox = _box;
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Opening_places_the_trackers_mirrored_hides_the_hands_when_asked_and_shows_the_symbol_until_ready()
    {
        // Switched off first, so the active check after opening proves that opening turned it on.
        _box.SceneObject.SetActive(false);
        _box.OpenAvatarCamera(_rig.Avatar, new CameraBoxSettings { ShowHands = false, ShowHalo = true, LocalHandPosOffset = new Vector3(0.1f, 0, 0.2f), AvatarTexture = AvatarCameraBox.GetTexture(64, 64) });
        Assert.True(_box.SceneObject.ActiveSelf);
        Assert.Same(_box.AvatarHolder, _rig.Avatar.Transform.Parent);
        var right = _rig.Avatar.RightHandTrackerObject!.Transform;
        var left = _rig.Avatar.LeftHandTrackerObject!.Transform;
        // The offset is given for the right hand, and the left gets it with X negated: 0.1 becomes
        // -0.1, while Y and Z stay 0 and 0.2.
        Assert.Equal((new Vector3(0.1f, 0, 0.2f), new Vector3(-0.1f, 0, 0.2f)), (right.LocalPosition, left.LocalPosition));
        Assert.False(right.SceneObject.ActiveSelf);
        Assert.False(_rig.Avatar.RightHand!.HandVisible);
        Assert.Equal((false, true), (_box.BoxModel!.ActiveSelf, _box.HaloCanvas!.ActiveSelf));
        Assert.True(_box.LoadSymbol!.ActiveSelf);
        Assert.DoesNotContain(_logs.Infos, l => l.StartsWith("[Avatar] LocalScale", StringComparison.Ordinal));

        // The symbol is still on before this because the avatar has not been equipped; finishing
        // the equipment is what turns it off.
        _rig.Equip();
        Assert.False(_box.LoadSymbol.ActiveSelf);

        _box.CloseAvatarCamera();
        // A frame passes before the checks; a destroyed engine object converts to false, which is
        // how the next line sees that the avatar is gone.
        _host.Step();
        Assert.False(_rig.Avatar);
        Assert.Null(_box.GetAvatarTexture());
        Assert.Equal(0, _box.RightHandHolder!.ChildCount);
        // Closing again when no avatar is left must be harmless and leave the box off.
        _box.CloseAvatarCamera();
        Assert.False(_box.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_manager_closes_the_box_when_it_starts_and_the_angle_turns_the_holder()
    {
        _box.SceneObject.SetActive(true);
        // A second manager, separate from the rig's, so the closing seen below comes from its
        // Initialize.
        var manager = new SceneObject("Other").AddComponent<TalvenAvatarManager>();
        manager.CameraBox = _box;
        manager.Initialize();
        Assert.False(_box.SceneObject.ActiveSelf);
        _box.SetAvatarAngle(90);
        Assert.Equal(90f, _box.GetAvatarAngle(), 3);
    }
}
