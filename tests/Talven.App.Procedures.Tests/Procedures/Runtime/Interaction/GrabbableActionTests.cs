/*
 * Runs the grabbable and equip action handlers against two clients in one room, where index 0 is
 * the master. The constructor gives each client a registry, a joined player and a pump of its own.
 * Run then invokes a handler on one player and steps the host until its task ends, and Settle lets
 * the resulting messages reach the other client. After that the tests read the components on each
 * pump, the trackers in the registries or the equipped ids.
 */
using Talven.AppState;
using Talven.Assets;
using Talven.Avatars;
using Talven.Backend.Records;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Multiplayer.Matchmaking;
using Talven.Platform.InputToolkit;
using Talven.Procedures.Player;
using Talven.Procedures.Runtime;
using Talven.Tests.Foundation;
using Talven.Tests.Procedures.Player;
using Talven.Xr.Interaction;
using Talven.Xr.Interaction.Manipulation;
using Behaviour = Talven.Common.Procedures.GrabbableConfigurationAction.GrabbableChange;

namespace Talven.Tests.Procedures.Runtime.Interaction;

/// <summary>The grabbable and equip actions on two participants, each with its own copy of the procedure's pump.</summary>
public sealed class GrabbableActionTests : IDisposable
{
    private readonly PlayerRoom _room = new(2);
    /// <summary>
    /// Indexed like the room's Clients and Players: _pumps[i] is the copy that Players[i] acts on.
    /// </summary>
    private readonly SceneObject[] _pumps = new SceneObject[2];

    public GrabbableActionTests()
    {
        var procedure = ProcedureFactory.Make(new[] { 1 });
        for (int i = 0; i < 2; i++)
        {
            // The registry is built before the player joins, so it already exists for this client
            // when RegisterNetwork is called.
            ProcedureNetworkAssets.BuildRegistry(null, _room.Clients[i], NetworkSceneObject.NetworkRegistryViewId);
            var player = _room.Join(procedure, _room.Clients[i]);
            player.RegisterNetwork();
            var pump = Primitives.Create(PrimitiveType.Cube);
            pump.Name = "pump";
            // The UID is what an action's Target is matched against; each player registers its own
            // cube under the same "pump".
            player.ReferenceManager.AddInstance(pump.AddComponent<ContentBehaviour>(), new ContentInstance { UID = "pump" }, new ContentConfiguration());
            _pumps[i] = pump;
        }
        _room.Settle("joined");
    }

    public void Dispose() => _room.Dispose();

    private static GrabbableConfigurationAction Action(Behaviour behaviour) => new() { Target = "pump", ObjectBehavior = behaviour };

    /// <summary>
    /// Invoke has to come first, since it is what provides CompletedTask. The host is then stepped,
    /// with a limit of 100, until the task ends; a task that ends by failing, or with a false
    /// result, comes back as false.
    /// </summary>
    private bool Run(BaseConfigurationActionHandler handler, ProcedurePlayer player)
    {
        handler.Invoke(player, default);
        _room.Host.RunUntil(() => handler.CompletedTask!.IsCompleted, 100, "the action");
        return Succeeded(handler);
    }

