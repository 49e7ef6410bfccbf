/*
 * Checks the debug sphere that trails an environment object and prints its pose. SetupEnvDebug
 * hands it the transform to follow; until then its text stays empty, and afterwards position and
 * text are refreshed as the host steps, so each change is followed by a few steps before the
 * checks. The text also depends on the manager's active space and master position, which the first
 * test therefore sets beforehand.
 */
using System.Numerics;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Tests.Foundation.Runtime;

namespace Talven.Tests.Content.Spaces;

public class EnvDebugSphereTests : RuntimeTestBase
{
    public EnvDebugSphereTests() => _ = new SpaceHolders();

    private static EnvDebugSphere Sphere()
    {
        var sphere = new SceneObject("Debug Sphere").AddComponent<EnvDebugSphere>();
        sphere.DebugTextDisplay = new SceneObject("Label").AddComponent<TextRenderer>();
        return sphere;
    }

    [Fact]
    public void TheSphereFollowsTheEnvironmentObjectAndShowsItsPoseInTheWorldAndInTheActiveSpace()
    {
        var manager = ContentSpaceManager.Instance;
        var space = new SceneObject("Space").AddComponent<ContentSpace>();
        // With the space unrotated at x = 10, the object at x = 1 has the space-relative position
        // 1 - 10 = -9, as the Ref pos line shows.
        space.Transform.Position = new Vector3(10f, 0f, 0f);
        manager.ActiveContentSpace = space;
        manager.MasterPosition = new SceneObject("Master Position");
        manager.MasterPosition.Transform.Position = new Vector3(0f, 0f, 4f);
        var parent = new SceneObject("Env Parent");
        var env = new SceneObject("Environment");
        env.Transform.SetParent(parent.Transform, false);
        env.Transform.Position = new Vector3(1f, 2f, 3f);

        var sphere = Sphere();
        Host.Step(2);
        Assert.Equal("", sphere.DebugText); // nothing before it is set up
        sphere.SetupEnvDebug(env.Transform);
        Host.Step(2);
        Assert.Equal(env.Transform.Position, sphere.Transform.Position);
        var lines = sphere.DebugText.Split(Environment.NewLine);
        Assert.Equal(10, lines.Length);
        Assert.Equal("Pos: (1.00, 2.00, 3.00)", lines[0]);
        Assert.Equal("M pos: (0.00, 0.00, 4.00)", lines[2]);
        Assert.Equal(("", ""), (lines[4], lines[7]));
        Assert.Equal("Ref pos: (-9.00, 2.00, 3.00)", lines[5]);
        Assert.Equal("Parent: Env Parent", lines[8]);
        Assert.Equal("Parent changes: 1", lines[9]); // the first frame with a parent counts
        Assert.Equal(sphere.DebugText, sphere.DebugTextDisplay!.Text);

        // Losing the parent counts as a change too, so the counter goes from 1 to 2 and the parent
        // name becomes blank.
        env.Transform.SetParent(null, true);
        env.Transform.Position = new Vector3(0f, 5f, 0f);
        Host.Step(2);
        Assert.Equal(new Vector3(0f, 5f, 0f), sphere.Transform.Position);
        Assert.EndsWith("Parent: " + Environment.NewLine + "Parent changes: 2", sphere.DebugText);
    }

    [Fact]
    public void ASphereWhoseEnvironmentObjectIsGoneRemovesItself()
    {
        var env = new SceneObject("Environment");
        var sphere = Sphere();
        sphere.SetupEnvDebug(env.Transform);
        // The sphere runs with a living target first, so that its removal can only follow from the
        // target's destruction.
        Host.Step(2);
        EngineObject.Destroy(env);
        Host.Step(3);
        Assert.True(sphere.SceneObject == null);
    }
}
