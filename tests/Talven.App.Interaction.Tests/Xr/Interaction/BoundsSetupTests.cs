/*
 * Checks how a viewer's bounds set-up switches its box collider, manipulator and bounds control as
 * permission, alignment, locking and the active viewer change. SelectionFixture supplies the
 * viewers, the selection manager and the pointers; the tests change one condition and read the
 * components on the viewer's object, often without a step, because the change is applied at once.
 * Further tests cover the minimum scale of a model, and the input mask that keeps presses from the
 * manipulator while some key holds its activator.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Platform.InputToolkit;
using Talven.Tests.Foundation.Runtime;
using Talven.Xr.Interaction.Manipulation;

namespace Talven.Tests.Xr.Interaction;

/// <summary>The bounds set-up per viewer: the box by kind of content, the model's minimum scale, permission, alignment and lock.</summary>
public class BoundsSetupTests : RuntimeTestBase
{
    private static XrKit_Bounds_Override SetUp(ViewerRoot frame) => frame.GetComponent<XrKit_Bounds_Override>()!;

    private ViewerRoot Flat(SelectionFixture f, string title = "Flat") =>
        f.Frame(title);

    [Fact]
    public void AFlatViewerGetsItsContentsFaceAndACentimetreOfDepthWhateverItsScale()
    {
        var f = new SelectionFixture(Host);
        var frame = Flat(f);
        Host.Step();
        var size = frame.Viewer!.GetBoundsSize();
        var box = frame.GetComponent<BoxCollider>()!;
        Assert.True(box.Enabled);
        Assert.Equal(new Vector3(size.X, size.Y, 0.01f), box.Size);
        Assert.False(frame.GetComponent<BoundsControlOverride>()!.Active);
        Assert.Equal(FlattenMode.Auto, frame.GetComponent<BoundsControlOverride>()!.FlattenMode);
        frame.Transform.LocalScale = new Vector3(2f);
        Host.Step();
        // The collider size is local, so the centimetre is divided by the viewer's scale: 0.005 *
        // 2 = 0.01 in the world. Without that, scaling a viewer up would thicken its box.
        Assert.Equal(0.005f, box.Size.Z, 5);
        Assert.True(SetUp(frame).HasPermissionAndContentShown);
    }

    [Fact]
    public void AFlatViewersHandlesKnowTheirAxes()
    {
        var f = new SelectionFixture(Host);
        var frame = Flat(f);
        var bounds = frame.GetComponent<BoundsControlOverride>()!;
        bounds.Active = true;
        var rotations = bounds.RigRoot!.SceneObject.GetComponentsInChildren<HandleCursorInfo>(true).Where(h => h.Action == HandleAction.Rotate).ToList();
        Assert.Contains(rotations, h => h.Axis == HandleAxis.Y);
        // The search above includes inactive handles, so an X handle that was built and merely
        // hidden would fail here too.
        Assert.DoesNotContain(rotations, h => h.Axis == HandleAxis.X);
        Assert.All(rotations.Where(h => h.Axis == HandleAxis.Y), h => Assert.Equal(0f, h.Transform.LocalPosition.Y, 4));
    }

    [Fact]
    public void WithoutThePermissionThereIsNoBoxNoHandlesAndNoManipulationUntilItIsGranted()
    {
        var f = new SelectionFixture(Host);
        var frame = Flat(f);
        var setup = SetUp(frame);
        setup._boundingBoxPermission.OverrideBlockPermission = true;
        // The override takes effect inside the setter, with no step between: collider, manipulator
        // and bounds control are off together.
        Assert.False(setup.HasPermissionAndContentShown);
        Assert.False(frame.GetComponent<BoxCollider>()!.Enabled);
        Assert.False(frame.GetComponent<ObjectManipulatorOverride>()!.Enabled);
        Assert.False(frame.GetComponent<BoundsControlOverride>()!.Active);
        setup._boundingBoxPermission.OverrideBlockPermission = false;
        Assert.True(setup.HasPermissionAndContentShown);
        Assert.True(frame.GetComponent<BoxCollider>()!.Enabled);
        Assert.True(frame.GetComponent<ObjectManipulatorOverride>()!.Enabled);
    }

    [Fact]
    public void DuringAlignmentInteractionIsOffAndTheBoxColliderComesBackWhenAligned()
    {
        // Both states are published before the viewer is built, so they are there to be found when
        // its set-up starts.
        new Talven.Procedures.Editor.ProcedureManagerState().Publish(true);
        var alignment = new AnchorAlignmentState();
        alignment.Publish(true);
        var f = new SelectionFixture(Host);
        var frame = Flat(f);
        var setup = SetUp(frame);
        var bounds = frame.GetComponent<BoundsControlOverride>()!;
        // The bounds control is given the same collider that the set-up switches, so both
        // components refer to it and the end of alignment must still leave it enabled.
        bounds.BoundsOverride = frame.GetComponent<BoxCollider>();
        alignment.AlignmentState.Set(EAlignmentState.Aligning);
        Assert.False(setup.HasPermissionAndContentShown);
        Assert.False(frame.GetComponent<BoxCollider>()!.Enabled);
        alignment.AlignmentState.Set(EAlignmentState.Aligned);
        Assert.True(setup.HasPermissionAndContentShown);
        Assert.True(frame.GetComponent<BoxCollider>()!.Enabled);
        // Enabled again, the set-up still holds one alignment subscription.
        setup.Enabled = false;
        setup.Enabled = true;
        // Counts the callbacks whose target is this set-up. None would mean that enabling did not
        // subscribe again; two, that disabling did not unsubscribe and each change would be
        // handled twice.
        Assert.Single(alignment.AlignmentState.CallbackSnapshot!.GetInvocationList(), d => ReferenceEquals(d.Target, setup));
    }

    [Fact]
    public void LockingTakesTheBoxAwayAndUnlockingBringsItBackOnlyOnTheActiveViewer()
    {
        var f = new SelectionFixture(Host);
        var a = Flat(f, "A");
        var b = Flat(f, "B");
        f.Manager.SetActiveGameObject(a.SceneObject, false);
        var boxA = a.GetComponent<BoundsControlOverride>()!;
        Assert.True(boxA.Active);
        a.LockViewer(true);
        Assert.False(boxA.Active);
        Assert.True(a.GetComponent<ObjectManipulatorOverride>()!.Locked);
        a.LockViewer(false);
        // A is still the active viewer, which is what brings its box back.
        Assert.True(boxA.Active);
        b.LockViewer(true);
        b.LockViewer(false);
        // B was never made active, so unlocking must not give it a box; otherwise two viewers
        // would show handles at once.
        Assert.False(b.GetComponent<BoundsControlOverride>()!.Active);
    }

    // model size, minimum content size, minimum scale, model scale, expected minimum, expected scale
    public static TheoryData<Vector3, Vector3, float, float, float, float> MinScales => new()
    {
        { new Vector3(0.2f), new Vector3(0.1f), 0.1f, 0.3f, 0.5f, 0.5f },
        { new Vector3(0.2f), new Vector3(0.1f), 0.1f, 0.8f, 0.5f, 0.8f },
        { new Vector3(0.2f), new Vector3(0.1f), 0.6f, 0.3f, 0.6f, 0.3f },
        { new Vector3(0.2f, 0f, 0.4f), new Vector3(0.1f), 0.1f, 0.3f, 0.5f, 0.5f },
        { Vector3.Zero, new Vector3(0.1f), 0.1f, 0.3f, 0.1f, 0.3f },
        { new Vector3(0.01f), new Vector3(0.1f), 0.1f, 1f, 10f, 10f },
    };

    /// <summary>
    /// The needed scale is the limit divided by the size, and the largest axis counts: (0.2, 0,
    /// 0.4) with 0.1 gives 0.5 and 0.25, so 0.5, the zero axis being skipped. A model of size zero
    /// keeps the configured minimum. A configured 0.6 beats the needed 0.5 and stays the minimum,
    /// but the model is then left at 0.3, since this call does not raise it.
    /// </summary>
    [Theory]
    [MemberData(nameof(MinScales))]
    public void AModelCannotShrinkBelowTheSmallestContentSize(Vector3 size, Vector3 limit, float minScale, float scale, float expectedMin, float expectedScale)
    {
        var target = new SceneObject("Model");
        target.Transform.LocalScale = new Vector3(scale);
        var constraint = target.AddComponent<MinMaxScaleConstraint>();
        constraint.ScaleMinimum = minScale;
        constraint.ScaleMaximum = 2f;
        XrKit_Bounds_Override.UpdateModelMinScale(size, limit, minScale, constraint, target.Transform);
        Assert.Equal(expectedMin, constraint.ScaleMinimum, 4);
        Assert.Equal(expectedScale, target.Transform.LocalScale.X, 4);
        // Size 0.01 needs a scale of 10, above the maximum of 2. The maximum then moves to 11,
        // since a minimum above it would leave no valid range.
        if (expectedMin > 2f) Assert.Equal(expectedMin + 1f, constraint.ScaleMaximum, 4);
    }

    [Fact]
    public void WhileTheFramesInputMaskIsHeldAPressOnTheFrameGrabsNothing()
    {
        var toolkit = ToolkitInputSystem.Enable();
        var f = new SelectionFixture(Host);
        var frame = Flat(f);
        var mask = frame.GetComponentInChildren<XrKit_ObjectManipulatorInputMask>(true);
        Assert.NotNull(mask);
        Assert.False(mask!.Enabled);
        var manipulator = frame.GetComponent<ObjectManipulatorOverride>()!;
        frame.GetComponent<BoundsControlOverride>()!.Active = true;
        var pointer = f.Pointer(SelectionFixture.Kind.Ray);
        // The pointer's hit is set by hand, so the raised events are aimed at the frame.
        pointer.Result.Details.Object = frame.SceneObject;
        mask.activator.AddKey(this);
        toolkit.RaisePointerDown(pointer, ToolkitActions.Select);
        Assert.False(manipulator.IsManipulating);
        // Released while the mask is still held, so the next press is a fresh one and the removed
        // key is the only difference between the two.
        toolkit.RaisePointerUp(pointer, ToolkitActions.Select);
        mask.activator.RemoveKey(this);
        toolkit.RaisePointerDown(pointer, ToolkitActions.Select);
        Assert.True(manipulator.IsManipulating);
        toolkit.RaisePointerUp(pointer, ToolkitActions.Select);
    }

    [Fact]
    public void HoldingAHandleOfAFramesBoxShowsItsEditMenusNoticeUntilLetGo()
    {
        var f = new SelectionFixture(Host);
        var frame = Flat(f);
        var menu = frame.UIRoot!.SceneObject.GetComponentInChildren<Talven.Content.Viewers.Frame.ContentEditMenu>(true)!;
        var bounds = frame.GetComponent<BoundsControlOverride>()!;
        bounds.Active = true;
        var turn = bounds.RigRoot!.SceneObject.GetComponentsInChildren<HandleCursorInfo>(true).First(h => h.Action == HandleAction.Rotate);
        var pointer = f.Pointer(SelectionFixture.Kind.Ray);
        pointer.Result.Details.Point = turn.Transform.Position;
        bounds.OnPointerDown(SelectionFixture.Event(pointer, turn.SceneObject, bounds.handleInputAction));
        // The notice is given two frames to appear, but it must go within the OnPointerUp call:
        // the assert after that runs without a step.
        Host.Step(2);
        Assert.True(menu.NotificationShown);
        bounds.OnPointerUp(SelectionFixture.Event(pointer, turn.SceneObject, bounds.handleInputAction));
        Assert.False(menu.NotificationShown);
    }

    [Fact]
    public void TheInputMaskSwallowsEventsOnlyWhileItsLockIsHeld()
    {
        var mask = new SceneObject("Mask").AddComponent<XrKit_ObjectManipulatorInputMask>();
        Assert.False(mask.Enabled);
        var key = new object();
        mask.activator.AddKey(key);
        // With two holders the mask stays on until the last key is removed, so one holder letting
        // go cannot end the other's hold.
        mask.activator.AddKey(this);
        Assert.True(mask.Enabled);
        mask.activator.RemoveKey(key);
        Assert.True(mask.Enabled);
        mask.activator.RemoveKey(this);
        Assert.False(mask.Enabled);
        var e = new ToolkitPointerEventData(new SceneObject("Ray").AddComponent<LinePointer>(), ToolkitActions.Select);
        // Called directly, the handler marks the event used although the lock is free by now. It
        // does not check the lock itself; Enabled, which follows the lock, is what has to keep
        // events away from it.
        mask.OnPointerDown(e);
        Assert.True(e.Used);
    }
}
