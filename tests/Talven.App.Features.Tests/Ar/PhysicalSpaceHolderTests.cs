/*
 * Checks the holder that shows the printed code of a QR space: entering a floor height through a
 * popup, clicking the code, hiding it during test play, and turning its picture to suit the
 * mounting. The constructor makes a QR space current and publishes a procedure state in edit mode.
 * Holder then builds the scene object inactive, assigns its fields and activates it, so anything
 * that affects waking must be set on the space before that call.
 */
using System.Globalization;
using System.Numerics;
using Talven.Ar;
using Talven.Common.Procedures;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Procedures.Editor;
using Talven.Tests.UI;
using Talven.UI.PopupSystem;

namespace Talven.Tests.Ar;

public sealed class PhysicalSpaceHolderTests : PopupTestBase
{
    private readonly ContentSpace _space;
    private readonly ProcedureManagerState _procedures = new();
    private readonly Camera _camera;

    public PhysicalSpaceHolderTests()
    {
        _space = new SceneObject("QR Space").AddComponent<ContentSpace>();
        _space.IsQrSpace = true;
        _space.QrCodeType = EQrCodeType.WallMounted;
        ContentSpaceManager.Instance.CurrentContentSpace = _space;
        _procedures.ProcedureMode.Set(ProcedureManagerState.Mode.Edit);
        _procedures.Publish(true);
        // The camera stays at its default pose, so a code placed at Z = 3 lies straight ahead of
        // it.
        _camera = new SceneObject("Main Camera").AddComponent<Camera>();
        _camera.Tag = "MainCamera";
    }

    private PhysicalSpaceHolder Holder(EQrCodeType type = EQrCodeType.WallMounted)
    {
        // Written to the space before activation, because the holder chooses the picture's
        // rotation from it when it starts.
        _space.QrCodeType = type;
        var root = new SceneObject("Physical Space Holder");
        root.SetActive(false);
        var code = Primitives.Create(PrimitiveType.Cube);
        code.Name = "QR Code";
        // The click test casts against colliders, so the code needs one to be hit.
        code.AddComponent<BoxCollider>();
        code.Transform.SetParent(root.Transform, false);
        code.Transform.Position = new Vector3(0f, 0f, 3f);
        var front = new SceneObject("Front").AddComponent<SpriteRenderer>();
        var back = new SceneObject("Back").AddComponent<SpriteRenderer>();
        var holder = root.AddComponent<PhysicalSpaceHolder>();
        holder._qrCode = code;
        holder._qrCodeSpriteRenderer = front;
        holder._qrCodeBackFaceRenderer = back;
        root.SetActive(true);
        Step();
        return holder;
    }

