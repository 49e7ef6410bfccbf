/*
 * Exercises measurement handles, two viewer frames that find each other by id and share one
 * MeasurementLink. Each test builds frames through Handle or Pair, moves or deletes them, then
 * steps the host, because pairing, texts, angles and lock corrections are checked only after a
 * frame has run. Only the first handle of a pair saves the other's id; the second is created with
 * an empty link list. Deletes are told apart by _networkDestroyed, which the spawner's destroy
 * delegate fills: an id found there went through the network path, and a frame gone without one
 * was removed locally.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Assets;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Content.Viewers.Model;
using Talven.Engine;
using Talven.Platform.InputToolkit;
using Talven.Tests.Foundation.Runtime;

namespace Talven.Tests.Content.Viewers.Measurement;

/// <summary>Two handle items paired by id: the line's texts, angles, axis locks, coupled locks and deletes.</summary>
public class MeasurementTests : RuntimeTestBase
{
    /// <summary>
    /// Built once per test instance and never initialised itself; Handle clones it, so the frames
    /// of one test don't share state through it.
    /// </summary>
    private readonly SceneObject _template = ContentSystemAssets.BuildGeneralViewer();
    private readonly ContentViewerSpawner _spawner;
    /// <summary>
    /// Ids in the order the spawner's delegate received them. It must stay empty when a removal is
    /// meant to be local.
    /// </summary>
    private readonly List<string> _networkDestroyed = new();

    public MeasurementTests()
    {
        _spawner = new SceneObject("Spawner").AddComponent<ContentViewerSpawner>();
        ViewerUIAssets.FillSpawnerSlots(_spawner);
        // Replaces the network destroy with a local one that leaves a trace. The id is read before
        // Destroy is called, while the frame's component can still be asked for it.
        _spawner.SetDestroyContentViewerMethod(obj => { _networkDestroyed.Add(obj.GetComponent<ViewerRoot>()!.UniqueID); EngineObject.Destroy(obj); });
    }

    /// <summary>
    /// Builds one frame the way a saved record would. A null linked id becomes an empty link list,
    /// not a list holding null. The position goes both into the record and onto the transform
    /// before Initialize, so the two agree from the start.
    /// </summary>
    private ViewerRoot Handle(string id, string? linked, MeasurementAxisLock axisLock = MeasurementAxisLock.FreeForm, Vector3 position = default, bool instructions = true)
    {
        var record = new MeasurementViewerSetup { Title = "Measurement", UniqueId = id, Position = position, DisplayInstructions = instructions, Version = "9.0.0" };
        var file = ContentSpaceManager.GenerateMeasurementViewerFileInfo(id, linked is null ? new List<string>() : new List<string> { linked }, axisLock);
        record.ContentSetups.Add(new ContentSetup { Title = "Measurement", ContentType = ContentType.Measurement, File = file });
        var frame = EngineObject.Instantiate(_template).GetComponent<ViewerRoot>()!;
        frame.Transform.Position = position;
        frame.Initialize(record, _spawner, null!);
        return frame;
    }

    /// <summary>
    /// Makes A, which names B, and B, which names nobody, both with the same axis lock. The single
    /// step lets the link form, so callers may use GetLink straight afterwards.
    /// </summary>
    private (ViewerRoot A, ViewerRoot B) Pair(Vector3 a, Vector3 b, MeasurementAxisLock axisLock = MeasurementAxisLock.FreeForm)
    {
        var first = Handle("A", "B", axisLock, a);
        var second = Handle("B", null, axisLock, b);
        Host.Step(1);
        return (first, second);
    }

    /// <summary>
    /// The cast throws if the frame was given another kind of viewer, so a wrong setup fails here
    /// and not in a later assertion.
    /// </summary>
    private static MeasurementHandleViewer H(ViewerRoot frame) => (MeasurementHandleViewer)frame.Viewer!;

    private static MeasurementAngles Angles(ViewerRoot frame) => H(frame)._measurementAngles!;

    /// <summary>
    /// Whole units, with halves going to the even neighbour: 2.5 gives 2 but 3.5 gives 4. Inches
    /// are rounded before they are split into feet: 60.7 / 2.54 is about 23.9, so 24, which reads
    /// 2' and not 1' 12". A part that is zero is left out, as in 1' for 30.48 and 4" for 10.
    /// </summary>
    [Theory]
    [InlineData(123.45f, false, "123cm")]
    [InlineData(123.45f, true, "4' 1\"")]
    [InlineData(2.5f, false, "2cm")]
    [InlineData(3.5f, false, "4cm")]
    [InlineData(30.48f, true, "1'")]
    [InlineData(45f, true, "1' 6\"")]
    [InlineData(10f, true, "4\"")]
    [InlineData(60.7f, true, "2'")]
    public void DistancesReadInCentimetresOrFeetAndInches(float cm, bool inches, string expected) =>
        Assert.Equal(expected, inches ? MeasurementLink.FormatMeasurementInches(cm) : MeasurementLink.FormatMeasurementCentimeters(cm));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void HandlesPairInEitherOrderUnderOneLineThatShowsTheDistance(bool linkingFirst)
    {
        // With the linking handle first, its partner doesn't exist yet when it starts; with it
        // second, the partner is already waiting. Both orders must end in the same single link.
        ViewerRoot a, b;
        if (linkingFirst)
        {
            a = Handle("A", "B", position: Vector3.Zero);
            b = Handle("B", null, position: new Vector3(1.2345f, 0f, 0f));
        }
        else
        {
            b = Handle("B", null, position: new Vector3(1.2345f, 0f, 0f));
            a = Handle("A", "B", position: Vector3.Zero);
        }
        Host.Step(1);

        var link = H(a).GetLink();
        Assert.NotNull(link);
        Assert.Same(link, H(b).GetLink());
        // Both handles return the same link, but only the one whose saved list names the partner
        // counts as having established it.
        Assert.True(H(a).HasEstablishedLink());
        Assert.False(H(b).HasEstablishedLink());
        // Positions are in metres: 1.2345 apart is 123.45 cm, shown as 123cm. The link object
        // itself sits at the midpoint, 1.2345 / 2 = 0.61725.
        Assert.Equal("123cm", link!.DisplayMeasurementString);
        Assert.Equal("Measurement - 123cm", a.CurrentTitle);
        Assert.Equal("123cm", link.Label!._measureText!.text);
        Assert.Equal(new Vector3(0.61725f, 0f, 0f), link.Transform.Position);
        Assert.Single(EngineObject.FindObjectsByType<MeasurementLink>());
    }

    [Fact]
    public void AHandleWithoutSavedLinksStaysSingle()
    {
        var a = Handle("A", null);
        Host.Step(1);
        Assert.Null(H(a).GetLink());
        Assert.Empty(EngineObject.FindObjectsByType<MeasurementLink>());
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void FromEitherSideOfTheLineEachAngleLabelShowsOneFaceAndItReadsForwards(float side)
    {
        var (a, _) = Pair(new Vector3(0f, 1f, 0f), new Vector3(1f, 1.5f, 0f));
        var angles = Angles(a);
        // A point two metres in front of or behind the middle of the line, slightly above it. The
        // line runs in the XY plane, so changing the sign of Z changes the side it is seen from.
        var viewer = new Vector3(0.5f, 1.6f, 0f) + 2f * side * Vector3.UnitZ;
        foreach (var label in new[] { angles._horizontalAngleText!, angles._verticalAngleText! })
        {
            // A face shows its text from its front only; the front is where it reads forwards (the -Z side).
            var shown = label._textAssets.Where(face => !face.TwoSided
                && Vector3.Dot(viewer - face.Transform.Position, -face.Transform.Forward) > 0f).ToList();
            Assert.Equal(2, label._textAssets.Count);
            Assert.All(label._textAssets, face => Assert.False(face.TwoSided, face.SceneObject.Name + " also shows mirrored from behind"));
            Assert.Single(shown);
            Assert.Equal(label.text, shown[0].Text);
        }
    }

    /// <summary>
    /// Columns are the second handle's position with the first at the origin, the horizontal angle,
    /// the vertical angle, the vertical label and whether the instructions stay. A zero vertical
    /// angle gives an empty label, whereas a zero horizontal angle still reads 0°.
    /// </summary>
    public static TheoryData<Vector3, float, float, string, bool> Slopes => new()
    {
        { new Vector3(1f, 0f, 0f), 0f, 90f, "90°", true },
        { new Vector3(0f, 1f, 0f), 90f, 0f, "", true },
        { new Vector3(1f, 1f, 0f), 45f, 45f, "45°", false },
    };

    [Theory]
    [MemberData(nameof(Slopes))]
    public void LevelAndUprightLinesKeepTheInstructionsAndOtherSlopesHideThemForGood(Vector3 other, float horizontal, float vertical, string verticalText, bool instructionsStay)
    {
        var (a, b) = Pair(Vector3.Zero, other);
        Host.Step(1);
        var angles = Angles(a);
        Assert.Equal((horizontal, vertical), (angles.HorizontalAngle, angles.VerticalAngle));
        Assert.Equal(horizontal + "°", angles._horizontalAngleText!.text);
        Assert.Equal(verticalText, angles._verticalAngleText!.text);
        Assert.Equal(instructionsStay, H(a).HandleUI!.InstructionsShown);
        // Read from B's record although the UI is checked on A: hiding the instructions must reach
        // the partner's setup too.
        Assert.Equal(instructionsStay, ((MeasurementViewerSetup)b.ContentViewerSetup!).DisplayInstructions);

        // Back to level: instructions once hidden stay hidden.
        b.Transform.Position = new Vector3(1f, 0f, 0f);
        Host.Step(1);
        Assert.Equal(instructionsStay, H(a).HandleUI!.InstructionsShown);
    }

    [Fact]
    public void TheHorizontalLockGivesTheOppositeHandleTheLeadersHeightEvenAfterTheGrabEnds()
    {
        var (a, b) = Pair(Vector3.Zero, new Vector3(1f, 0f, 2f), MeasurementAxisLock.Horizontal);
        var manipulator = a.SceneObject.GetComponent<ObjectManipulator>()!;
        manipulator.OnManipulationStarted.Invoke(new ManipulationEventData());
        // Only the height is passed on. B starts at (1, 0, 2) and A rises to 0.7, so B becomes (1,
        // 0.7, 2) and keeps its own X and Z.
        a.Transform.Position = new Vector3(0f, 0.7f, 0f);
        Host.Step(1);
        Assert.Equal(new Vector3(1f, 0.7f, 2f), b.Transform.Position);
        // The lock has made the line level again by now, yet the instructions are expected to be
        // gone, so a level line at the end of the frame is not enough to keep them.
        Assert.False(H(a).HandleUI!.InstructionsShown);

        manipulator.OnManipulationEnded.Invoke(new ManipulationEventData());
        // Moved with no grab running: A is still the leader after its grab ended, so B follows to
        // 1.1 and doesn't pull A back.
        a.Transform.Position = new Vector3(0f, 1.1f, 0f);
        Host.Step(1);
        Assert.Equal(1.1f, b.Transform.Position.Y, 4);
    }

    [Fact]
    public void TheVerticalLockKeepsTheOppositeHandleUnderTheLeader()
    {
        var (a, b) = Pair(Vector3.Zero, new Vector3(0f, 1f, 0f), MeasurementAxisLock.Vertical);
        b.SceneObject.GetComponent<ObjectManipulator>()!.OnManipulationStarted.Invoke(new ManipulationEventData());
        // B leads this time, which shows that the lock follows the grabbed handle and not the one
        // that saved the link. A takes B's X and Z and keeps its own height of 0.
        b.Transform.Position = new Vector3(0.3f, 1.5f, -0.2f);
        Host.Step(1);
        Assert.Equal(new Vector3(0.3f, 0f, -0.2f), a.Transform.Position);
    }

    [Fact]
    public void GrabbingTheLineOnAHeadsetMovesBothHandlesAndKeepsTheirDistance()
    {
        // Published before the pair is made, so the link comes up on a headset, where its line can
        // be grabbed.
        new PlatformState(PlatformState.Type.VR, PlatformState.SubState.Virtual, false).Publish(true);
        var (a, b) = Pair(Vector3.Zero, new Vector3(1f, 0f, 0f));
        var link = H(a).GetLink()!;
        Assert.True(link.LineGrabbable);
        link._objectManipulator!.OnManipulationStarted.Invoke(new ManipulationEventData());
        link.Transform.Position += new Vector3(0f, 1f, 3f);
        // The turn is multiplied on the left, so it is about the world Z axis and stands the line
        // upright. The midpoint only follows the shift, from (0.5, 0, 0) to (0.5, 1, 3), and the
        // handles must stay 1 apart.
        link.Transform.Rotation = Mathx.FromEuler(0f, 0f, 90f) * link.Transform.Rotation;
        Host.Step(1);
        Assert.True(link._wallCollider!.Enabled);
        Assert.Equal(1f, Vector3.Distance(a.Transform.Position, b.Transform.Position), 4);
        Assert.Equal(new Vector3(0.5f, 1f, 3f), (a.Transform.Position + b.Transform.Position) / 2f);

        link._objectManipulator.OnManipulationEnded.Invoke(new ManipulationEventData());
        Host.Step(1);
        // The wall collider is on only while the line is held; a step after the grab ends it must
        // be off again.
        Assert.False(link._wallCollider.Enabled);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LockingOneHandleLocksBothAndAHeadsetCannotGrabTheLockedLine(bool vr)
    {
        new PlatformState(vr ? PlatformState.Type.VR : PlatformState.Type.PC, PlatformState.SubState.Virtual, false).Publish(true);
        var (a, b) = Pair(Vector3.Zero, new Vector3(1f, 0f, 0f));
        var link = H(a).GetLink()!;
        Assert.Equal(vr, link.LineGrabbable);

        // Locked through B but unlocked through A below, so the coupling is checked in both
        // directions. On a PC the line is not grabbable before, during or after the lock.
        b.SetToggleLock(true, true);
        Assert.True(a.IsToggleLocked);
        Assert.False(link.LineGrabbable);

        a.SetToggleLock(false, true);
        Assert.False(b.IsToggleLocked);
        Assert.Equal(vr, link.LineGrabbable);
    }

    /// <summary>
    /// The handles are also 0.02 apart sideways. A height of 0.05 gives a distance of about 0.054,
    /// under the 0.1 limit, so neither line shows; 0.5 gives about 0.5 and shows the horizontal
    /// line only.
    /// </summary>
    [Theory]
    [InlineData(0.05f, false, false)]
    [InlineData(0.5f, true, false)]
    public void HandlesUnderTenCentimetresApartShowNoReferenceLines(float height, bool horizontalOnLower, bool verticalOnLower)
    {
        var (a, _) = Pair(Vector3.Zero, new Vector3(0.02f, height, 0f));
        Host.Step(2);
        Assert.Equal((horizontalOnLower, verticalOnLower), (Angles(a).HorizontalLineShown, Angles(a).VerticalLineShown));
    }

    [Fact]
    public void SwitchingTheSpaceToInchesChangesTheTextAtTheNextFrame()
    {
        var space = new SceneObject("Space").AddComponent<ContentSpace>();
        // The space must be the current one before the unit is switched, since the link is never
        // handed the space directly. The pair's 45 cm is about 17.7 inches, rounded to 18, hence
        // 1' 6".
        ContentSpaceManager.Instance.CurrentContentSpace = space;
        var (a, _) = Pair(Vector3.Zero, new Vector3(0.45f, 0f, 0f));
        Assert.Equal("45cm", H(a).GetLink()!.DisplayMeasurementString);
        space.UsingInches = true;
        Host.Step(1);
        Assert.Equal("1' 6\"", H(a).GetLink()!.DisplayMeasurementString);
    }

    [Fact]
    public void AUsersDeleteTakesThePartnerForEverybodyAndALocalRemovalOnlyHere()
    {
        var (a, b) = Pair(Vector3.Zero, new Vector3(1f, 0f, 0f));
        // False means a user's delete: both ids must pass through the network delegate. They are
        // sorted before comparing, so the test doesn't depend on which frame goes first.
        a.DestroyViewer(false);
        Host.Step(2);
        Assert.Equal(new[] { "A", "B" }, _networkDestroyed.Order());
        Assert.Empty(EngineObject.FindObjectsByType<MeasurementLink>());

        _networkDestroyed.Clear();
        var (c, d) = (Handle("C", "D"), Handle("D", null, position: Vector3.One));
        Host.Step(1);
        // True means a local removal, here started from the handle that saved no link. C must
        // still go with it, and the delegate must not be called for either. A frame converts to
        // false once it is destroyed.
        d.DestroyViewer(true);
        Host.Step(2);
        Assert.Empty(_networkDestroyed);
        Assert.False(c);
        Assert.False(d);
        Assert.Empty(EngineObject.FindObjectsByType<MeasurementLink>());
    }

    [Fact]
    public void AFrameDestroyedOutrightTakesItsPartnerOnlyLocally()
    {
        var (a, b) = Pair(Vector3.Zero, new Vector3(1f, 0f, 0f));
        // Skips DestroyViewer altogether, so nothing has said whether the removal is local. The
        // partner must still go, without a network destroy.
        EngineObject.Destroy(b.SceneObject);
        Host.Step(2);
        Assert.False(a);
        Assert.Empty(_networkDestroyed);
    }

    [Fact]
    public void UnloadingASpaceForgetsEveryHandle()
    {
        Pair(Vector3.Zero, Vector3.One);
        var manager = MeasurementLinkManager.Get();
        Assert.Equal(2, manager.RegisteredCount);
        // Both frames still exist here; only the manager's register is emptied. The argument plays
        // no part in the result, so null will do.
        manager.UnregisterAll(null!);
        Assert.Equal(0, manager.RegisteredCount);
    }
}
