/*
 * Checks that after one step the guidance canvas sits in front of the main camera and shares its
 * rotation.
 */
using System.Numerics;
using Talven.Ar;
using Talven.Engine;
using Talven.Tests.Engine.Core;

namespace Talven.Tests.Ar;

public class CameraLockedGuidanceCanvasTests : EngineTestBase
{
    [Fact]
    public void The_canvas_stays_before_the_camera_with_its_offset_in_the_camera_space()
    {
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        camera.Transform.SetPositionAndRotation(new Vector3(1f, 1.6f, 0f), Mathx.FromEuler(0f, 90f, 0f));
        camera.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        var canvas = new SceneObject("Guidance").AddComponent<CameraLockedGuidanceCanvas>();
        canvas._localOffset = new Vector3(0f, 0.1f, 0f);

        Host.Step();

        // The camera's scale of 2 doubles the offset from 0.1 to 0.2 but leaves the forward
        // distance at 1.5. The camera is only turned sideways, so the expected height is 1.6 + 0.2
        // = 1.8.
        var expected = new Vector3(1f, 1.6f, 0f) + camera.Transform.Forward * 1.5f + new Vector3(0f, 0.2f, 0f);
        Assert.True(Vector3.Distance(expected, canvas.Transform.Position) < 1e-4f, $"at {canvas.Transform.Position}");
        Assert.True(Quaternion.Dot(camera.Transform.Rotation, canvas.Transform.Rotation) > 0.9999f);
    }
}
