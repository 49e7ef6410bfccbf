using System.Numerics;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Engine.UI;
using Talven.Procedures.Player;
using Talven.Tests.Foundation;

namespace Talven.Tests.Procedures.Player.HandEmulation;

public sealed class HandEmulatorTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    private readonly SceneObject _object = new("wrench");
    private readonly HandEmulator _emulator;

    public HandEmulatorTests()
    {
        _object.Transform.Position = new Vector3(1f, 1f, 1f);
        var holder = new SceneObject("HandEmulator");
        holder.Transform.SetParent(_object.Transform, false);
        _emulator = holder.AddComponent<HandEmulator>();
        _emulator.ActiveObject = _object.Transform;
    }

    public void Dispose() => _host.Dispose();

    private static GrabPointData Point(float x, float y, float z, float yaw = 0f) =>
        new() { Position = new Vector3(x, y, z), Rotation = new Vector3(0f, yaw, 0f), HandPoseType = Talven.Avatars.HandPose.Grab };

    [Theory]
    [InlineData(1f, true, 0.1f)]
    [InlineData(2f, true, 0.2f)]
    [InlineData(2f, false, 0.1f)]
    public void A_grab_point_sits_behind_the_object_by_its_scaled_position(float scale, bool scaleWithObject, float behind)
    {
        _object.Transform.LocalScale = Vector3.One * scale;
        _emulator.SetupGrabPoints(new() { Point(0f, 0f, 0.1f) }, null, scaleWithObject);
        var placed = _object.Transform.GetChild(0).GetChild(0);
        Assert.Equal("Right Grab Point", placed.SceneObject.Name);
        var expected = new Vector3(1f, 1f, 1f - behind);
        Assert.True(Vector3.Distance(expected, placed.Position) < 1e-5f, placed.Position.ToString());
    }

    [Fact]
    public void Copy_and_paste_round_trip_two_right_points_and_no_left_list()
    {
        _emulator.SetupGrabPoints(new() { Point(0f, 0f, 0.1f), Point(0.05f, 0.02f, 0.1f, 90f) }, null, true);
        var clipboard = new MemoryClipboard();
        UIEnvironment.Clipboard = clipboard;
        string text = _emulator.ConvertGrabPointsToJson();
        Assert.Equal(text, clipboard.Text);
        Assert.False(text.TrimStart().StartsWith('{'));
        Assert.Contains("\"LeftGrabPoints\": null", text);
        _emulator.ClearGrabPoints();
        Assert.Empty(_emulator.GetGrabPoints().Right);
        Assert.True(_emulator.ConvertJsonToGrabPoints());
        var (right, left) = _emulator.GetGrabPoints();
        Assert.Empty(left);
        Assert.Equal(2, right.Count);
        Assert.True(Vector3.Distance(new Vector3(0.05f, 0.02f, 0.1f), right[1].Position) < 1e-5f);
        Assert.Equal(90f, right[1].Rotation.Y, 3);
    }

    [Theory]
    [InlineData("")]
    [InlineData("\"RightGrabPoints\": [ {")]
    public void Bad_clipboard_text_is_reported_and_changes_nothing(string text)
    {
        _emulator.SetupGrabPoints(new() { Point(0f, 0f, 0.1f) }, null, true);
        UIEnvironment.Clipboard = new MemoryClipboard { Text = text };
        using var log = new LogCapture(reset: false);
        Assert.False(_emulator.ConvertJsonToGrabPoints());
        Assert.Contains("[HandEmulator] Failed to convert json code. Please double check your code and try again.", log.Errors);
        Assert.Single(_emulator.GetGrabPoints().Right);
    }

    [Fact]
    public void Mirroring_makes_a_point_for_the_other_hand_across_the_objects_middle()
    {
        _emulator.SetupGrabPoints(new() { Point(0.05f, 0.02f, 0.1f) }, null, true);
        var point = _object.Transform.GetChild(0).GetChild(0).SceneObject.GetComponent<HandEmulatorGrabPoint>()!;
        var mirrored = point.MirrorGrabPoint()!;
        Assert.False(mirrored.Right);
        var left = Assert.Single(_emulator.GetGrabPoints().Left);
        Assert.True(Vector3.Distance(new Vector3(-0.05f, 0.02f, 0.1f), left.Position) < 1e-5f, left.Position.ToString());
    }

    [Fact]
    public void A_point_moved_by_hand_keeps_its_place_and_its_data_follows_in_the_same_frame()
    {
        _emulator.SetupGrabPoints(new() { Point(0f, 0f, 0.1f) }, null, true);
        var point = _object.Transform.GetChild(0).GetChild(0);
        _host.Step();
        point.Position += new Vector3(0f, 0.1f, 0f);
        _host.Step();
        Assert.True(Vector3.Distance(new Vector3(0f, -0.1f, 0.1f), _emulator.GetGrabPoints().Right[0].Position) < 1e-5f);
        // It no longer follows the object.
        var before = point.Position;
        _object.Transform.Position += new Vector3(0.5f, 0f, 0f);
        _host.Step();
        Assert.True(Vector3.Distance(before + new Vector3(0.5f, 0f, 0f), point.Position) < 1e-5f);
        Assert.True(Vector3.Distance(new Vector3(0f, -0.1f, 0.1f), _emulator.GetGrabPoints().Right[0].Position) < 1e-5f);
    }

    [Fact]
    public void An_unmoved_point_follows_the_object()
    {
        _emulator.SetupGrabPoints(new() { Point(0f, 0f, 0.1f) }, null, true);
        var point = _object.Transform.GetChild(0).GetChild(0);
        _host.Step();
        _object.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        _host.Step();
        Assert.True(Vector3.Distance(new Vector3(1f, 1f, 1.1f), point.Position) < 1e-5f, point.Position.ToString());
    }

    [Fact]
    public void The_templates_hands_are_its_own_in_every_copy_and_hide_apart_from_it_at_start()
    {
        var copy = EngineObject.Instantiate(Talven.Assets.HandEmulatorAssets.Template().SceneObject).GetComponent<HandEmulator>()!;
        var right = copy._rightHandController!;
        Assert.Same(copy.Transform, right.Transform.Parent);
        _host.Step();
        Assert.Null(right.Transform.Parent);
        Assert.False(right.SceneObject.ActiveSelf);
        copy.ShowGrabPointDirect(Talven.Avatars.HandPose.Point, right: true);
        Assert.True(right.SceneObject.ActiveSelf);
        Assert.Equal(Talven.Avatars.HandPose.Point, right.Pose);
        EngineObject.Destroy(copy.SceneObject);
        _host.Step();
        Assert.True(right.IsDestroyed);
    }

    /// <summary>A copy of the template on the object, with one right grab point and a selection service.</summary>
    private (HandEmulator Emulator, Selection Selection) WithSelection(List<GrabPointData>? left)
    {
        var copy = EngineObject.Instantiate(Talven.Assets.HandEmulatorAssets.Template().SceneObject).GetComponent<HandEmulator>()!;
        var selection = new Selection();
        copy.SelectionListener = selection;
        copy.ActiveObject = _object.Transform;
        copy.SetupGrabPoints(new() { Point(0f, 0f, 0.1f) }, left, true);
        return (copy, selection);
    }

    [Fact]
    public void The_hand_shown_at_a_selected_grab_point_hides_when_the_point_is_removed()
    {
        var (copy, selection) = WithSelection(new() { Point(0f, 0f, -0.1f) });
        var right = copy._rightHandController!;
        var point = copy.Transform.GetChild(0);
        Assert.Equal("Right Grab Point", point.SceneObject.Name);
        selection.SelectObject(point.SceneObject);
        Assert.True(right.SceneObject.ActiveSelf);
        Assert.Same(point, right.GrabPointParent);

        EngineObject.Destroy(point.SceneObject);
        _host.Step();
        Assert.False(right.SceneObject.ActiveSelf, "the removed point's hand is still shown");
        Assert.Same(copy.Transform, right.GrabPointParent);
        Assert.Empty(copy.GetGrabPoints().Right);
        Assert.Single(copy.GetGrabPoints().Left);
    }

    [Fact]
    public void Selecting_another_object_hides_the_hand_of_the_point_selected_before()
    {
        var (copy, selection) = WithSelection(null);
        var right = copy._rightHandController!;
        var point = copy.Transform.GetChild(0);
        selection.SelectObject(point.SceneObject);
        Assert.True(right.SceneObject.ActiveSelf);
        selection.SelectObject(_object);
        Assert.False(right.SceneObject.ActiveSelf);
        Assert.Null(right.GrabPointParent);
    }

    /// <summary>The editing environment's selection: selecting an object tells every listener at once.</summary>
    private sealed class Selection : ISelectionListener
    {
        public event Action<SceneObject?>? ObjectSelected;

        public void Setup()
        {
        }

        public void Teardown()
        {
        }

        public void SelectObject(SceneObject obj) => ObjectSelected?.Invoke(obj);
    }

    [Theory]
    [InlineData(Talven.Avatars.HandPose.Grab, true)]
    [InlineData(Talven.Avatars.HandPose.Pinch, false)]
    public void The_builders_preview_hand_curls_its_fingers_to_the_pose_it_shows(Talven.Avatars.HandPose pose, bool right)
    {
        var copy = EngineObject.Instantiate(Talven.Assets.HandEmulatorAssets.Template().SceneObject).GetComponent<HandEmulator>()!;
        copy.InNewEditorMode = true;
        copy.ShowGrabPointDirect(pose, right);
        copy.UpdateHandPose(pose);
        _host.Step(20);

        float Curl(HandEmulatorHandController hand) => hand.Transform.Find("Avatar Hand/" + Talven.Assets.AvatarAssets.FingerBonePath)!.LocalEulerAngles.X;
        var shown = right ? copy._rightHandController! : copy._leftHandController!;
        Assert.Equal(Talven.Assets.AvatarAssets.FingerCurl(pose), Curl(shown), 1f);
        Assert.True(shown.SceneObject.GetComponentInChildren<MeshRenderer>()!.Enabled, "the shown hand's avatar hand is hidden");
    }
}
