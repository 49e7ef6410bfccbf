using System.Numerics;
using Talven.Procedures.EditorViews;
using Talven.Tests.Procedures.Inspector.Windows;
using Talven.Xr.Interaction;

namespace Talven.Tests.Procedures.EditorViews;

public class TrackerInfoTests : IDisposable
{
    public class Placement
    {
        public string? Target;
        public Vector3 Position;
        public bool IsRelativePosition;
        public Vector3 Rotation;
        public Vector3 Scale = Vector3.One;
        public bool IsRelativeScale;
    }

    public class GrabPoints
    {
        public Placement LeftHand = new();
        public HandPoint RightHand = new();
    }

    public class HandPoint
    {
        public Vector3 Position;
        public Vector3 Rotation;
        public int HandPoseType;
        public bool ToOriginalPosition;
    }

    private readonly WindowFixture _fx = new();
    public void Dispose() => _fx.Dispose();

    [Fact]
    public void Default_lookup_binds_the_fields_the_record_has_and_leaves_the_others_null()
    {
        var root = _fx.Show(new Placement());

        var info = new TrackerInfo(root, true);

        Assert.Same(root.FindChildNamed("Target"), info.TargetNameTracker);
        Assert.Same(root.FindChildNamed("IsRelativePosition"), info.PositionRelativeTracker);
        Assert.Same(root.FindChildNamed("IsRelativeScale"), info.ScaleRelativeTracker);
        Assert.NotNull(info.RotationTracker);
        Assert.Null(info.RotationRelativeTracker);
        Assert.Null(info.UseOriginalTracker);
        Assert.Equal((0.5f, ProgressIndicatorIcon.Press), (info.ProgressDefaultDuration, info.ProgressCustomIcon));
        Assert.StartsWith(typeof(TrackerInfo).FullName + "\n Target ", info.ToString(), StringComparison.Ordinal);
        Assert.EndsWith("\n Child null", info.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_grab_point_needs_two_rows_and_takes_the_hand_from_the_first()
    {
        var root = _fx.Show(new GrabPoints());
        var info = new TrackerInfo(root, false);
        var left = root.FindChildNamed("LeftHand")!;
        var right = root.FindChildNamed("RightHand")!;

        info.SetGrabPoint(root, new[] { left }, null);
        Assert.Null(info.ChildInfo);

        info.SetGrabPoint(root, new[] { right, left }, null);
        Assert.Same(left, info.ChildInfo!.MainTracker);
        Assert.True(info.ChildInfo.HandPoseRight);
        Assert.Null(info.ChildInfo.HandPoseTracker);
        Assert.True(info.ChildInfo.KeepPositionInSync && info.ChildInfo.KeepRotationInSync);

        info.SetGrabPoint(root, new[] { left, right }, null);
        Assert.False(info.ChildInfo.HandPoseRight);
        Assert.Same(right.FindChildNamed("HandPoseType"), info.ChildInfo.HandPoseTracker);
        Assert.Same(right.FindChildNamed("ToOriginalPosition"), info.ChildInfo.UseOriginalTracker);
        Assert.Contains(_fx.Tree.Log.Infos, l => l.EndsWith("Selected child RightHand right True", StringComparison.Ordinal));
    }
}