    /// <summary>
    /// Dynamic is the case where the two bodies differ: the master's is left to physics (false)
    /// while the other stays kinematic (true) and follows the tracker. PersistentKinematic differs
    /// from Kinematic only in EndAsKinematic.
    /// </summary>
    [Theory]
    [InlineData(Behaviour.Kinematic, true, true, false)]
    [InlineData(Behaviour.PersistentKinematic, true, true, true)]
    [InlineData(Behaviour.Dynamic, false, true, false)]
    public void The_behaviour_sets_the_body_on_the_master_and_elsewhere(Behaviour behaviour, bool kinematicOnMaster, bool kinematicElsewhere, bool endAsKinematic)
    {
        // The action runs on each client, the master first, because each handler changes only the
        // pump of the player it is given.
        for (int i = 0; i < 2; i++)
            Assert.True(Run(new GrabbableConfigurationHandler(Action(behaviour)), _room.Players[i]));
        _room.Settle("the trackers");
        var bodies = _pumps.Select(p => p.GetComponent<RigidBody>()!).ToArray();
        Assert.Equal((kinematicOnMaster, kinematicElsewhere), (bodies[0].IsKinematic, bodies[1].IsKinematic));
        Assert.All(bodies, b => Assert.True(b.UseGravity));
        Assert.Equal(endAsKinematic, _pumps[0].GetComponent<GrabbableController>()!.EndAsKinematic);
        var helper = _pumps[0].GetComponent<ObjectInteractionHelper>()!;
        Assert.True(helper.ObjectManipulator!.PreventSteal);
        Assert.True(_pumps[0].GetComponent<Highlighter>()!.RegularEnabled);
        // Only the master follows a dynamic object with a tracker from the start.
        var tracker = NetworkRegistry.For(_room.Clients[1])!.GetTracker(new[] { _room.Players[1].ProcedureId!, "pump" });
        Assert.Equal(behaviour == Behaviour.Dynamic, tracker is not null);
        // The tracker must drive this client's own cube, not the master's copy of the same name.
        if (tracker is not null) Assert.Same(_pumps[1], tracker.HandledObject);
    }

    [Fact]
    public void Not_grabbable_afterwards_removes_the_machinery_and_disables_the_grab_points()
    {
        var player = _room.Players[0];
        var right = new List<GrabPointData> { new() };
        var first = Action(Behaviour.Kinematic);
        first.RightGrabPoints = right;
        Assert.True(Run(new GrabbableConfigurationHandler(first), player));
        // The constraint is fetched before the second action because it is not removed with the
        // rest; it stays on the pump and is only disabled, which the last assertion checks.
        var constraint = _pumps[0].GetComponent<OffsetTransformConstraint>()!;
        // Positions are compared instead of the points themselves, so the constraint may hold
        // copies.
        Assert.Equal(right.Select(g => g.Position), constraint.GetGrabPoints().Right!.Select(g => g.Position));
        Assert.True(Run(new GrabbableConfigurationHandler(Action(Behaviour.NotGrabbable)), player));
        // One more frame passes before the components are looked for, so that removals which take
        // effect with the frame have happened.
        _room.Host.Step();
        Assert.Null(_pumps[0].GetComponent<GrabbableController>());
        Assert.Null(_pumps[0].GetComponent<Highlighter>());
        Assert.Null(_pumps[0].GetComponent<ObjectInteractionHelper>());
        Assert.Null(_pumps[0].GetComponent<RigidBody>());
        Assert.Null(_pumps[0].GetComponent<ProcedureObjectManipulator>());
        Assert.False(constraint.Enabled);
    }

    [Fact]
    public void A_grab_and_an_ordinary_release_are_told_and_a_forced_release_is_not()
    {
        Assert.True(Run(new GrabbableConfigurationHandler(Action(Behaviour.Kinematic)), _room.Players[1]));
        var controller = _pumps[1].GetComponent<GrabbableController>()!;
        var told = new List<string>();
        // Each notification is written down as the held flag and whether a pointer came with it,
        // so the final comparison covers order and count together.
        controller.GrabbableUpdated += (held, pointer) => told.Add(held + " " + (pointer is null ? "none" : "pointer"));
        var manipulator = _pumps[1].GetComponent<ProcedureObjectManipulator>()!;
        // The manipulator's events are raised directly and without a pointer, which is why each
        // entry ends in "none".
        manipulator.OnManipulationStarted.Invoke(new ManipulationEventData { ManipulationSource = _pumps[1] });
        _room.Settle("the tracker of the grab");
        // A kinematic object has no tracker on this client from the action alone, so finding one
        // here shows that the grab asked for it.
        var tracker = NetworkRegistry.For(_room.Clients[1])!.GetTracker(new[] { _room.Players[1].ProcedureId!, "pump" });
        Assert.NotNull(tracker);
        Assert.True(controller.IsGrabbed);
        Assert.True(controller.CheckIfHeld());
        manipulator.OnManipulationEnded.Invoke(new ManipulationEventData { ManipulationSource = _pumps[1] });
        Assert.False(controller.CheckIfHeld());
        manipulator.OnManipulationStarted.Invoke(new ManipulationEventData { ManipulationSource = _pumps[1] });
        // Four events are raised but three are told: the forced release adds no entry, so the list
        // ends with the second grab.
        manipulator.OnManipulationEnded.Invoke(new ManipulationEventData { ManipulationSource = _pumps[1], WasForced = true });
        Assert.Equal(new[] { "True none", "False none", "True none" }, told);
    }

