/*
 * Checks the finger cursor's ring, the UI poker held by a tool, and the mouse pointer that hides
 * the system cursor. The ring tests replace sensing with a scripted pointer and a cursor whose
 * grabbable check is a plain flag, then call UpdateCursorTransform directly and read the ring's
 * renderer. The poker test enables the toolkit input system and follows an input source from
 * activation to loss. The mouse test drives real button state through host steps, and the static
 * cursor state it changes is restored by releasing the button.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Foundation.State;
using Talven.Platform.InputToolkit;
using Talven.Xr.Interaction.Pointers;

namespace Talven.Tests.Xr.Interaction.Pointers;

public class FingerCursorAndPokerTests : IDisposable
{
    private readonly EngineTestHost _host = new();

    public void Dispose()
    {
        // The input system is static, so leaving it enabled would carry it into the next test.
        // This also runs after tests that did not enable it.
        ToolkitInputSystem.Disable();
        _host.Dispose();
    }

    /// <summary>A near pointer whose nearness, surface distance and normal a test sets.</summary>
    private sealed class ScriptedNearPointer : Pointer
    {
        public bool Near { get; set; }
        public float Distance { get; set; } = float.MaxValue;
        public Vector3 Normal { get; set; }

        public override bool IsNearPointer => true;
        public override bool IsNearObject => Near;

        public override bool TryGetDistanceToNearestSurface(out float distance)
        {
            // The distance is written even when nothing is near; callers must go by the return
            // value.
            distance = Distance;
            return Near;
        }

        public override bool TryGetNormalToNearestSurface(out Vector3 normal)
        {
            normal = Normal;
            // A zero vector has no direction, so a near surface without a set normal reports that
            // it has none.
            return Near && Normal != Vector3.Zero;
        }

        public override bool QueryScene(LayerMask[] masks, out FocusDetails details)
        {
            // Reports no scene hit, which leaves nearness, distance and normal as the only inputs
            // a test controls.
            details = default;
            return false;
        }
    }

    /// <summary>
    /// Keeps detections and losses in one list, so a test can check their order and number. It
    /// reads the source's name during the event, so the source must still be attached to the event
    /// data when it is lost.
    /// </summary>
    private sealed class SourceLog : IToolkitSourceStateHandler
    {
        public List<string> Lines { get; } = new();
        public void OnSourceDetected(SourceStateEventData eventData) => Lines.Add("detected " + eventData.InputSource!.SourceName);
        public void OnSourceLost(SourceStateEventData eventData) => Lines.Add("lost " + eventData.InputSource!.SourceName);
    }

    private sealed class GrabAwareCursor : TalvenFingerCursor
    {
        public bool SphereNear { get; set; }
        /// <summary>
        /// Replaces the cursor's own search with the flag, so no grabbable object has to be placed
        /// in the scene.
        /// </summary>
        protected override bool IsNearGrabbableObject() => SphereNear;
    }

    /// <summary>
    /// Wires the pointer and ring by hand. The pointer starts with nothing near, so a test has to
    /// set Near before the ring has a surface to react to.
    /// </summary>
    private static (GrabAwareCursor Cursor, ScriptedNearPointer Pointer, MeshRenderer Ring) NewCursor()
    {
        var pointer = new SceneObject("poke").AddComponent<ScriptedNearPointer>();
        var o = new SceneObject("finger cursor");
        var cursor = o.AddComponent<GrabAwareCursor>();
        var ring = new SceneObject("ring");
        ring.Transform.SetParent(o.Transform, false);
        var renderer = ring.AddComponent<MeshRenderer>();
        cursor.Pointer = pointer;
        cursor.IndexFingerRingRenderer = renderer;
        return (cursor, pointer, renderer);
    }

    private static float Proximity(Renderer ring)
    {
        var block = new MaterialPropertyBlock();
        // The cursor writes its distance to the renderer's property block and not to the material,
        // so the value has to be read back from the same place.
        ring.GetPropertyBlock(block);
        return block.GetFloat("_Proximity_Distance_");
    }

    /// <summary>
    /// A near surface gives the pointer's own distance. A grabbable counts only when checking is
    /// on, and then gives the fixed minimum. Otherwise the ring is hidden at 1, although the
    /// pointer's Distance is 0.03 in each row.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, true, 0.03f)]
    [InlineData(false, true, true, true, TalvenFingerCursor.MinVisibleRingDistance)]
    [InlineData(false, true, false, false, 1f)]
    [InlineData(false, false, true, false, 1f)]
    public void The_ring_shows_near_a_surface_or_a_grabbable_with_its_proximity(bool pokeNear, bool checkGrabbables, bool sphereNear, bool visible, float proximity)
    {
        var (cursor, pointer, ring) = NewCursor();
        pointer.Near = pokeNear;
        pointer.Distance = 0.03f;
        cursor.CheckForGrabbables = checkGrabbables;
        cursor.SphereNear = sphereNear;

        cursor.UpdateCursorTransform();

        Assert.Equal((visible, proximity), (ring.Enabled, Proximity(ring)));
    }

    /// <summary>
    /// The turn depends on both angle and distance. With the normal at a right angle to the finger,
    /// contact gives the full 90 degrees and half the 0.1 range gives 45. With the normal along the
    /// finger, in either direction, there is no turn.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0.05f, 0f)]
    [InlineData(0f, 0.05f, 45f)]
    [InlineData(0f, 0f, 90f)]
    [InlineData(1f, 0.1f, 0f)]
    public void The_ring_offset_turns_towards_the_pad_as_the_finger_lies_along_the_surface(float normalDotFinger, float distance, float degrees)
    {
        var finger = Vector3.UnitZ;
        var normal = normalDotFinger switch { -1f => -Vector3.UnitZ, 1f => Vector3.UnitZ, _ => Vector3.UnitY };
        var turn = TalvenFingerCursor.PadTurn(Quaternion.Identity, normal, finger, distance / 0.1f);
        // A unit quaternion holds the cosine of half the angle in W, so a W of about 0.7071 gives
        // 2 * 45 = 90 degrees. Abs treats q and -q as the same rotation, and the clamp keeps
        // rounding from pushing Acos outside its domain.
        float angle = 2f * MathF.Acos(Math.Clamp(MathF.Abs(turn.W), 0f, 1f)) * 180f / MathF.PI;
        Assert.Equal(degrees, angle, 2);
    }

    [Fact]
    public void A_finger_without_tracked_joints_keeps_the_ring_on_its_own_pose_facing_a_near_surface()
    {
        var (cursor, pointer, ring) = NewCursor();
        cursor.Transform.Position = new Vector3(0.2f, 1f, 0.4f);
        pointer.Near = true;
        pointer.Distance = 0f;
        // The surface faces straight back at a finger pointing along +Z, so even at distance zero
        // no pad turn is added and the forward direction must come out unchanged.
        pointer.Normal = -Vector3.UnitZ;

        cursor.UpdateCursorTransform();

        Assert.True(Vector3.Distance(cursor.Transform.Position, cursor.GetFingerPosition()) < 1e-5f);
        Assert.True(Vector3.Distance(Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, cursor.GetFingerRotation())) < 1e-4f);
        Assert.True(ring.Enabled);
    }

    [Fact]
    public void A_cursor_without_a_ring_still_updates_without_failing()
    {
        var (cursor, pointer, _) = NewCursor();
        cursor.IndexFingerRingRenderer = null;
        pointer.Near = true;
        // There is nothing to assert: an exception from either update fails the test. The first
        // update lacks only the ring, the second the pointer as well.
        cursor.UpdateCursorTransform();
        cursor.Pointer = null;
        cursor.UpdateCursorTransform();
    }

    [Fact]
    public void The_held_tools_poke_pointer_reports_presses_from_its_own_TalvenUIPoke_source()
    {
        var system = ToolkitInputSystem.Enable();
        var sources = new SourceLog();
        system.RegisterHandler<IToolkitSourceStateHandler>(sources);
        var pen = new SceneObject("pen");
        var tipObject = new SceneObject("tip");
        tipObject.Transform.SetParent(pen.Transform, false);
        // The tip stays inactive until its pointer, poker and finger location are in place,
        // because activating it is what raises the source. The log is registered earlier so that
        // it hears the detection.
        tipObject.SetActive(false);
        var poke = tipObject.AddComponent<TalvenPokePointer>();
        var poker = tipObject.AddComponent<TalvenUIPoker>();
        var fingerLocation = new SceneObject("finger location");
        fingerLocation.Transform.Position = new Vector3(1f, 2f, 3f);
        poker.FingerLocation = fingerLocation.Transform;
        var cursor = new SceneObject("cursor").AddComponent<TalvenFingerCursor>();
        cursor.Transform.SetParent(pen.Transform, false);

        tipObject.SetActive(true);

        Assert.Equal("TalvenUIPoke", poke.InputSourceParent?.SourceName);
        Assert.Same(poker, poke.Controller);
        Assert.Equal((Handedness.Any, TrackingState.NotApplicable), (poker.ControllerHandedness, poker.TrackingState));
        Assert.Equal(new[] { "detected TalvenUIPoke" }, sources.Lines);
        // The cursor was put under the pen, beside the tip. Activation moves it under the finger
        // location, and it takes that position too, so it does not keep an offset from the pen.
        Assert.Same(fingerLocation.Transform, cursor.Transform.Parent);
        Assert.Equal(new Vector3(1f, 2f, 3f), cursor.Transform.Position);

        tipObject.SetActive(false);
        // Deactivating must both clear the poker's source and announce the loss exactly once,
        // otherwise listeners would keep a source that has gone.
        Assert.Null(poker.InputSource);
        Assert.Equal(new[] { "detected TalvenUIPoke", "lost TalvenUIPoke" }, sources.Lines);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Holding_the_right_button_hides_and_confines_the_cursor_except_on_a_Mac(bool mac, bool hides)
    {
        var platform = new PlatformState(mac ? PlatformState.Type.Mac : PlatformState.Type.PC, PlatformState.SubState.Virtual, false);
        // The platform must be registered before the mouse pointer is created, so that the pointer
        // finds the right type from the start.
        TalvenStateManager.AddToSingletons(platform);
        ToolkitInputSystem.Enable();
        var mouse = new SceneObject("mouse").AddComponent<XrKit_ImprovedSceenSpaceMousePointer>();
        _host.Step();

        Input.PressMouseButton(1);
        // The host step lets the press reach the input state before OnFrameStep is called by hand
        // to act on it.
        _host.Step();
        mouse.OnFrameStep();
        Assert.Equal((hides, !hides, hides ? CursorLockMode.Confined : CursorLockMode.None),
            (XrKit_ImprovedSceenSpaceMousePointer.HidingMouse, global::Talven.Engine.Cursor.Visible, global::Talven.Engine.Cursor.LockState));
        // While the button hides the mouse, a request to show the pointer is overruled; on a Mac
        // the same request takes effect.
        mouse.SetVisibility(true);
        Assert.Equal(!hides, mouse.IsVisible);

        // Releasing must undo the hiding and the confinement. Both live in static state, so this
        // also leaves the cursor as later tests expect it.
        Input.ReleaseMouseButton(1);
        _host.Step();
        mouse.OnFrameStep();
        Assert.Equal((false, true, CursorLockMode.None), (XrKit_ImprovedSceenSpaceMousePointer.HidingMouse, global::Talven.Engine.Cursor.Visible, global::Talven.Engine.Cursor.LockState));
    }
}
