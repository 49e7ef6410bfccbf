/*
 * Drives ObjectManipulatorOverride with hand-made pointer events and watches whether a
 * manipulation starts, what it changes and how it ends. Each test picks the platform first, builds
 * a viewer, mostly through Manipulated, and then sends down, drag and up events that At makes from
 * NewPointer's pointers. Besides lifting the pointer, three things are shown to end a running
 * manipulation: locking the viewer, the static force-end request and hiding the pointers.
 */
using System.Numerics;
using Talven.App.Startup;
using Talven.AppState;
using Talven.Assets;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Platform.InputToolkit;
using Talven.Tests.Foundation.Runtime;
using Talven.UI.PopupSystem;
using Talven.Xr.Interaction.Manipulation;

namespace Talven.Tests.Xr.Interaction;

/// <summary>The application's manipulator: which pointers it takes, its lock message, two-hand thresholds and hooks.</summary>
public class ManipulatorTests : RuntimeTestBase
{
    /// <summary>
    /// Configures the set-up object while it is inactive, so that activating it finds the platform
    /// already chosen. Tests call this before they build a viewer.
    /// </summary>
    private static void Platform(PlatformState.Type type)
    {
        var so = new SceneObject("Platform set-up");
        so.SetActive(false);
        so.AddComponent<PlatformSpecificSetup>().Configure(type);
        so.SetActive(true);
    }

    /// <summary>
    /// Builds a viewer with the manipulator added last, so that the collider, optional body and
    /// bounds control are already there. An active box stands for a selected viewer.
    /// </summary>
    private static ObjectManipulatorOverride Manipulated(bool boxActive, bool rigidBody = false)
    {
        var so = new SceneObject("Viewer");
        so.AddComponent<BoxCollider>();
        // Starts from Discrete so that both the switch during a manipulation and the return
        // afterwards can be seen.
        if (rigidBody) so.AddComponent<RigidBody>().CollisionDetectionMode = CollisionDetectionMode.Discrete;
        so.AddComponent<BoundsControlOverride>().Active = boxActive;
        return so.AddComponent<ObjectManipulatorOverride>();
    }

    /// <summary>
    /// Also writes the target into the pointer's own hit result, so making an event re-aims that
    /// pointer. The action is Select unless another is given.
    /// </summary>
    private static ToolkitPointerEventData At(Pointer pointer, SceneObject target, InputAction? action = null)
    {
        pointer.Result.Details.Object = target;
        return new ToolkitPointerEventData(pointer, action ?? ToolkitActions.Select);
    }

    /// <summary>
    /// A sphere pointer plays the near grab and a line pointer the far ray. The position matters
    /// only to the two-hand test.
    /// </summary>
    private static Pointer NewPointer(bool sphere, Vector3 at = default)
    {
        var so = new SceneObject(sphere ? "Grab" : "Ray");
        so.Transform.Position = at;
        return sphere ? so.AddComponent<SpherePointer>() : so.AddComponent<LinePointer>();
    }

    // headset, locked, action ignored, box active, sphere pointer, accepted
    public static TheoryData<bool, bool, bool, bool, bool, bool> Gates => new()
    {
        { false, false, false, true, false, true },
        { false, false, false, false, false, false },
        { false, false, false, false, true, false },
        { false, true, false, true, false, false },
        { false, false, true, true, false, false },
        { true, false, false, true, false, true },
        { true, false, false, false, false, false },
        { true, false, false, false, true, true },
        { true, true, false, false, true, false },
        { true, false, true, true, true, false },
    };