    [Fact]
    public void A_missing_target_fails_with_its_name()
    {
        using var log = new LogCapture(reset: false);
        var action = Action(Behaviour.Kinematic);
        action.Target = "ghost";
        // The handler does not throw out of Invoke for an unknown name; its task ends without
        // success and the log carries the name.
        Assert.False(Run(new GrabbableConfigurationHandler(action), _room.Players[0]));
        Assert.Contains("[GrabbableConfigurationHandler] No object to grab named ghost found", log.Errors);
    }

    [Fact]
    public void A_progress_driven_action_waits_for_its_fire_value()
    {
        var action = Action(Behaviour.Kinematic);
        action.OnProgressFireValue = 0.5f;
        // UseProgress keeps Invoke from applying the change. With a fire value of 0.5, a progress
        // of 0.3 leaves the pump alone and 0.6 applies the action.
        var handler = new GrabbableConfigurationHandler(action) { UseProgress = true };
        handler.Invoke(_room.Players[0], default);
        // A frame passes so that a change made too early would have shown up before the first
        // check.
        _room.Host.Step();
        handler.UpdateProgress(0.3f, false);
        Assert.Null(_pumps[0].GetComponent<GrabbableController>());
        handler.UpdateProgress(0.6f, false);
        // No frame is stepped after the update: the controller is there and the task is done as
        // soon as UpdateProgress returns.
        Assert.NotNull(_pumps[0].GetComponent<GrabbableController>());
        Assert.True(Succeeded(handler));
    }

    /// <summary>
    /// The completed state is checked before Result is read, so this neither blocks on a running
    /// task nor throws for a failed one; a missing task counts as not succeeded.
    /// </summary>
    private static bool Succeeded(BaseConfigurationActionHandler handler) => handler.CompletedTask is { IsCompletedSuccessfully: true } t && t.Result;

    [Theory]
    [InlineData(false, "PROCEDURE_PPE_helmet")]
    [InlineData(true, "")]
    public void Equip_sends_the_prefixed_key_and_unequip_takes_it_off(bool unEquip, string left)
    {
        var matchMaker = new SceneObject("Matchmaker").AddComponent<NetworkMatchMaker>();
        // Automatic connection is turned off before the room's existing client is handed over, so
        // the matchmaker works on that connection.
        matchMaker.AutoConnect = false;
        matchMaker.Client = _room.Clients[0];
        var manager = new SceneObject("Avatars").AddComponent<TalvenAvatarManager>();
        manager.Initialize(matchMaker);
        // The callback answers any id with a special-procedure record made on the spot, so no
        // backend is asked.
        manager.SetProcedureCallbacks(id => new BackendFileInfo { id = id, IsSpecialProcedureInfo = true }, null);
        Assert.True(Run(new EquipConfigurationHandler(new EquipConfigurationAction { Target = "helmet" }), _room.Players[0]));
        _room.Settle("equipped");
        // The action names only "helmet"; the prefix is added on the way, giving
        // "PROCEDURE_PPE_helmet".
        Assert.Equal(new[] { "PROCEDURE_PPE_helmet" }, manager.GetProcedureIds());
        if (unEquip)
        {
            // Taking the item off uses the same bare target, so both directions must build the
            // same prefixed key to match.
            Assert.True(Run(new EquipConfigurationHandler(new EquipConfigurationAction { Target = "helmet", UnEquip = true }), _room.Players[0]));
            _room.Settle("unequipped");
        }
        Assert.Equal(left, string.Join(",", manager.GetProcedureIds()));
    }
}
