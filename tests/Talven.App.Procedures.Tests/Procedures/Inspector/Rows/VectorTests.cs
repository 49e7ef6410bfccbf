/*
 * Tests the rows for vectors of two to four components: display, typing, scaling, reset and slider
 * drags. A helper writes texts into the inputs and submits one of them; the row then reads all its
 * inputs and stores the vector as a whole or not at all. The field's name decides special rules,
 * such as two decimals for a rotation, positive parts for an aspect ratio and ones as the reset
 * value of a scale. Work that the undo stack finishes asynchronously is run on the host before the
 * root is checked.
 */
using System.Numerics;
using Talven.Assets;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Procedures.Inspector;
using Talven.Procedures.Player;
using Talven.Tests.Foundation;
using Talven.Tests.Procedures.Inspector.Windows;

namespace Talven.Tests.Procedures.Inspector.Rows;

public class VectorRoot
{
    public Vector2 OverrideAspectRatio = new(1f, 1f);
    public Vector3 Position = new(-0.55f, 0f, 2f);
    public Vector3 Rotation = new(0f, 20f, 0f);
    public Vector3 Scale = Vector3.One;
    public Vector4 Other = new(1f, 2f, 3f, 4f);
}

/// <summary>The vector rows of the assets over a root of vectors, with an undo stack under a UI lock.</summary>
public sealed class VectorFixture : RowFixture<VectorRoot>
{
    public DisplayVector Row(string field) => Row<DisplayVector>(field);

    /// <summary>Types the texts into the row's inputs (null leaves one) and submits as the given input.</summary>
    public void Type(DisplayVector row, int index, params string?[] texts)
    {
        // Inputs beyond the given texts keep what they show, so a test can change just the first
        // component.
        for (int i = 0; i < texts.Length; i++)
            if (texts[i] is { } text) row.AllFields[i]!.SetTextWithoutNotify(text);
        // Passes no text of its own, so the row has to take the values from its inputs.
        Window.Tree.Host.Run(() => row.OnValueSubmitted(index, null, false));
    }
}

public class VectorTests : IDisposable
{
    private readonly VectorFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// The row type serves all vector sizes and hides the inputs it does not need, so only the
    /// active ones count.
    /// </summary>
    private static string[] Shown(DisplayVector row) =>
        row.AllFields.Where(f => f!.SceneObject.ActiveSelf).Select(f => f!.Text).ToArray();

    [Fact]
    public void The_demo_instance_rows_show_three_inputs_each_at_their_purpose_s_decimals()
    {
        using var culture = new CultureScope("de-DE");
        // Gives the rotation a third decimal, so that rounding to 10.12 can be told from plain
        // output.
        _fx.Window.At("Rotation").Value = new Vector3(10.123f, 20f, 0f);
        _fx.Row("Rotation").QuickUpdate();

        Assert.Equal(new[] { "-0.55", "0", "2" }, Shown(_fx.Row("Position")));
        Assert.Equal(new[] { "10.12", "20", "0" }, Shown(_fx.Row("Rotation")));
        Assert.Equal(new[] { "1", "1", "1" }, Shown(_fx.Row("Scale")));
        Assert.Equal(new[] { "1", "2", "3", "4" }, Shown(_fx.Row("Other")));
    }

    [Fact]
    public void A_typed_rotation_is_stored_at_two_decimals_in_one_undo_step()
    {
        _fx.Type(_fx.Row("Rotation"), 0, "10.129");

        // Rounding applies to the stored value as well, not only to the text: 10.129 becomes
        // 10.13.
        Assert.Equal(new Vector3(10.13f, 20f, 0f), _fx.Root.Rotation);
        Assert.Equal(1, _fx.Stack.RecordCount);
        _fx.Window.Tree.Host.Run(_fx.Stack.UserUndoAsync);
        Assert.Equal(new Vector3(0f, 20f, 0f), _fx.Root.Rotation);
    }

    [Fact]
    public void An_aspect_ratio_keeps_its_components_positive()
    {
        _fx.Type(_fx.Row("OverrideAspectRatio"), 0, "0", "2");

        // Zero would make the ratio unusable, so it is raised to 0.0001, while the valid 2 stays
        // as typed.
        Assert.Equal(new Vector2(0.0001f, 2f), _fx.Root.OverrideAspectRatio);
    }

    [Theory]
    [InlineData(true, 2f, 2f, 2f)]
    [InlineData(false, 1f, 2f, 1f)]
    public void A_scale_y_sets_all_three_only_with_uniform_scaling(bool uniform, float x, float y, float z)
    {
        var row = _fx.Row("Scale");
        var player = new SceneObject("Player").AddComponent<ProcedurePlayer>();
        // The procedure's version decides about uniform scaling: 3.3.0 has it and 2.8.0 does not.
        player.CurrentProcedure = new Procedure { TalvenXRVersion = uniform ? new List<int> { 3, 3, 0 } : new List<int> { 2, 8, 0 } };
        row._player = player;

        // Only y is typed and submitted; x and z start at 1, so any change in them comes from
        // uniform scaling.
        _fx.Type(row, 1, null, "2");

        Assert.Equal(new Vector3(x, y, z), _fx.Root.Scale);
        // The player lives in a scene object of its own that the fixture does not know, so the
        // test removes it.
        EngineObject.Destroy(player.SceneObject);
    }

