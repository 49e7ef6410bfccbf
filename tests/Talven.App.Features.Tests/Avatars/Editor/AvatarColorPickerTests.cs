/*
 * Tests the colour picker in two ways. The wheel and the ramp are checked as plain pixel arrays
 * from static methods, stored row by row from the bottom; the other tests work on a live picker
 * that NewPicker makes from the template under the editor. Setting a colour from code must stay
 * silent, while slider and wheel input raise ColorModified. The window's closed event and its
 * position are checked apart from the colours.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Assets;
using Talven.Avatars;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Tests.Avatars.Editor;

/// <summary>The picker's wheel and ramp, its colour model, its events and how it follows its opener.</summary>
public sealed class AvatarColorPickerTests : AvatarEditorTestBase
{
    private AvatarColorPicker NewPicker(float vMin = 0.01f, float vMax = 1f)
    {
        var window = EngineObject.Instantiate(AvatarEditorAssets.ColorPickerTemplate(), Editor.Transform);
        var picker = window.GetComponentInChildren<AvatarColorPicker>(true)!;
        picker.InitializeColorPicker(vMin, vMax);
        Host.Step(1);
        return picker;
    }

    /// <summary>
    /// Pixel (x, y) sits at y * size + x, with row 0 at the bottom. The corner (0, 0) is about 566
    /// pixels from the centre (400, 400), beyond the radius of 400, so it is clear.
    /// </summary>
    public static TheoryData<int, int, float, float, float, float> WheelPixels => new()
    {
        { 400, 400, 1f, 1f, 1f, 1f },
        { 400, 0, 1f, 0f, 0f, 1f },
        { 400, 799, 0f, 1f, 1f, 1f },
        { 0, 0, 0f, 0f, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(WheelPixels))]
    public void The_wheel_is_white_at_the_centre_red_below_cyan_above_and_clear_outside(int x, int y, float r, float g, float b, float a)
    {
        var pixel = (Color)AvatarColorPicker.WheelPixels()[y * AvatarColorPicker.ColorWheelSize + x];
        Assert.Equal(new Color(r, g, b, a), pixel, new ColorTolerance(0.02f));
    }

    [Fact]
    public void Right_of_the_centre_is_hue_three_quarters()
    {
        var pixel = (Color)AvatarColorPicker.WheelPixels()[400 * AvatarColorPicker.ColorWheelSize + 799];
        Color.RGBToHSV(pixel, out float h, out float s, out _);
        // Hue is 0 at the bottom, 0.5 at the top and 0.75 here, so it grows clockwise from the
        // bottom.
        Assert.Equal(0.75f, h, 2);
        Assert.True(s > 0.99f);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.5f, 1f)]
    [InlineData(0.2f, 0.6f)]
    public void The_ramp_spans_the_sliders_range(float vMin, float vMax)
    {
        var pixels = AvatarColorPicker.ValuePixels(2, 100, vMin, vMax);
        Assert.Equal(vMin, ((Color)pixels[0]).R, 2);
        // Row 99 of 100 stands at 0.99 of the way, so the top row stops just short of vMax: for
        // 0.2 to 0.6 it is 0.2 + 0.99 * 0.4 = 0.596.
        Assert.Equal(vMin + 0.99f * (vMax - vMin), ((Color)pixels[99 * 2]).R, 2);
        Assert.True(((Color)pixels[99 * 2]).R <= vMax + 0.005f);
    }

    [Fact]
    public void SetColor_keeps_hue_saturation_value_and_alpha_and_a_value_of_nothing_shows_the_floor()
    {
        var picker = NewPicker();
        var events = new List<Color>();
        picker.ColorModified += events.Add;
        picker.SetColor(new Color(1, 0, 0, 0.5f));
        Assert.Equal((0f, 1f, 1f, 0.5f), (picker.CurrentColor.H, picker.CurrentColor.S, picker.CurrentColor.V, picker.CurrentColor.A));
        Assert.Equal(new Color(1, 0, 0, 0.5f), picker.GetColor());
        var handle = picker._dragHandle!.LocalPosition;
        Assert.True(handle.Y < -160f && MathF.Abs(handle.X) < 0.01f, "the handle sits at the wheel's bottom edge: " + handle);

        picker.SetColor(new Color(0, 0, 0, 1));
        Assert.Equal(0f, picker.CurrentColor.V);
        // The slider rests at its floor and does not show 0, but the colour keeps its V of 0, so
        // black stays black.
        Assert.Equal(AvatarColorPicker.ValueFloor, picker._valueSlider!.Value, 4);
        Assert.Empty(events);

        picker._valueSlider.Value = 0.5f;
        Assert.Equal(0.5f, picker.CurrentColor.V);
        picker.PickAt(400f, 799f);
        // One event comes from the slider and one from the wheel; the two SetColor calls gave
        // none.
        Assert.Equal(2, events.Count);
    }

    [Fact]
    public void Toggling_raises_no_closed_event_closing_a_shown_window_raises_one_and_a_sub_menu_switch_closes_it()
    {
        OpenEditor();
        var picker = NewPicker();
        int closed = 0;
        picker.OnWindowClosed += () => closed++;
        picker.ToggleOpenState();
        Assert.True(picker.IsOpen);
        picker.ToggleOpenState();
        Assert.False(picker.IsOpen);
        // The window is already closed here, so this call must not count as a closing.
        picker.SetOpenState(false);
        Assert.Equal(0, closed);

        picker.SetOpenState(true);
        Editor._hairButton!.GetButton()!.Press();
        Assert.False(picker.IsOpen);
        Assert.Equal(1, closed);
    }

    /// <summary>
    /// The arrow may lie from 0 to 180 units (0.45 * 400) below the window's position. A target 100
    /// above pulls the window up by 100, one 40 below leaves it, and one 200 below moves it by -200
    /// + 180 = -20.
    /// </summary>
    [Theory]
    [InlineData(100f, 100f)]
    [InlineData(-40f, 0f)]
    [InlineData(-200f, -200f + 0.45f * 400f)]
    public void The_window_keeps_the_arrow_within_its_upper_part(float arrowY, float windowY)
    {
        var picker = NewPicker();
        var window = picker._parentObject!;
        window.SizeDelta = new Vector2(300f, 400f);
        
        float scale = window.LossyScale.X, start = window.Position.Y;
        var target = new SceneObject("opener").Transform;
        target.Position = window.Position + new Vector3(50f, arrowY * window.LossyScale.X, 0f);
        picker.SetRelativeTransform(target);
        picker.PositionRelativeToTransform();
        Assert.Equal(start + windowY * scale, window.Position.Y, 2);
    }

    private sealed class ColorTolerance(float tolerance) : IEqualityComparer<Color>
    {
        public bool Equals(Color a, Color b) =>
            MathF.Abs(a.R - b.R) <= tolerance && MathF.Abs(a.G - b.G) <= tolerance && MathF.Abs(a.B - b.B) <= tolerance && MathF.Abs(a.A - b.A) <= tolerance;

        /// <summary>
        /// Closeness within a tolerance is not transitive, so a hash that told colours apart could
        /// disagree with Equals; a constant one cannot.
        /// </summary>
        public int GetHashCode(Color c) => 0;
    }
}
