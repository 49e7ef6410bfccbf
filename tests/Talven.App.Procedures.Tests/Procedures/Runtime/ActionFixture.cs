using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Procedures.Player;
using Talven.Procedures.Runtime;
using Talven.Tests.Foundation;

namespace Talven.Tests.Procedures.Runtime;

/// <summary>A headless host with one procedure player, its elements parent and procedure objects registered by name.</summary>
public sealed class ActionFixture : IDisposable
{
    public readonly EngineTestHost Host = new();
    public readonly LogCapture Log = new();
    public readonly ProcedurePlayer Player;

    public ActionFixture()
    {
        Player = new SceneObject("Player").AddComponent<ProcedurePlayer>();
        Player.ProcedureElementsParent = new SceneObject("Elements").Transform;
        Player.VoiceGuidancePlayer = Player.SceneObject.AddComponent<VoiceGuidancePlayer>();
        Host.Step();
    }

    /// <summary>
    /// The test runner puts its own context back for the test method; a frame makes the engine's current again, so
    /// awaited waits resume in frames instead of on the runner's threads.
    /// </summary>
    public void OnEngineContext() => Host.Step();

    /// <summary>A cube under the elements parent, found by the player's references under its name.</summary>
    public SceneObject Target(string name)
    {
        var cube = Primitives.Create(PrimitiveType.Cube);
        cube.Name = name;
        cube.Transform.SetParent(Player.ProcedureElementsParent, false);
        var behaviour = cube.AddComponent<ContentBehaviour>();
        Player.ReferenceManager.AddInstance(behaviour, new ContentInstance { UID = "I#" + name }, new ContentConfiguration { FileName = name });
        return cube;
    }

    /// <summary>Invokes the action's handler and returns it.</summary>
    public BaseConfigurationActionHandler Invoke(ConfigurationAction action, CancellationToken finishQuickly = default, bool useProgress = false)
    {
        Assert.Null(action.GetActionHandler(out var handler));
        handler!.UseProgress = useProgress;
        OnEngineContext();
        handler.Invoke(Player, finishQuickly);
        return handler;
    }

    /// <summary>The handler's completion: true, false, or none while it runs.</summary>
    public static bool? Outcome(BaseConfigurationActionHandler handler) => Outcome(handler.CompletedTask!);

    public static bool? Outcome(Task<bool> task) => task.IsCompleted ? task.Result : null;

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
    }
}