    [Fact]
    public void An_unreadable_component_fails_the_vector_even_when_later_ones_read()
    {
        // The middle part is unreadable between two good ones, so a check that kept only the last
        // part's result would let the vector through.
        _fx.Type(_fx.Row("Position"), 2, "1", "x", "5");

        Assert.Contains(_fx.Window.Tree.Log.Errors, l => l.EndsWith("Failed to parse valuetype System.Numerics.Vector3", StringComparison.Ordinal));
        Assert.Equal(new Vector3(-0.55f, 0f, 2f), _fx.Root.Position);
        Assert.Equal(0, _fx.Stack.RecordCount);
    }

    [Fact]
    public void The_same_value_again_records_nothing_and_reformats_the_inputs()
    {
        var row = _fx.Row("Position");
        // Written differently but equal as numbers, so nothing is stored and the inputs go back to
        // their short form.
        _fx.Type(row, 0, "-0.550000", "0.0", "2");

        Assert.Equal(0, _fx.Stack.RecordCount);
        Assert.Equal(new[] { "-0.55", "0", "2" }, Shown(row));
    }

    [Theory]
    [InlineData("Position", 0f)]
    [InlineData("Scale", 1f)]
    [InlineData("Other", 0f)]
    public void Reset_gives_zeros_or_ones_for_a_scale(string field, float expected)
    {
        // The scale starts at ones, which is also its reset value, so it is changed first to make
        // the reset visible.
        _fx.Window.At("Scale").Value = new Vector3(3f, 4f, 5f);
        var row = _fx.Row(field);
        row.QuickUpdate();

        // The reset itself returns nothing to wait for; the work it leaves on the stack is
        // finished by the second call.
        _fx.Window.Tree.Host.Run(() => { row.ResetValue(); return _fx.Stack.ApplyAccumulatedAsyncPostActions(); });

        // Read by name from the root, so the check covers the stored value and not the row's text.
        object value = typeof(VectorRoot).GetField(field)!.GetValue(_fx.Root)!;
        var components = value switch
        {
            Vector3 v => new[] { v.X, v.Y, v.Z },
            Vector4 v => new[] { v.X, v.Y, v.Z, v.W },
            _ => throw new InvalidOperationException(),
        };
        Assert.All(components, c => Assert.Equal(expected, c));
    }

    [Fact]
    public void A_right_press_opens_the_reset_menu_whose_entry_resets()
    {
        var row = _fx.Row("Position");
        // Without a template no menu opens.
        row.RightClickMenu(new Talven.Engine.UI.PointerEventData(null), false);

        // The press goes through the row's select handle as a user's would, and the menu is then
        // looked up in the scene.
        _fx.Window.Manager.ContextMenuTemplate = Talven.Assets.InspectorRowAssets.CreateContextMenuTemplate();
        row.SceneObject.GetComponentInChildren<DisplaySelectHandle>()!
            .OnPointerDown(new Talven.Engine.UI.PointerEventData(null) { Button = Talven.Engine.UI.PointerButton.Right });
        var menu = EngineObject.FindFirstObjectByType<ContextMenu>();
        Assert.Equal("Reset", Assert.Single(menu!.Items).Label);

        _fx.Window.Tree.Host.Run(() => { menu.Choose(0); return _fx.Stack.ApplyAccumulatedAsyncPostActions(); });
        Assert.Equal(Vector3.Zero, _fx.Root.Position);
    }

    [Fact]
    public void A_slider_drag_is_one_undo_step_of_the_final_value()
    {
        var row = _fx.Row("Position");
        foreach (string text in new[] { "1", "2", "3" })
        {
            // Each step changes the input and reports the new number, as a moving slider does,
            // without ending the drag.
            row.AllFields[0]!.SetTextWithoutNotify(text);
            row.OnAnyValueSliderUpdate(float.Parse(text, System.Globalization.CultureInfo.InvariantCulture), 0);
        }
        // The last argument marks the end of a slider drag, which closes the whole movement as one
        // step.
        _fx.Window.Tree.Host.Run(() => row.OnValueSubmitted(0, "3", true));

        Assert.Equal(new Vector3(3f, 0f, 2f), _fx.Root.Position);
        Assert.Equal(1, _fx.Stack.CurrentLevel);
        _fx.Window.Tree.Host.Run(_fx.Stack.UserUndoAsync);
        // Undo goes back to the value from before the drag, not to the 2 of the step before last.
        Assert.Equal(new Vector3(-0.55f, 0f, 2f), _fx.Root.Position);
    }
}
