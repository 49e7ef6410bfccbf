using System.Numerics;
using Talven.AppState;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Platform.InputToolkit;
using Talven.Procedures.Player;
using Talven.Procedures.Runtime;
using Talven.Tests.Procedures.Player;

namespace Talven.Tests.Procedures.Runtime.Interaction;

/// <summary>
/// One offline participant playing a waiting step, then a step with the operation under test, then a waiting
/// step; the procedure's "pump" (a unit cube under a table) is added once play has begun, because playing resets
/// the references. Grabs and releases come through the pump's manipulator events.
/// </summary>
public sealed class OperationStep : IDisposable
{
    public readonly PlayerRoom Room = new(1, inRoom: false);
    public SceneObject Pump = null!;
    public ProcedurePlayer Player = null!;

    public void Dispose() => Room.Dispose();

    public T? Play<T>(Operation operation, bool grabbable = false, bool underParent = true, PlatformState.Type platform = PlatformState.Type.PC,
        Action<SceneObject>? prepare = null, bool byJump = false) where T : BaseOperationHandler
    {
        new PlatformState(platform, PlatformState.SubState.Virtual, false).Publish(true);
        var procedure = ProcedureFactory.Make(new[] { 1, 0, 1 });
        operation.UID = "O#010";
        procedure.StepGroups[0].Steps[1].Operations.Add(operation);
        Player = Room.Join(procedure, null);
        Player.UserPlayProcedure();
        Room.Settle("play");
        Pump = Primitives.Create(PrimitiveType.Cube);
        Pump.Name = "pump";
        Pump.AddComponent<BoxCollider>();
        if (underParent)
        {
            var table = new SceneObject("table");
            table.Transform.Position = new Vector3(0.5f, 1f, 1f);
            Pump.Transform.SetParent(table.Transform, false);
            Pump.Transform.LocalPosition = new Vector3(0.1f, 0f, 0f);
        }
        Player.ReferenceManager.AddInstance(Pump.AddComponent<ContentBehaviour>(), new ContentInstance { UID = "pump" }, new ContentConfiguration());
        if (grabbable) GrabbableController.Setup(Pump, new GrabbableConfigurationAction { Target = "pump" }, Player);
        prepare?.Invoke(Pump);
        if (byJump) Player.UserSetAbsoluteStep(1);
        else Room.Handlers(Player)[0].Ready();
        Room.Settle("to the operation's step");
        // None when the operation finished at once.
        return Player.State.CurrentOperationHandlers.Value?.Select(p => p.OperationHandler).OfType<T>().FirstOrDefault();
    }

    /// <summary>"0:1: {}" while the operation runs, "0:2: {}" once it completed.</summary>
    public string At => Player.State.IndexTarget.ToString();

    public ProcedureObjectManipulator Manipulator => Pump.GetComponent<ProcedureObjectManipulator>()!;

    public void Grab() => Manipulator.OnManipulationStarted.Invoke(new ManipulationEventData { ManipulationSource = Pump });

    public void Release(bool forced = false)
    {
        Manipulator.OnManipulationEnded.Invoke(new ManipulationEventData { ManipulationSource = Pump, WasForced = forced });
        Room.Settle("release");
    }

    public static SceneObject? Named(string name) =>
        EngineObject.FindObjectsByType<Transform>().Select(t => t.SceneObject).FirstOrDefault(o => o.Name == name);
}
