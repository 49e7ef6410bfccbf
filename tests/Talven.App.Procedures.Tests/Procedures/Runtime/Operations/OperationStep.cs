using System.Numerics;
using Talven.AppState;
using Talven.Assets;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Player;
using Talven.Procedures.Runtime;
using Talven.Tests.Procedures.Player;

namespace Talven.Tests.Procedures.Runtime.Operations;

/// <summary>
/// One offline participant: a waiting step, the step of the operation under test, a waiting step. The targets are
/// added once play has begun (playing resets the references); a camera at the origin looking along +Z is the head.
/// </summary>
public sealed class OperationStep : IDisposable
{
    public readonly PlayerRoom Room = new(1, inRoom: false);
    public ProcedurePlayer Player = null!;
    public readonly Camera Head;

    public OperationStep()
    {
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        Head = camera.AddComponent<Camera>();
    }

    public void Dispose() => Room.Dispose();

    /// <summary>A cube of that size at a place, registered under its name; without a collider when asked.</summary>
    public SceneObject Cube(string name, Vector3 position, float size = 1f, bool collider = true)
    {
        var cube = Primitives.Create(PrimitiveType.Cube);
        cube.Name = name;
        foreach (var existing in cube.GetComponents<Collider>()) EngineObject.DestroyImmediate(existing);
        if (collider) cube.AddComponent<BoxCollider>();
        cube.Transform.Position = position;
        cube.Transform.LocalScale = new Vector3(size);
        Player.ReferenceManager.AddInstance(cube.AddComponent<ContentBehaviour>(), new ContentInstance { UID = name }, new ContentConfiguration());
        return cube;
    }

    /// <summary>Plays to the operation's step; the action adds the targets first. None when the operation finished at once.</summary>
    public T? Play<T>(Operation operation, Action? addTargets = null, PlatformState.Type platform = PlatformState.Type.PC,
        PlatformState.SubState subState = PlatformState.SubState.Virtual) where T : BaseOperationHandler
    {
        new PlatformState(platform, subState, false).Publish(true);
        var procedure = ProcedureFactory.Make(new[] { 1, 0, 1 });
        operation.UID = "O#010";
        procedure.StepGroups[0].Steps[1].Operations.Add(operation);
        Player = Room.Join(procedure, null);
        Player.ProcedureTemplates = ProcedureTemplateAssets.AddTo(Player.SceneObject);
        Player.UserPlayProcedure();
        Room.Settle("play");
        addTargets?.Invoke();
        Room.Handlers(Player)[0].Ready();
        Room.Settle("to the operation's step");
        return Handler<T>();
    }

    public T? Handler<T>() where T : BaseOperationHandler =>
        Player.State.CurrentOperationHandlers.Value?.Select(p => p.OperationHandler).OfType<T>().FirstOrDefault();

    /// <summary>"0:1: {}" while the operation runs, "0:2: {}" once it completed.</summary>
    public string At => Player.State.IndexTarget.ToString();

    public void LookAlong(Vector3 direction) => Head.Transform.Rotation = Mathx.LookRotation(Vector3.Normalize(direction), Vector3.UnitY);
}