    /// <summary>
    /// The platforms part on one case: an unselected viewer touched by a sphere pointer is refused
    /// off headsets and accepted on them. A lock or an ignored action refuses the pointer on both.
    /// </summary>
    [Theory]
    [MemberData(nameof(Gates))]
    public void OffHeadsetsOnlyASelectedViewerTakesPointersOnHeadsetsANearGrabNeedsNoSelection(bool headset, bool locked, bool ignored, bool box, bool sphere, bool accepted)
    {
        Platform(headset ? PlatformState.Type.VR : PlatformState.Type.PC);
        var m = Manipulated(box);
        // Only the ignore list of the platform under test receives GripPress, so a row with an
        // ignored action also shows that the right list is read.
        m.Locked = locked;
        (headset ? m._ignoreInputActionsVr : m._ignoreInputActions).Add(ToolkitActions.GripPress);
        var pointer = NewPointer(sphere);
        m.OnPointerDown(At(pointer, m.SceneObject, ignored ? ToolkitActions.GripPress : ToolkitActions.Select));
        Assert.Equal(accepted, m.IsManipulating);
    }

    [Fact]
    public void ANearGrabOfALockedViewerOnAHeadsetSaysSoOnceUntilTheMessageCloses()
    {
        Platform(PlatformState.Type.VR);
        // The style and popup managers must exist, and have had a step to start, before a locked
        // grab can show its message.
        StyleAssets.CreateManager();
        PopupAssets.CreateManager();
        Host.Step();
        var m = Manipulated(false);
        m.Locked = true;
        var hand = NewPointer(true);
        var ray = NewPointer(false);
        m.OnPointerDown(At(ray, m.SceneObject));
        Assert.Empty(EngineObject.FindObjectsByType<TalvenPopup>());
        m.OnPointerDown(At(hand, m.SceneObject));
        // The second grab comes while the first message is still open and must not add another
        // popup.
        m.OnPointerDown(At(hand, m.SceneObject));
        var popup = Assert.Single(EngineObject.FindObjectsByType<TalvenPopup>());
        Assert.Contains(popup.GetComponentsInChildren<Label>(true), l => l.Text == ObjectManipulatorOverride.LockedMessage);
        // The message closes by itself. Only after that does a new grab bring up a new one.
        Host.RunUntil(() => popup.IsDestroyed, 2000, "the message closing");
        m.OnPointerDown(At(hand, m.SceneObject));
        Assert.Single(EngineObject.FindObjectsByType<TalvenPopup>());

        var quiet = Manipulated(false);
        quiet.Locked = true;
        quiet.ShowNearGrabLockPopup = false;
        // Removes the popup left by the last grab at once; otherwise the check below would find it
        // and not tell whether the quiet viewer had shown one.
        EngineObject.DestroyImmediate(EngineObject.FindObjectsByType<TalvenPopup>()[0].SceneObject);
        quiet.OnPointerDown(At(hand, quiet.SceneObject));
        Assert.Empty(EngineObject.FindObjectsByType<TalvenPopup>());
    }

