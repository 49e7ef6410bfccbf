/*
 * Checks how an avatar turns a list of file ids into attached parts, using a rig built in code.
 * AddRigid registers a file with its category tags and part names, Equip runs the assembly, and
 * the rig's Fetches, Loaded, Added and Worn show what happened. A run fetches the files, settles
 * which file holds a category, drops what is not allowed and attaches the rest, while LoadState
 * tells how far it is. Initialize has to come before the first run. Destroyed models are counted
 * after a further frame.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Avatars;
using Talven.Backend.Http;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Tests.Foundation;
using static Talven.Avatars.TalvenAvatar;

namespace Talven.Tests.Avatars;

/// <summary>Assembly runs on a rig built in code: ids to one file per category, drops, attaching and resets.</summary>
public sealed class AvatarAssemblyTests : IDisposable
{
    /// <summary>
    /// Category tags as the files carry them; assembly maps a tag to an EquipmentType.
    /// </summary>
    private const string Hat = "|tvq|avatar|hat";
    private const string Glasses = "|tvq|avatar|glasses";
    private readonly EngineTestHost _host = new();
    private readonly LogCapture _logs = new(reset: false);
    private readonly AvatarRig _rig;

    public AvatarAssemblyTests() => _rig = new AvatarRig(_host);

    /// <summary>
    /// Ends the engine host that was started for this test, and with it the scene in which the rig
    /// was built.
    /// </summary>
    public void Dispose() => _host.Dispose();

    private LoadingState Load => _rig.Avatar.State.LoadState.Value;

    [Fact]
    public void No_ids_end_ready_on_the_bare_rig_in_its_own_materials_after_grey_from_initialisation()
    {
        _rig.Initialize();
        Assert.Equal(LoadingState.Loading, Load);
        // Initialisation alone turns the avatar grey. It takes on its own materials when a run
        // succeeds, even a run with no ids that fetches nothing.
        Assert.Same(_rig.Gray, _rig.Shirt.SharedMaterial);
        _rig.Equip();
        Assert.Equal(LoadingState.Ready, Load);
        Assert.Same(_rig.Skin, _rig.Shirt.SharedMaterial);
        Assert.Empty(_rig.Fetches);
        Assert.Empty(_rig.Avatar.CurrentlyEquipped);
        Assert.Contains(_rig.Avatar, _rig.Manager.AllAvatars);
    }

    [Fact]
    public void Grey_stays_until_the_first_success_and_later_runs_pass_through_loading_over_without_grey()
    {
        _rig.Initialize();
        _rig.AddRigid("h", [Hat], ["cap"]);
        // The first run fails in the fetch, so the avatar stays grey and in Loading, and the
        // message goes to the log.
        _rig.FetchError = new TalvenHttpError(500, "down");
        _rig.Equip("h");
        Assert.Equal(LoadingState.Loading, Load);
        Assert.Same(_rig.Gray, _rig.Shirt.SharedMaterial);
        Assert.Contains("[Avatars] down", _logs.Errors);
        _rig.FetchError = null;
        _rig.Equip("h");
        Assert.Equal(LoadingState.Loading, Load);
        // Asking for the same list again starts no second run, even though the first one failed
        // and the error has been removed.
        Assert.Single(_rig.Fetches);

        // Naming the id twice makes the list differ from the last request, which is enough to
        // start a new run that can succeed.
        _rig.Equip("h", "h");
        Assert.Equal(LoadingState.Ready, Load);
        var seen = new List<LoadingState>();
        // LoadingOver is passed through during the run and is gone at its end, so the states are
        // recorded as they change.
        Talven.Foundation.State.TalvenStateManager.Subscribe(seen, () => seen.Add(Load), _rig.Avatar.State.LoadState);
        _rig.Equip();
        Assert.Contains(LoadingState.LoadingOver, seen);
        Assert.Equal(LoadingState.Ready, Load);
        Assert.Same(_rig.Skin, _rig.Shirt.SharedMaterial);
    }

    [Fact]
    public void Equal_lists_run_once_and_a_list_in_another_order_runs_again()
    {
        _rig.Initialize();
        _rig.AddRigid("a", [Hat], ["cap"]);
        _rig.AddRigid("b", [Glasses], ["lens"]);
        _rig.Equip("a", "b");
        _rig.Equip("a", "b");
        Assert.Single(_rig.Fetches);
        // Lists are compared in order, because the order decides which file wins a category. The
        // same two ids swapped are therefore a new request.
        _rig.Equip("b", "a");
        Assert.Equal(2, _rig.Fetches.Count);
        // A refresh of the avatars finds the requested list unchanged and must not fetch again.
        _rig.Manager.UpdateAllAvatars();
        _host.RunUntil(() => true, 5, "");
        Assert.Equal(2, _rig.Fetches.Count);
    }

    [Fact]
    public void The_later_file_holds_a_category_and_a_file_that_keeps_one_brings_all_of_its_categories()
    {
        _rig.Initialize();
        _rig.AddRigid("both", [Hat, Glasses], ["hat_part", "glasses_part"]);
        _rig.AddRigid("cap", [Hat], ["cap"]);
        _rig.AddRigid("lens", [Glasses], ["lens"]);
        _rig.Equip("both", "cap");
        // The cap takes the hat category where "both" put it; "both" still holds the glasses and brings its hat too.
        Assert.Equal(new[] { EquipmentType.Hats, EquipmentType.Hats, EquipmentType.Glasses }, _rig.Worn);
        Assert.Equal(new[] { "cap", "hat_part", "glasses_part" }, _rig.Added);

        // The lens now takes the glasses as well, so "both" holds no category and drops out
        // completely, hat part included.
        _rig.Equip("both", "lens", "cap");
        Assert.Equal(new[] { "cap", "lens" }, _rig.Added);
        // A destroyed engine object converts to false, so this counts the models still alive:
        // those of the cap and the lens.
        Assert.Equal(2, _rig.Loaded.Count(m => m));
    }

    [Fact]
    public void Each_category_of_a_file_attaches_its_own_part_the_first_one_too()
    {
        _rig.Initialize();
        // The part names are given in the reverse order of the tags, so pairing them by position
        // would put the frame on the hat category.
        _rig.AddRigid("both", [Hat, Glasses], ["Glasses_frame", "Hat_brim"]);
        _rig.Equip("both");
        var parts = _rig.Avatar.CurrentlyEquipped.ToDictionary(e => e.Component.EType, e => AvatarRig.Plain(e.Added.Single().Name));
        Assert.Equal("Hat_brim", parts[EquipmentType.Hats]);
        Assert.Equal("Glasses_frame", parts[EquipmentType.Glasses]);
        // The attached part is a clone, and it must hang from the avatar's head bone.
        Assert.Equal("HeadBone", _rig.Find("Hat_brim(Clone)").Parent!.SceneObject.Name);
    }

    /// <summary>
    /// A row holds the requested ids, the equipment types the avatar is limited to (null for no
    /// limit) and the names of the parts expected to remain.
    /// </summary>
    public static TheoryData<string[], EquipmentType[]?, string[]> Drops => new()
    {
        // A type that overshadows itself drops itself; two that overshadow each other both go.
        { new[] { "muffs", "cap" }, null, new[] { "cap" } },
        { new[] { "suit", "vest", "cap" }, null, new[] { "cap" } },
        // A category the map lacks attaches generically, unless the avatar is limited to named equipment.
        { new[] { "odd", "cap" }, null, new[] { "odd", "cap" } },
        { new[] { "odd", "cap" }, new[] { EquipmentType.Hats }, new[] { "cap" } },
    };

    [Theory]
    [MemberData(nameof(Drops))]
    public void Overshadowed_and_not_allowed_components_are_dropped_and_their_models_destroyed(string[] ids, EquipmentType[]? limit, string[] added)
    {
        _rig.Initialize();
        // The limit is set before equipping so that it applies to this run.
        if (limit is not null) _rig.Avatar.LimitToEquipment(limit);
        _rig.AddRigid("muffs", ["|tvq|avatar|earmuffs"], ["muffs"]);
        _rig.AddRigid("cap", [Hat], ["cap"]);
        _rig.AddRigid("suit", ["|tvq|avatar|suit"], ["suit"]);
        _rig.AddRigid("vest", ["|tvq|avatar|vest"], ["vest"]);
        _rig.AddRigid("odd", ["|tvq|avatar|cape"], ["odd"]);
        _rig.Equip(ids);
        // Destroyed objects count as gone after the frame, so one is stepped before the surviving
        // models are counted.
        _host.Step();
        Assert.Equal(added, _rig.Added);
        // The files used here bring one part each, so the number of living models must match the
        // number of added parts.
        Assert.Equal(added.Length, _rig.Loaded.Count(m => m));
    }

    [Fact]
    public void Blocked_renderers_switch_off_by_name_prefix_and_a_reset_brings_them_back()
    {
        _rig.Initialize();
        _rig.AddRigid("suit", ["|tvq|avatar|suit"], ["suit"], parentBone: "Spine");
        _rig.Equip("suit");
        // The shirt under the suit is switched off rather than destroyed, which is what lets the
        // reset bring it back.
        Assert.False(_rig.Shirt.SceneObject.ActiveSelf);
        _host.Run(async () =>
        {
            _rig.Avatar.UserResetWithoutEquipment();
            await Task.Yield();
        });
        _host.Step();
        Assert.True(_rig.Shirt.SceneObject.ActiveSelf);
        Assert.Empty(_rig.Avatar.CurrentlyEquipped);
        // The reset also forgets the requested ids. Without that, equipping the suit again would
        // count as an equal list and be skipped; the second fetch below shows that it is not.
        Assert.Empty(_rig.Avatar.LatestRequestedIds);
        _rig.Equip("suit");
        Assert.Equal(2, _rig.Fetches.Count);
        Assert.False(_rig.Shirt.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Look ids come in through UpdateAvatar and worn ids through Equip. While a procedure is
    /// active, the room's equipment list stands in for the worn ids, and the worn ids return when
    /// it ends.
    /// </summary>
    [Fact]
    public void While_a_procedure_is_active_its_equipment_replaces_the_worn_ids_and_the_look_ids_stay()
    {
        var procedures = new ProcedureActiveState();
        procedures.Publish(true);
        var room = new SceneObject("Room").AddComponent<FakeRoom>();
        // The room property holds the ids as a JSON array in a string.
        room.Ppe = "[\"PROCEDURE_PPE_Helmet\"]";
        // The test needs a rig that knows the room, so it builds its own instead of using the
        // shared one.
        var rig = new AvatarRig(_host, room);
        rig.Initialize();
        _host.Step();
        rig.AddRigid("face", ["|tvq|avatar|hair"], ["hairdo"]);
        rig.AddRigid("cap", [Hat], ["cap"]);
        // The first callback supplies the file record for a procedure id, and null for an id it
        // does not know. The second builds the model in code, so nothing has to be downloaded for
        // it.
        rig.Manager.SetProcedureCallbacks(id => id == "PROCEDURE_PPE_Helmet"
            ? new Talven.Backend.Records.BackendFileInfo { id = id, IsSpecialProcedureInfo = true, tags = [Hat] } : null, info =>
        {
            var helmet = new SceneObject("helmet model");
            // The bone has the same name as the avatar's head bone, and the helmet's renderer sits
            // beneath it.
            var bone = new SceneObject("HeadBone");
            bone.Transform.SetParent(helmet.Transform, false);
            new SceneObject("helmet").Transform.SetParent(bone.Transform, false);
            bone.Transform.GetChild(0).SceneObject.AddComponent<MeshRenderer>();
            return helmet;
        });
        _host.Run(() => rig.Avatar.UpdateAvatar(new List<string> { "face" }));
        rig.Equip("cap");
        // Look parts come before worn parts in the list of added parts.
        Assert.Equal(new[] { "hairdo", "cap" }, rig.Added);

        procedures.ActiveProcedureInSpace.Set(true);
        // No call to Equip is made: the change of state alone must start a new run, so frames are
        // stepped until the helmet appears. It has the hat tag and takes the cap's place, while
        // the hair stays.
        _host.RunUntil(() => rig.Added.Contains("helmet"), 60, "the helmet on");
        Assert.Equal(new[] { "hairdo", "helmet" }, rig.Added);

        procedures.ActiveProcedureInSpace.Set(false);
        _host.RunUntil(() => rig.Added.Contains("cap"), 60, "the cap back on");
        Assert.Equal(new[] { "hairdo", "cap" }, rig.Added);
    }

    [Fact]
    public void An_avatar_destroyed_while_its_models_load_keeps_nothing_it_loaded()
    {
        _rig.Initialize();
        _rig.AddRigid("cap", [Hat], ["cap"]);
        // Holds model loading until the gate is opened, so the avatar can be destroyed in the
        // middle of a run.
        _rig.LoadGate = new TaskCompletionSource();
        // The task is kept and not awaited here, because it cannot finish while the gate is
        // closed.
        var run = _rig.Avatar.UpdateEquipment(new List<string> { "cap" });
        _host.Step();
        EngineObject.Destroy(_rig.Avatar.SceneObject);
        _host.Step();
        _rig.LoadGate.SetResult();
        // The run must still come to an end after its avatar is gone, and must clean up the models
        // that arrive late.
        _host.RunUntil(() => run.IsCompleted, 60, "the run ending");
        _host.Step();
        Assert.All(_rig.Loaded, m => Assert.False(m));
        Assert.DoesNotContain(_rig.Avatar, _rig.Manager.AllAvatars);
    }

    /// <summary>
    /// A room that answers with one preset text. The key is ignored, so the result does not depend
    /// on which property is asked for.
    /// </summary>
    private sealed class FakeRoom : Talven.Multiplayer.Matchmaking.BaseMatchMaker
    {
        /// <summary>
        /// Null means that the room has no such property, and the lookup then returns false.
        /// </summary>
        public string? Ppe;

        public override bool TryGetRoomProperty<T>(object key, out T value, T defaultValue)
        {
            // The text fits only when the caller asks for a type that a string can be; otherwise
            // the caller's default is handed back.
            value = Ppe is T text ? text : defaultValue;
            return Ppe is not null;
        }
    }
}