    /// <summary>
    /// Uses the test's own camera to find the screen point that hits a world position, which keeps
    /// click tests independent of the screen size.
    /// </summary>
    private Vector2 ScreenOf(Vector3 world)
    {
        var p = _camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    private TalvenPopup HeightPopup(PhysicalSpaceHolder holder)
    {
        holder.OpenHeightPopup();
        Step();
        // Exactly one popup may be open at this point; an error popup can only come later, after a
        // press on Ok.
        return Assert.Single(OpenPopups());
    }

    /// <summary>
    /// Both limits are inclusive: 5 is accepted and 5.01 is not. A decimal comma is refused rather
    /// than read as 3 or 0.3. NaN and Infinity can be parsed as floats, so they need to be refused
    /// separately from plain words. A refused text leaves the offset at its initial 0.
    /// </summary>
    [Theory]
    [InlineData("5", true, 5f)]
    [InlineData("-5", true, -5f)]
    [InlineData("0.25", true, 0.25f)]
    [InlineData("5.01", false, 0f)]
    [InlineData("-5.5", false, 0f)]
    [InlineData("0,3", false, 0f)]
    [InlineData("NaN", false, 0f)]
    [InlineData("Infinity", false, 0f)]
    [InlineData("high", false, 0f)]
    public void A_height_between_minus_five_and_five_metres_becomes_the_floor_offset(string text, bool accepted, float offset)
    {
        var holder = Holder();
        var popup = HeightPopup(holder);
        popup.InputField!.Text = text;

        // Slot 1 is Ok and slot 0 is Cancel.
        Slot(popup, 1).Press();
        Step();

        Assert.Equal(offset, _space.FloorOffset);
        // The error is looked up by its header, since other popups may be open along with it.
        var error = OpenPopups().FirstOrDefault(p => p.HeaderText?.Text == "Error");
        Assert.Equal(!accepted, error is not null);
        if (error is not null) Assert.Equal("Please enter a valid height.", error.MessageText!.Text);
    }

    [Fact]
    public void The_default_height_is_written_with_a_point_in_any_culture_and_ok_without_editing_changes_nothing()
    {
        var culture = CultureInfo.CurrentCulture;
        // German writes 0.3 as 0,3, a form the height input refuses. A default written in the
        // current culture would therefore fail on Ok without any editing.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            _space.FloorOffset = 0.3f;
            var holder = Holder();
            var popup = HeightPopup(holder);

            Assert.Equal("Enter height in meters", popup.HeaderText!.Text);
            Assert.Equal("0.3", popup.InputField!.Text);
            Assert.Equal(new[] { "Cancel", "Ok" }, new[] { SlotText(popup, 0), SlotText(popup, 1) });
            Slot(popup, 1).Press();
            Step();

            Assert.Equal(0.3f, _space.FloorOffset);
            Assert.DoesNotContain(OpenPopups(), p => p.HeaderText?.Text == "Error");
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    /// <summary>
    /// The calls with 0 act as the press and those with 3 as the release; only the release can
    /// report a click. A press on empty space followed by a release on the code is none, and
    /// neither is a full click while the sprite's alpha is 0.
    /// </summary>
    [Fact]
    public void Only_a_press_and_release_on_a_visible_code_is_a_click()
    {
        var holder = Holder();
        var code = ScreenOf(new Vector3(0f, 0f, 3f));
        var empty = ScreenOf(new Vector3(3f, 0f, 3f));
        holder._qrCodeSpriteRenderer!.Color = Color.White;

        Assert.False(holder.ClickedQrCode(0, empty));
        Assert.False(holder.ClickedQrCode(3, code));
        Assert.False(holder.ClickedQrCode(0, code));
        Assert.True(holder.ClickedQrCode(3, code));

        holder._qrCodeSpriteRenderer.Color = new Color(1f, 1f, 1f, 0f);
        Assert.False(holder.ClickedQrCode(0, code));
        Assert.False(holder.ClickedQrCode(3, code));
    }

    /// <summary>
    /// The wall at Z = 1.5 lies on the same line of sight as the code at Z = 3, so the nearest hit
    /// is the wall.
    /// </summary>
    [Fact]
    public void A_nearer_object_in_front_of_the_code_cancels_the_click()
    {
        var holder = Holder();
        var wall = Primitives.Create(PrimitiveType.Cube);
        wall.AddComponent<BoxCollider>();
        wall.Transform.Position = new Vector3(0f, 0f, 1.5f);
        var code = ScreenOf(new Vector3(0f, 0f, 3f));

        holder.ClickedQrCode(0, code);

        Assert.False(holder.ClickedQrCode(3, code));
    }

    /// <summary>
    /// A target of (0, 2) begins at a later step, where the code is hidden without a fade. A target
    /// of (0, 0) is the start, where it stays visible for a while first.
    /// </summary>
    [Fact]
    public void Test_play_from_a_later_step_hides_the_code_at_once_and_from_the_start_fades_it_after_a_second()
    {
        var holder = Holder();
        // The mode changes below matter only once the holder knows it is in the builder, which it
        // finds out some frames after waking.
        Host.RunUntil(() => holder.IsProcedureBuilder, 10, "the builder's state");
        var front = holder._qrCodeSpriteRenderer!;

        // The target is set before the mode, because the change to TestPlay is what makes the
        // holder read it.
        _procedures.TestPlayStateTarget.Set(new StateTarget(0, 2));
        _procedures.ProcedureEditMode.Set(ProcedureManagerState.EditMode.TestPlay);
        Assert.Equal(0f, front.Color.A);
        Assert.Equal(0f, holder._qrCodeBackFaceRenderer!.Color.A);

        // Leaving test play must restore full alpha at once, which also resets the code for the
        // second case.
        _procedures.ProcedureEditMode.Set(ProcedureManagerState.EditMode.EditOnly);
        Assert.Equal(1f, front.Color.A);

        _procedures.TestPlayStateTarget.Set(new StateTarget(0, 0));
        _procedures.ProcedureEditMode.Set(ProcedureManagerState.EditMode.TestPlay);
        // Fifty frames still fall within the one second wait, so the code must be fully opaque; it
        // then has 90 more to reach an alpha of exactly 0.
        Host.Step(50);
        Assert.Equal(1f, front.Color.A);
        Host.RunUntil(() => front.Color.A == 0f, 90, "the faded code");
        Assert.Equal(0f, holder._qrCodeBackFaceRenderer.Color.A);
    }

    [Theory]
    [InlineData(EQrCodeType.FloorMounted, 90f, 0f)]
    [InlineData(EQrCodeType.WallMounted, 0f, 180f)]
    public void The_picture_lies_flat_for_a_floor_code_and_faces_back_otherwise(EQrCodeType type, float pitch, float yaw)
    {
        var holder = Holder(type);

        var expected = Mathx.FromEuler(pitch, yaw, 0f);
        // A quaternion and its negative are the same rotation, so the absolute dot product is
        // compared with 1 instead of the components.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, holder._qrCode!.Transform.LocalRotation)) > 0.9999f);
    }

    [Fact]
    public void A_space_that_is_not_a_qr_space_hides_the_holder()
    {
        // Set before Holder is called, since the holder checks the space as it starts and then
        // deactivates its own object.
        _space.IsQrSpace = false;

        var holder = Holder();

        Assert.False(holder.SceneObject.ActiveSelf);
    }
}