    /// <summary>
    /// The hands start 1 apart. Ratios of 1.5 and 0.6 leave the scale at 1, while 1.7 and 0.4 are
    /// applied whole, so crossing a threshold does not subtract it from the result.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(1.7f, 1.7f)]
    [InlineData(0.6f, 1f)]
    [InlineData(0.4f, 0.4f)]
    public void TwoHandScalingStartsOnlyBeyondItsThresholds(float ratio, float scale)
    {
        Platform(PlatformState.Type.PC);
        Host.Step();
        var m = Manipulated(true);
        m.TwoHandedManipulationType = TransformFlags.Scale;
        var left = NewPointer(true, new Vector3(-0.5f, 0f, 0f));
        var right = NewPointer(true, new Vector3(0.5f, 0f, 0f));
        m.OnPointerDown(At(left, m.SceneObject));
        m.OnPointerDown(At(right, m.SceneObject));
        Assert.True(m.IsTwoHandManipulation);
        // The left hand stays at -0.5, so the distance between the hands equals the ratio: for 1.7
        // the right hand moves to 1.2.
        right.Transform.Position = new Vector3(ratio - 0.5f, 0f, 0f);
        // The drag is reported for the left pointer although the right one moved, so the
        // manipulator has to read both positions.
        m.OnPointerDragged(At(left, m.SceneObject));
        Assert.Equal(scale, m.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void ARigidBodyIsContinuousSpeculativeOnlyWhileManipulatedAndLockingEndsTheManipulation()
    {
        Platform(PlatformState.Type.PC);
        var m = Manipulated(true, rigidBody: true);
        var body = m.GetComponent<RigidBody>()!;
        int ended = 0;
        m.OnManipulationEnded.AddListener(_ => ended++);
        m.OnPointerDown(At(NewPointer(false), m.SceneObject));
        Assert.Equal(CollisionDetectionMode.ContinuousSpeculative, body.CollisionDetectionMode);
        m.Locked = true;
        // Setting the same value again must not raise the ended event a second time, which the
        // count of 1 checks.
        m.Locked = true;
        Assert.False(m.IsManipulating);
        Assert.Equal(1, ended);
        Assert.Equal(CollisionDetectionMode.Discrete, body.CollisionDetectionMode);
    }

    [Fact]
    public void WithoutInteractionsNothingStartsAndADragIsMarkedOnlyWhenTaken()
    {
        Platform(PlatformState.Type.PC);
        var m = Manipulated(true);
        var pointer = NewPointer(false);
        m.AllowInteractions = false;
        m.OnPointerDown(At(pointer, m.SceneObject));
        Assert.False(m.IsManipulating);
        m.AllowInteractions = true;
        // The same pointer is accepted once interactions are allowed, so the refusal above came
        // from that switch alone. Only after this does a drag set the mark.
        m.OnPointerDown(At(pointer, m.SceneObject));
        m.OnPointerDragged(At(pointer, m.SceneObject));
        Assert.True(m.IsDragged);
        m.OnPointerUp(At(pointer, m.SceneObject));
        Assert.False(m.IsDragged);
        Assert.False(m.IsManipulating);
    }

    [Fact]
    public void TheMovedEventsRelayAndOneRequestEndsEveryManipulation()
    {
        Platform(PlatformState.Type.PC);
        var a = Manipulated(true);
        var b = Manipulated(true);
        a.SceneObject.AddComponent<XrKit_ForceEndManipulation>();
        b.SceneObject.AddComponent<XrKit_ForceEndManipulation>();
        // Only the first viewer gets a relay, so ending both manipulations still yields a single
        // started and ended pair.
        var moved = a.SceneObject.AddComponent<ViewerMovedHandler>();
        var seen = new List<string>();
        moved._manipulationStartedEvent.AddListener(() => seen.Add("started"));
        moved._manipulationEndedEvent.AddListener(() => seen.Add("ended"));
        a.OnPointerDown(At(NewPointer(false), a.SceneObject));
        b.OnPointerDown(At(NewPointer(false), b.SceneObject));
        // One static call reaches both viewers through the component each of them carries.
        XrKit_ForceEndManipulation.ForceEndManipulation();
        Assert.False(a.IsManipulating);
        Assert.False(b.IsManipulating);
        Assert.Equal(new[] { "started", "ended" }, seen);
    }

    [Fact]
    public void AViewerFrameAsBuiltEndsItsGrabWhenThePointersAreHidden()
    {
        Platform(PlatformState.Type.PC);
        var frame = new SceneObject("Frame");
        ViewerInteractionAssets.AddTo(frame);
        var m = frame.GetComponent<ObjectManipulatorOverride>()!;
        // Off headsets an unselected viewer takes no pointer, so the grab below needs the box
        // switched on.
        frame.GetComponent<BoundsControlOverride>()!.Active = true;
        m.OnPointerDown(At(NewPointer(false), frame));
        Assert.True(m.IsManipulating);

        Talven.Xr.Interaction.Pointers.XrKitPointerVisibility.HideXrKitPointer();
        // Showing the pointers again before the check proves that the grab stays ended and does
        // not resume with them.
        Talven.Xr.Interaction.Pointers.XrKitPointerVisibility.ShowXrKitPointer();
        Assert.False(m.IsManipulating);
    }
}
