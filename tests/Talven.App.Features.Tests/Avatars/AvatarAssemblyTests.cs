/*
 * Runs an avatar's equipment assembly on the rig supplied by the base class and checks the outcome
 * through what the rig records: fetches, loaded models, added parts and worn categories. Most
 * tests initialise the rig, register model files under short ids, ask for a list of ids and then
 * compare those records. Files have to be registered before the ids that name them are requested.
 * The load state and the shirt's material show how far a run came, and a model that converts to
 * false has been destroyed. The procedure test builds a second rig of its own, because it needs a
 * room to read equipment from.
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
public sealed class AvatarAssemblyTests : AvatarRigTestBase
{
    /// <summary>
    /// A file's category comes from tags of this form. One carrying both tags yields an entry for
    /// hats and another for glasses, which the tests on shared files depend on.
    /// </summary>
    private const string Hat = "|tvq|avatar|hat";
    private const string Glasses = "|tvq|avatar|glasses";

    /// <summary>
    /// Initialisation is left to the tests, so the grey state that follows it can be observed
    /// before any ids are requested.
    /// </summary>
    public AvatarAssemblyTests() : base(initialize: false)
    {
    }

    private LoadingState Load => Rig.Avatar.State.LoadState.Value;

    [Fact]
    public void No_ids_end_ready_on_the_bare_rig_in_its_own_materials_after_grey_from_initialisation()
    {
        // Initialising alone leaves the avatar grey and loading. Only a completed run, here with
        // an empty list, restores the skin material, and it does so without fetching.
        Rig.Initialize();
        Assert.Equal(LoadingState.Loading, Load);
        Assert.Same(Rig.Gray, Rig.Shirt.SharedMaterial);
        Rig.Equip();
        Assert.Equal(LoadingState.Ready, Load);
        Assert.Same(Rig.Skin, Rig.Shirt.SharedMaterial);
        Assert.Empty(Rig.Fetches);
        Assert.Empty(Rig.Avatar.CurrentlyEquipped);
        Assert.Contains(Rig.Avatar, Rig.Manager.AllAvatars);
    }

    [Fact]
    public void Grey_stays_until_the_first_success_and_later_runs_pass_through_loading_over_without_grey()
    {
        Rig.Initialize();
        Rig.AddRigid("h", [Hat], ["cap"]);
        // The error makes the first run fail after its request has been noted, so the avatar stays
        // grey and loading with the message logged.
        Rig.FetchError = new TalvenHttpError(500, "down");
        Rig.Equip("h");
        Assert.Equal(LoadingState.Loading, Load);
        Assert.Same(Rig.Gray, Rig.Shirt.SharedMaterial);
        Assert.Contains("[Avatars] down", Logs.Errors);
        Rig.FetchError = null;
        Rig.Equip("h");
        Assert.Equal(LoadingState.Loading, Load);
        // The failed list still counts as the last one requested, so asking for the same "h" again
        // starts nothing: the one fetch is the failed one. The list "h", "h" below differs from it
        // and therefore runs.
        Assert.Single(Rig.Fetches);

        Rig.Equip("h", "h");
        Assert.Equal(LoadingState.Ready, Load);
        // The state is Ready both before and after the next run, so the passing LoadingOver value
        // can only be caught by recording each change as it is announced.
        var seen = new List<LoadingState>();
        Talven.Foundation.State.TalvenStateManager.Subscribe(seen, () => seen.Add(Load), Rig.Avatar.State.LoadState);
        Rig.Equip();
        Assert.Contains(LoadingState.LoadingOver, seen);
        Assert.Equal(LoadingState.Ready, Load);
        Assert.Same(Rig.Skin, Rig.Shirt.SharedMaterial);
    }

    [Fact]
    public void Equal_lists_run_once_and_a_list_in_another_order_runs_again()
    {
        Rig.Initialize();
        Rig.AddRigid("a", [Hat], ["cap"]);
        Rig.AddRigid("b", [Glasses], ["lens"]);
        Rig.Equip("a", "b");
        Rig.Equip("a", "b");
        Assert.Single(Rig.Fetches);
        // Order is part of a list's identity because a later file wins a contested category, so
        // the same ids reversed may dress the avatar differently and must be fetched again.
        Rig.Equip("b", "a");
        Assert.Equal(2, Rig.Fetches.Count);
        // A refresh of all avatars through the manager meets the same equality check: the ids are
        // unchanged, so the count stays at 2.
        Rig.Manager.UpdateAllAvatars();
        Host.RunUntil(() => true, 5, "");
        Assert.Equal(2, Rig.Fetches.Count);
    }

    [Fact]
    public void The_later_file_holds_a_category_and_a_file_that_keeps_one_brings_all_of_its_categories()
    {
        Rig.Initialize();
        Rig.AddRigid("both", [Hat, Glasses], ["hat_part", "glasses_part"]);
        Rig.AddRigid("cap", [Hat], ["cap"]);
        Rig.AddRigid("lens", [Glasses], ["lens"]);
        Rig.Equip("both", "cap");
        // The cap takes the hat category where "both" put it; "both" still holds the glasses and brings its hat too.
        Assert.Equal(new[] { EquipmentType.Hats, EquipmentType.Hats, EquipmentType.Glasses }, Rig.Worn);
        Assert.Equal(new[] { "cap", "hat_part", "glasses_part" }, Rig.Added);

        // Here the lens takes the glasses and the cap takes the hat, so "both" is left with no
        // category and none of its parts are added. Only two of the loaded models remain alive,
        // which shows that the models of "both" and those of the previous run were destroyed.
        Rig.Equip("both", "lens", "cap");
        Assert.Equal(new[] { "cap", "lens" }, Rig.Added);
        Assert.Equal(2, Rig.Loaded.Count(m => m));
    }

    [Fact]
    public void Each_category_of_a_file_attaches_its_own_part_the_first_one_too()
    {
        Rig.Initialize();
        // The parts are listed in the opposite order to the tags. Pairing them by position would
        // put the glasses frame on as the hat, so the expected result holds only when the part's
        // name decides.
        Rig.AddRigid("both", [Hat, Glasses], ["Glasses_frame", "Hat_brim"]);
        Rig.Equip("both");
        // Single also fails if one category picked up both parts of the file.
        var parts = Rig.Avatar.CurrentlyEquipped.ToDictionary(e => e.Component.EType, e => AvatarRig.Plain(e.Added.Single().Name));
        Assert.Equal("Hat_brim", parts[EquipmentType.Hats]);
        Assert.Equal("Glasses_frame", parts[EquipmentType.Glasses]);
        Assert.Equal("HeadBone", Rig.Find("Hat_brim(Clone)").Parent!.SceneObject.Name);
    }

    /// <summary>
    /// Each row gives the requested ids, the equipment the avatar is limited to (null for no limit)
    /// and the parts expected on the rig. With "odd" and "cap" limited to hats, for instance, only
    /// "cap" remains.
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
        Rig.Initialize();
        // The limit has to be in place before the ids are requested, since components are dropped
        // during the run.
        if (limit is not null) Rig.Avatar.LimitToEquipment(limit);
        Rig.AddRigid("muffs", ["|tvq|avatar|earmuffs"], ["muffs"]);
        Rig.AddRigid("cap", [Hat], ["cap"]);
        Rig.AddRigid("suit", ["|tvq|avatar|suit"], ["suit"]);
        Rig.AddRigid("vest", ["|tvq|avatar|vest"], ["vest"]);
        Rig.AddRigid("odd", ["|tvq|avatar|cape"], ["odd"]);
        Rig.Equip(ids);
        // The extra step gives pending destruction a frame to finish before the living models are
        // counted.
        Host.Step();
        Assert.Equal(added, Rig.Added);
        // Each file here has a single part, so living models and added parts must agree in number:
        // "suit", "vest" and "cap" load as three models and leave one.
        Assert.Equal(added.Length, Rig.Loaded.Count(m => m));
    }

    [Fact]
    public void Blocked_renderers_switch_off_by_name_prefix_and_a_reset_brings_them_back()
    {
        Rig.Initialize();
        Rig.AddRigid("suit", ["|tvq|avatar|suit"], ["suit"], parentBone: "Spine");
        Rig.Equip("suit");
        // The suit hides the rig's own shirt by switching off its scene object, not by removing
        // it, so a reset can show it again.
        Assert.False(Rig.Shirt.SceneObject.ActiveSelf);
        Host.Run(async () =>
        {
            Rig.Avatar.UserResetWithoutEquipment();
            await Task.Yield();
        });
        Host.Step();
        Assert.True(Rig.Shirt.SceneObject.ActiveSelf);
        Assert.Empty(Rig.Avatar.CurrentlyEquipped);
        Assert.Empty(Rig.Avatar.LatestRequestedIds);
        // The reset emptied the latest requested ids, so the same list no longer equals the last
        // one and runs in full, giving a second fetch and hiding the shirt again.
        Rig.Equip("suit");
        Assert.Equal(2, Rig.Fetches.Count);
        Assert.False(Rig.Shirt.SceneObject.ActiveSelf);
    }

    [Fact]
    public void While_a_procedure_is_active_its_equipment_replaces_the_worn_ids_and_the_look_ids_stay()
    {
        var procedures = new ProcedureActiveState();
        procedures.Publish(true);
        var room = new SceneObject("Room").AddComponent<FakeRoom>();
        // The room property holds the procedure's equipment as a JSON list of ids, which the first
        // callback below resolves to a file record.
        room.Ppe = "[\"PROCEDURE_PPE_Helmet\"]";
        var rig = new AvatarRig(Host, room);
        rig.Initialize();
        Host.Step();
        rig.AddRigid("face", ["|tvq|avatar|hair"], ["hairdo"]);
        rig.AddRigid("cap", [Hat], ["cap"]);
        // The first callback answers only for the helmet's id, with a record tagged as a hat so
        // that it competes with the cap. The second builds the model by hand, with the helmet
        // under a "HeadBone" object whose name matches a bone of the rig.
        rig.Manager.SetProcedureCallbacks(id => id == "PROCEDURE_PPE_Helmet"
            ? new Talven.Backend.Records.BackendFileInfo { id = id, IsSpecialProcedureInfo = true, tags = [Hat] } : null, info =>
        {
            var helmet = new SceneObject("helmet model");
            var bone = new SceneObject("HeadBone");
            bone.Transform.SetParent(helmet.Transform, false);
            new SceneObject("helmet").Transform.SetParent(bone.Transform, false);
            bone.Transform.GetChild(0).SceneObject.AddComponent<MeshRenderer>();
            return helmet;
        });
        // UpdateAvatar supplies the look ids and Equip the worn ids. They are kept apart, which is
        // why the hair survives while the cap is exchanged for the helmet.
        Host.Run(() => rig.Avatar.UpdateAvatar(new List<string> { "face" }));
        rig.Equip("cap");
        Assert.Equal(new[] { "hairdo", "cap" }, rig.Added);

        // Changing the state is the only trigger; no ids are requested here. The avatar has to
        // react by itself, so the test waits for the part to appear.
        procedures.ActiveProcedureInSpace.Set(true);
        Host.RunUntil(() => rig.Added.Contains("helmet"), 60, "the helmet on");
        Assert.Equal(new[] { "hairdo", "helmet" }, rig.Added);

        procedures.ActiveProcedureInSpace.Set(false);
        Host.RunUntil(() => rig.Added.Contains("cap"), 60, "the cap back on");
        Assert.Equal(new[] { "hairdo", "cap" }, rig.Added);
    }

    [Fact]
    public void An_avatar_destroyed_while_its_models_load_keeps_nothing_it_loaded()
    {
        Rig.Initialize();
        Rig.AddRigid("cap", [Hat], ["cap"]);
        // The gate holds model loading open, so the avatar can be destroyed in the middle of a
        // run. Releasing it afterwards makes the run finish with no avatar left to dress.
        Rig.LoadGate = new TaskCompletionSource();
        var run = Rig.Avatar.UpdateEquipment(new List<string> { "cap" });
        Host.Step();
        EngineObject.Destroy(Rig.Avatar.SceneObject);
        Host.Step();
        Rig.LoadGate.SetResult();
        // The run must still complete once its avatar is gone, and whatever it loaded has to be
        // destroyed by then or one step later.
        Host.RunUntil(() => run.IsCompleted, 60, "the run ending");
        Host.Step();
        Assert.All(Rig.Loaded, m => Assert.False(m));
        Assert.DoesNotContain(Rig.Avatar, Rig.Manager.AllAvatars);
    }

    /// <summary>
    /// Stands in for the room by answering every property key with the same text.
    /// </summary>
    private sealed class FakeRoom : Talven.Multiplayer.Matchmaking.BaseMatchMaker
    {
        public string? Ppe;

        /// <summary>
        /// A caller asking for a string gets the text. While the text is null the default comes
        /// back and the result is false.
        /// </summary>
        public override bool TryGetRoomProperty<T>(object key, out T value, T defaultValue)
        {
            value = Ppe is T text ? text : defaultValue;
            return Ppe is not null;
        }
    }
}
