/*
 * Checks who owns the models that an avatar wears when they come from a real backend through
 * shared storage. The constructor uploads two demo parts and gives the manager the storage that
 * the assertions later query. Each test builds a bare avatar, dresses it by title and notes the
 * clones it wears. After a change of clothes or the avatar's destruction, it asks the storage
 * which clones and imports are still held. Clones belong to one wearer, while meshes and materials
 * belong to the import and must last as long as any clone uses them.
 */
using Talven.Assets;
using Talven.Avatars;
using Talven.Backend.Records;
using Talven.Engine;
using Talven.Engine.Gltf;
using Talven.Foundation.Models;
using Talven.Multiplayer.Players;
using Talven.Platform.Rooms;
using Talven.Server.Demo;
using Talven.Tests.Backend.Queue;
using Branch = Talven.Backend.Records.BackendFileInfo.FileBranch;

namespace Talven.Tests.Avatars;

/// <summary>
/// Equipment worn from the backend through the avatar loading queue: each model is a clone from the loaded-object
/// registry, and what an avatar stops wearing must leave the registry, the file's import with its last wearer.
/// </summary>
public sealed class AvatarEquipmentRegistryTests : BackendServerTestBase
{
    private readonly RoomClient _client = new(new RoomClientSettings { OfflineMode = true });
    private readonly TalvenAvatarManager _manager;
    private readonly TalvenAvatarController _controller;
    /// <summary>
    /// Keyed by part title, so the tests can name a part and look up the id the backend gave it.
    /// </summary>
    private readonly Dictionary<string, BackendFileInfo> _records = new();

    public AvatarEquipmentRegistryTests(BackendServerFixture server) : base(server)
    {
        var importer = new SceneObject("ModelImporter");
        // The object stays inactive until both components are on it and the singleton refers to
        // the importer, so nothing on it becomes active half wired.
        importer.SetActive(false);
        importer.AddComponent<GltfFrameBudget>();
        ModelImportExportSingleton.Instance._modelImporter = importer.AddComponent<GltfImportExport>();
        importer.SetActive(true);
        // Only the two parts that the tests wear are uploaded. They belong to different
        // categories, so they can be worn together.
        foreach (var part in DemoAvatarModels.Parts().Where(p => p.Title is "Cap" or "Round glasses"))
        {
            var record = UploadTaggedFile(part.Title + ".glb", DemoAvatarModels.Model(part), "main",
                DemoAvatarModels.EquipmentTag, DemoAvatarModels.CategoryPrefix + part.Category);
            _records[part.Title] = record;
        }
        _manager = AvatarAssets.BuildManager(new SceneObject("Network").Transform, _client);
        _manager.Initialize(null, Storage);
        var player = new SceneObject("Networked Player");
        player.AddComponent<NetworkView>().Client = _client;
        player.AddComponent<NetworkedPlayer>();
        _controller = EngineObject.Instantiate(AvatarAssets.OtherParticipantTemplate(), player.Transform).GetComponent<TalvenAvatarController>()!;
    }

    public override void Dispose()
    {
        _client.Dispose();
        base.Dispose();
    }

    private TalvenAvatar BareAvatar()
    {
        _manager.NewAvatarSetting(7, null);
        _manager.StartRoutine(_manager.InitializeAvatar(7, _controller, false));
        Until(() => _controller.Avatar is { } a && a.State.LoadState.Value == TalvenAvatar.LoadingState.Ready);
        return _controller.Avatar!;
    }

    /// <summary>
    /// Requests the look without awaiting it and waits for three conditions. Ready alone may still
    /// be left from the previous look, so the latest ids must match too, and the number of worn
    /// entries must equal the number of ids. Going from the cap to cap and glasses, for example,
    /// waits for two entries.
    /// </summary>
    private void Dress(TalvenAvatar avatar, params string[] titles)
    {
        var ids = titles.Select(t => _records[t].id!).ToList();
        _ = avatar.UpdateAvatar(ids);
        Until(() => avatar.State.LoadState.Value == TalvenAvatar.LoadingState.Ready && avatar.LatestRequestedIds.SequenceEqual(ids)
            && avatar.CurrentlyEquipped.Count == ids.Count);
    }

