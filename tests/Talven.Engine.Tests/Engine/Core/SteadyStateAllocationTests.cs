/*
 * Checks that work repeated each frame allocates no managed memory once warmed up. Each test
 * prepares its objects, passes the repeated call to AllocatedBy and expects 0 bytes, then checks
 * the result so that a call that does nothing cannot pass. The areas covered are line rendering,
 * physics queries, skinning, clip sampling and the animator. Whatever a test allocates inside the
 * measured lambda counts as well, so arrays and other buffers are created outside it.
 */
using System.Numerics;
using Talven.Engine;
using P = Talven.Engine.Physics;

namespace Talven.Tests.Engine.Core;

/// <summary>Calls made every frame allocate nothing once warmed up (counted bytes, not time).</summary>
public class SteadyStateAllocationTests : EngineTestBase
{
    /// <summary>
    /// Two calls fill caches and grow buffers, then 100 are measured, so the lambda runs 102 times
    /// in all. The counter belongs to the current thread, so allocations made on other threads are
    /// not seen.
    /// </summary>
    private static long AllocatedBy(Action call)
    {
        call();
        call();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) call();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void LineColoursAndPointsAreSetInPlace()
    {
        var line = new SceneObject("Line").AddComponent<LineRenderer>();
        var points = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY };
        int frame = 0;
        Assert.Equal(0, AllocatedBy(() =>
        {
            frame++;
            // Writes into the existing array and changes the value each time, so the setter gets
            // new data without the test allocating. After 102 calls the x value is 102.
            points[1].X = frame;
            line.StartColor = new Color(frame % 2, 0, 1, 1);
            line.EndColor = Color.Blue;
            line.SetPositions(points);
        }));
        Assert.Equal(new Color(frame % 2, 0, 1, 1), line.StartColor);
        Assert.Equal(Color.Blue, line.EndColor);
        Assert.Equal(new Vector3(frame, 0, 0), line.GetPosition(1));
        // The caller's array stays the caller's.
        points[1] = Vector3.UnitZ;
        Assert.Equal(new Vector3(frame, 0, 0), line.GetPosition(1));
    }

    [Fact]
    public void ALineRebuildsItsRibbonInPlaceEachFrame()
    {
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        var line = new SceneObject("Line").AddComponent<LineRenderer>();
        line.SetPositions(new[] { new Vector3(0, 0, 2), new Vector3(1, 0, 2), new Vector3(1, 1, 2) });
        line.Loop = true;
        var context = new RenderContext { Camera = cam, CameraPosition = Vector3.Zero };
        Assert.Equal(0, AllocatedBy(() =>
        {
            // Without clearing, each call would add another item, the list would grow and
            // allocate, and the check for a single item below would fail.
            context.Clear();
            line.Collect(context);
        }));
        var mesh = Assert.Single(context.Items).Mesh;
        // The loop repeats the first point, so three points become four pairs of vertices: 8. The
        // three segments between them have two triangles each: 3 x 2 x 3 = 18 indices.
        Assert.Equal(8, mesh.VertexCount);
        Assert.Equal(18, mesh.Triangles.Length);
        // Fewer points next frame: the ribbon follows.
        line.PositionCount = 2;
        context.Clear();
        line.Loop = false;
        line.Collect(context);
        // Read from the mesh taken before the change, so the ribbon must have been resized in that
        // same object. Two points give 4 vertices, and one segment gives 6 indices.
        Assert.Equal(4, mesh.VertexCount);
        Assert.Equal(6, mesh.Triangles.Length);
    }

    [Fact]
    public void SettingAnEndColourNeverChangesAGradientTheCallerGave()
    {
        var line = new SceneObject("Line").AddComponent<LineRenderer>();
        var given = Gradient.Between(Color.Red, Color.Green);
        line.ColorGradient = given;
        // The line must change a gradient of its own here: given keeps its red start, while the
        // line's end stays green.
        line.StartColor = Color.Blue;
        Assert.Equal(Color.Red, given.Evaluate(0f));
        Assert.Equal(Color.Blue, line.StartColor);
        Assert.Equal(Color.Green, line.EndColor);
        // Nor a copy's: an instantiated line has a gradient of its own.
        var copy = EngineObject.Instantiate(line.SceneObject).GetComponent<LineRenderer>()!;
        // Edits the copy's gradient in place, which would turn the original's start black if the
        // two shared one. The EndColor change below checks the other direction; the copy's single
        // black key also decides its end colour.
        copy.ColorGradient.SetKeys(new[] { new GradientColorKey(Color.Black, 0f) }, new[] { new GradientAlphaKey(1f, 0f) });
        Assert.Equal(Color.Blue, line.StartColor);
        line.EndColor = Color.White;
        Assert.Equal(Color.Black, copy.EndColor);
    }

    [Fact]
    public void NonAllocOverlapsAllocateNothing()
    {
        for (int i = 0; i < 20; i++)
        {
            var o = new SceneObject("Box " + i);
            o.Transform.Position = new Vector3(i * 0.5f, 0, 0);
            o.AddComponent<BoxCollider>();
        }
        var results = new Collider[8];
        // Stepping first keeps any work for the newly added colliders out of the measured calls.
        Host.Step();
        int found = 0;
        Assert.Equal(0, AllocatedBy(() =>
        {
            found = P.OverlapSphereNonAlloc(new Vector3(2, 0, 0), 1f, results);
            // Reuses the same buffer, so the first query's colliders may be overwritten; just the
            // counts are kept. The plain assignment above restarts found in each call, so it does
            // not add up over the 102 calls.
            found += P.OverlapBoxNonAlloc(new Vector3(4, 0, 0), new Vector3(0.6f), results, Quaternion.Identity);
        }));
        Assert.True(found > 4);
        Assert.Throws<ArgumentOutOfRangeException>(() => P.OverlapSphereNonAlloc(Vector3.Zero, -1f, results));
    }

    [Fact]
    public void SingleHitCastsAllocateNothingAndStillFindTheNearestCollider()
    {
        for (int i = 0; i < 20; i++)
        {
            var o = new SceneObject("Box " + i);
            o.Transform.Position = new Vector3(0, 0, 2 + i);
            o.AddComponent<BoxCollider>();
        }
        Host.Step();
        bool all = true;
        float nearest = 0f;
        Assert.Equal(0, AllocatedBy(() =>
        {
            // The &= operator still runs the cast when all is already false, and a single miss in
            // any call leaves it false to the end.
            all &= P.SphereCast(Vector3.Zero, 0.2f, Vector3.UnitZ, out var sphere, 50f);
            all &= P.BoxCast(new Vector3(0, 0, -1), new Vector3(0.2f), Vector3.UnitZ, out _, Quaternion.Identity, 50f);
            all &= P.CapsuleCast(new Vector3(0, -0.2f, 0), new Vector3(0, 0.2f, 0), 0.1f, Vector3.UnitZ, out _, 50f);
            nearest = sphere.Distance;
        }));
        Assert.True(all);
        // The first box's near face is at z = 1.5: the sphere of 0.2 meets it after 1.3.
        Assert.Equal(1.3f, nearest, 3);
        // A shape used before does not leak into the next cast's size.
        Assert.True(P.SphereCast(Vector3.Zero, 1f, Vector3.UnitZ, out var big, 50f));
        // The near face at 1.5 less the radius of 1 gives 0.5. Had the earlier radius of 0.2 been
        // kept, the answer would be 1.3 again.
        Assert.Equal(0.5f, big.Distance, 3);
    }

    [Fact]
    public void ASkinWithNormalsDeformsItsDrawnMeshInPlace()
    {
        var arm = new SceneObject("Arm");
        var lower = new SceneObject("Lower").Transform;
        lower.SetParent(arm.Transform, false);
        var upper = new SceneObject("Upper").Transform;
        upper.SetParent(lower, false);
        upper.LocalPosition = new Vector3(0, 1, 0);
        var vertices = new[] { new Vector3(0, 0.5f, 0), new Vector3(0, 1, 0), new Vector3(0, 2, 0) };
        var normals = new[] { Vector3.UnitX, Vector3.UnitX, Vector3.UnitX };
        var mesh = new Mesh("Arm") { Vertices = vertices, Normals = normals, Triangles = new[] { 0, 1, 2 } };
        arm.AddComponent<MeshFilter>().SharedMesh = mesh;
        arm.AddComponent<MeshRenderer>();
        var skin = arm.AddComponent<SkinnedMesh>();
        skin.Bones = new[] { lower, upper };
        // One vertex follows lower, one is shared half and half at the joint, and one follows
        // upper. The bind matrices must be read here, before any bone turns, because they define
        // the rest pose that later poses are measured against.
        skin.SetSkin(vertices, normals, new[] { new BoneWeight(0, 1f), new BoneWeight(0, 0.5f, 1, 0.5f), new BoneWeight(1, 1f) },
            new[] { lower.WorldToLocalMatrix, upper.WorldToLocalMatrix });
        var drawn = new Mesh("Drawn") { Vertices = vertices, Normals = normals, Triangles = new[] { 0, 1, 2 } };
        int frame = 0;
        Assert.Equal(0, AllocatedBy(() =>
        {
            // Switches between 0 and 90 degrees, so each bake has a new pose to work out and
            // cannot reuse the last result.
            upper.LocalRotation = Mathx.FromEuler(0, 0, ++frame % 2 == 0 ? 90 : 0);
            skin.BakeMesh(drawn);
        }));
        // The last bake bent the upper bone a quarter turn: its normal turned with it.
        upper.LocalRotation = Mathx.FromEuler(0, 0, 90);
        skin.BakeMesh(drawn);
        // The top vertex (0, 2, 0) lies at (0, 1, 0) from the upper bone. A quarter turn about z
        // makes that (-1, 0, 0), and adding the bone's own offset (0, 1, 0) gives (-1, 1, 0).
        MathAssert.Near(new Vector3(-1, 1, 0), drawn.Vertices[2]);
        MathAssert.Near(Vector3.UnitY, drawn.Normals[2]);
    }

    [Fact]
    public void SamplingAClipOnNestedObjectsAllocatesNothing()
    {
        var hand = new SceneObject("Hand");
        var finger = new SceneObject("Finger");
        finger.Transform.SetParent(hand.Transform, false);
        var tip = new SceneObject("Tip");
        tip.Transform.SetParent(finger.Transform, false);
        var clip = new AnimationClip();
        clip.SetCurve("Finger/Tip", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0, 0, 1, 2));
        // The doubled slash must lead to the same object as "Finger/Tip"; otherwise the y value
        // checked below would stay 0.
        clip.SetCurve("Finger//Tip", typeof(Transform), "localPosition.y", AnimationCurve.Linear(0, 0, 1, 4));
        float time = 0f;
        // Time moves on with each call, reaching about 0.1 s, so every sample is taken at a new
        // point inside the clip.
        Assert.Equal(0, AllocatedBy(() => clip.SampleAnimation(hand, time += 0.001f)));
        clip.SampleAnimation(hand, 0.5f);
        // Halfway through the one-second curves, x is half of 2 and y is half of 4.
        MathAssert.Near(new Vector3(1, 2, 0), tip.Transform.LocalPosition);
        Assert.Null(hand.Transform.Find("Finger/Nail"));
        // Transform.Find ignores slashes at either end, as the search starts from this transform
        // anyway.
        Assert.Same(tip.Transform, hand.Transform.Find("/Finger/Tip/"));
    }

    [Fact]
    public void AnAnimatorWaitingOnItsConditionsAllocatesNothingPerFrame()
    {
        var controller = new AnimatorController();
        controller.AddParameter("Grab", AnimatorControllerParameterType.Bool);
        controller.AddParameter("Speed", AnimatorControllerParameterType.Float);
        // Looping matters: 102 frames last about 1.7 s, so the one-second clip wraps round within
        // the measured calls.
        var idleClip = new AnimationClip("idle") { WrapMode = WrapMode.Loop };
        idleClip.SetCurve("Finger", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0, 0, 1, 1));
        var idle = controller.AddState("Idle", idleClip);
        var grab = controller.AddState("Grab", new AnimationClip("grab"));
        idle.AddTransition(grab).When(AnimatorConditionMode.If, "Grab");
        // Neither condition holds while measuring, as Grab is unset and Speed is not above 2. The
        // conditions are tested each frame without a transition being taken.
        controller.AddAnyStateTransition(grab).When(AnimatorConditionMode.Greater, "Speed", 2f);
        var hand = new SceneObject("Hand");
        new SceneObject("Finger").Transform.SetParent(hand.Transform, false);
        var animator = hand.AddComponent<Animator>();
        animator.Controller = controller;
        // Measures the whole frame, not the animator alone, so an allocation in any other part of
        // the step would fail here too.
        Assert.Equal(0, AllocatedBy(() => Host.Step()));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        animator.SetBool("Grab", true);
        Host.Step();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Grab"));
    }
}
