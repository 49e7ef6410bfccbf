/*
 * Checks when two objects count as colliding and how that finishes the step. Play builds a pump at
 * the origin and a smaller tool at a chosen place, and the handler's checker compares their
 * colliders as frames pass. Completes and Waits turn the outcome into a step position, while
 * GetCollidingChild is asked directly where the reason matters. The tests also change colliders
 * during the run, since the checker keeps a list of them that can go out of date.
 */
using System.Numerics;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Runtime;

namespace Talven.Tests.Procedures.Runtime.Operations;

/// <summary>Bringing the source into contact with the target, or keeping them apart.</summary>
public sealed class ObjectCollisionOperationTests : IDisposable
{
    private readonly OperationStep _step = new();
    /// <summary>
    /// Both objects are assigned in Play's callback and are null before it.
    /// </summary>
    private SceneObject _source = null!;
    private SceneObject _target = null!;

    public void Dispose() => _step.Dispose();

    /// <summary>
    /// The cube is called tool whatever the source argument says, so passing another name makes the
    /// lookup fail while both objects exist.
    /// </summary>
    private ObjectCollisionOperationHandler Play(Vector3 sourceAt, bool? inverted = null, string source = "tool")
    {
        var handler = _step.Play<ObjectCollisionOperationHandler>(new ObjectCollisionOperation { Source = source, Target = "pump", InvertCollider = inverted }, () =>
        {
            _target = _step.Cube("pump", Vector3.Zero);
            _source = _step.Cube("tool", sourceAt, 0.5f);
        });
        Assert.NotNull(handler);
        return handler!;
    }

    private void Completes() => _step.Room.Host.RunUntil(() => _step.At == "0:2: {}", 30, "the step after the collision");

    /// <summary>
    /// A step that stays put gives no signal, so five frames pass before the position is checked.
    /// </summary>
    private void Waits()
    {
        _step.Room.Host.Step(5);
        Assert.Equal("0:1: {}", _step.At);
    }

    /// <summary>
    /// The tool reaches 0.25 from its centre and the pump 0.5. At 0.5 the tool spans 0.25 to 0.75
    /// and overlaps; at 2 it starts at 1.75 and is clear.
    /// </summary>
    public static TheoryData<float, bool?, bool> Places => new()
    {
        { 0.5f, null, true },
        { 2f, null, false },
        { 2f, true, true },
        { 0.5f, true, false },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void Touching_makes_ready_and_an_inverted_operation_wants_them_apart(float x, bool? inverted, bool completes)
    {
        Play(new Vector3(x, 0f, 0f), inverted);
        if (completes) Completes();
        else Waits();
    }

    [Fact]
    public void Faces_that_only_touch_pass_the_box_tests_and_leave_the_answer_to_the_penetration_test()
    {
        var handler = Play(new Vector3(0.75f, 0f, 0f));
        var a = _source.GetComponent<Collider>()!;
        var b = _target.GetComponent<Collider>()!;
        // Confirms the edge case: 0.75 - 0.25 = 0.5 is exactly the pump's face.
        Assert.Equal(a.Bounds.Min.X, b.Bounds.Max.X, 4);
        bool penetrates = Physics.ComputePenetration(a, a.Transform.Position, a.Transform.Rotation, b, b.Transform.Position, b.Transform.Rotation, out _, out _);
        // The expected value comes from the physics call itself, so the test fixes which check
        // decides, not how the engine judges contact without depth.
        Assert.Equal(penetrates ? b : null, handler.Checker!.GetCollidingChild());
    }

    [Fact]
    public void Inactive_and_disabled_colliders_do_not_count_until_they_are_back()
    {
        var handler = Play(new Vector3(3f, 0f, 0f));
        var probe = new SceneObject("probe");
        probe.Transform.SetParent(_source.Transform, false);
        var box = probe.AddComponent<BoxCollider>();
        // The probe sits inside the pump while its parent stays 3 away, so it alone can cause a
        // collision.
        probe.Transform.Position = Vector3.Zero;
        probe.SetActive(false);
        _step.Room.Host.Step(2);
        Assert.Null(handler.Checker!.GetCollidingChild());
        probe.SetActive(true);
        // Now the object is active but its collider is off; either condition must be enough to
        // exclude it.
        box.Enabled = false;
        _step.Room.Host.Step(2);
        Assert.Null(handler.Checker!.GetCollidingChild());
        box.Enabled = true;
        Completes();
    }

    [Fact]
    public void A_source_of_disabled_colliders_has_a_zero_box_at_the_origin_and_touches_nothing()
    {
        var handler = Play(new Vector3(3f, 0f, 0f));
        var colliders = _source.GetComponentsInChildren<Collider>(true);
        foreach (var c in colliders) c.Enabled = false;
        // The call reports success for a list of disabled colliders, yet yields an empty box at
        // the origin rather than one around the tool.
        Assert.True(ObjectCollisionChecker.CalculateBounds(colliders, out var bounds));
        Assert.Equal(new Bounds(Vector3.Zero, Vector3.Zero), bounds);
        // Puts the tool in the pump, where that empty box lies too. A position test alone could
        // report contact, so the disabled state has to prevent it.
        _source.Transform.Position = Vector3.Zero;
        Waits();
        Assert.Null(handler.Checker!.GetCollidingChild());
    }

    [Fact]
    public void A_destroyed_collider_in_the_list_is_rebuilt_around()
    {
        var handler = Play(new Vector3(3f, 0f, 0f));
        _step.Room.Host.Step();
        var extra = new SceneObject("extra");
        extra.Transform.SetParent(_source.Transform, false);
        extra.AddComponent<BoxCollider>();
        // Tells the checker to collect the tool's colliders again, so that the extra one enters
        // its list.
        handler.Checker!.OnSourceHierarchyChanged(_source.Transform);
        _step.Room.Host.Step();
        // Destroyed without a further notice, which leaves a dead entry for the checker to cope
        // with in the next frame.
        EngineObject.Destroy(extra);
        _step.Room.Host.Step();
        Assert.Null(handler.Checker!.GetCollidingChild());
        // The tool's own collider must still work after the list has been rebuilt.
        _source.Transform.Position = new Vector3(0.5f, 0f, 0f);
        Completes();
    }

    [Fact]
    public void Finishing_destroys_the_checker_and_a_missing_object_makes_none()
    {
        var handler = Play(new Vector3(0.5f, 0f, 0f));
        // Taken before completion, because the handler drops its Checker reference when it
        // finishes.
        var host = handler.Checker!.SceneObject;
        Completes();
        _step.Room.Host.Step();
        Assert.False(host);
        Assert.Null(handler.Checker);
    }

    [Fact]
    public void A_missing_source_leaves_the_operation_waiting()
    {
        var handler = Play(new Vector3(0.5f, 0f, 0f), source: "nothing");
        // Without a source there is nothing to compare, so no checker is made and the step waits
        // although the cubes overlap.
        Assert.Null(handler.Checker);
        Waits();
    }
}