    /// <summary>
    /// Entries without a model are filtered out, so callers compare the count to notice one that is
    /// missing.
    /// </summary>
    private static List<SceneObject> WornModels(TalvenAvatar avatar) =>
        avatar.CurrentlyEquipped.Select(e => e.Component.Model).OfType<SceneObject>().ToList();

    /// <summary>
    /// Asks the storage whether a request would start a new load. If it would not, the file's
    /// import is still held.
    /// </summary>
    private bool Imported(string title) => !Storage.WillCauseANewObjectToLoad(_records[title], Branch.Default, null, false);

    [Fact]
    public void Re_dressing_gives_every_replaced_clone_back_and_keeps_what_the_new_clones_share_with_the_import()
    {
        var avatar = BareAvatar();
        var given = new List<SceneObject>();
        // The sequence adds a part, removes one and swaps one for another. Over three rounds, a
        // clone or import that is not given back, or is given back too early, has many chances to
        // show.
        string[][] looks = [["Cap"], ["Cap", "Round glasses"], ["Round glasses"], ["Cap"]];
        for (int round = 0; round < 3; round++)
        {
            foreach (var look in looks)
            {
                Dress(avatar, look);
                var worn = WornModels(avatar);
                Assert.Equal(look.Length, worn.Count);
                Assert.All(worn, m => Assert.True(Storage.HoldsEngineObject(m)));
                // The parts on the rig still draw with the import's meshes and materials.
                foreach (var added in avatar.CurrentlyEquipped.SelectMany(e => e.Added))
                {
                    // A destroyed mesh converts to false even though the reference remains, so
                    // this catches an import freed while a clone still draws with it.
                    if (added.GetComponent<MeshFilter>() is { } filter) Assert.True(filter.SharedMesh, added.Name + " lost its mesh");
                    if (added.GetComponent<Renderer>() is { } renderer) Assert.True(renderer.SharedMaterial, added.Name + " lost its material");
                }
                given.AddRange(worn);
            }
        }
        Host.Step();
        var current = WornModels(avatar);
        // Clones still worn are excluded, since the registry rightly holds them. The rest must be
        // gone from the registry and destroyed, which is what comparing equal to null means for an
        // engine object.
        Assert.All(given.Except(current), m =>
        {
            Assert.False(Storage.HoldsEngineObject(m), "the registry keeps a replaced clone");
            Assert.True(m == null, "a replaced clone lives on");
        });
        // The last look was the cap alone, so its import stays while the glasses, with no wearer
        // left, lose theirs.
        Assert.True(Imported("Cap"));
        Assert.False(Imported("Round glasses"));
    }

    [Fact]
    public void An_avatar_that_goes_gives_back_its_clones_and_with_them_the_imports_nobody_else_wears()
    {
        var avatar = BareAvatar();
        Dress(avatar, "Cap", "Round glasses");
        var worn = WornModels(avatar);
        Assert.Equal(2, worn.Count);
        Assert.True(Imported("Cap") && Imported("Round glasses"));
        // The meshes are collected while the parts still exist, because there is no way to reach
        // them through the avatar once it is destroyed.
        var meshes = avatar.CurrentlyEquipped.SelectMany(e => e.Added).Select(so => so.GetComponent<MeshFilter>()?.SharedMesh).OfType<Mesh>().ToList();
        Assert.NotEmpty(meshes);

        EngineObject.Destroy(avatar.SceneObject);
        Until(() => !avatar);
        Host.Step();
        Assert.All(worn, m => Assert.False(Storage.HoldsEngineObject(m)));
        Assert.False(Imported("Cap"));
        Assert.False(Imported("Round glasses"));
        // The imports' own meshes are freed with them.
        Assert.All(meshes, m => Assert.True(m == null));
    }
}
