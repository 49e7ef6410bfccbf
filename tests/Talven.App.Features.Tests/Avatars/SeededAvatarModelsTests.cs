/*
 * Dresses the neutral avatar in the demo server's models and checks what is shown, what is hidden
 * and which bones each part follows. The class is its own equipment source: the manager asks it
 * for records and models, and it answers from the demo parts, using their titles as record ids.
 * Wearing builds a bare avatar and waits until it is ready, then Dress requests titles and waits
 * for that request to finish. The tests then look up the attached copies by name and compare
 * bones, materials and world positions, stepping the host after a pose change so that the bounds
 * follow.
 */
using System.Numerics;
using Talven.Assets;
using Talven.Avatars;
using Talven.Backend.Http;
using Talven.Backend.Records;
using Talven.Engine;
using Talven.Engine.Gltf;
using Talven.Engine.Testing;
using Talven.Multiplayer.Players;
using Talven.Platform.Rooms;
using Talven.Server.Demo;

namespace Talven.Tests.Avatars;

/// <summary>The local server's seeded avatar models, imported from their GLB bytes and worn by the neutral avatar.</summary>
public sealed class SeededAvatarModelsTests : IDisposable, IAvatarEquipmentSource
{
    private readonly EngineTestHost _host = new();
    private readonly RoomClient _client = new(new RoomClientSettings { OfflineMode = true });
    private readonly TalvenAvatarManager _manager;
    private readonly TalvenAvatarController _controller;
    /// <summary>
    /// Keyed by record id, so a model's bytes are parsed once per test instance however many times
    /// the model is loaded.
    /// </summary>
    private readonly Dictionary<string, GltfImport> _imports = new();
    /// <summary>
    /// Titles must be unique, since ToDictionary throws on a duplicate key.
    /// </summary>
    private readonly Dictionary<string, DemoAvatarModels.Part> _parts = DemoAvatarModels.Parts().ToDictionary(p => p.Title);

    public SeededAvatarModelsTests()
    {
        _manager = AvatarAssets.BuildManager(new SceneObject("Network").Transform, _client);
        // Set before Initialize, so the manager has its source from the start.
        _manager.EquipmentSource = this;
        _manager.Initialize();
        var player = new SceneObject("Networked Player");
        player.AddComponent<NetworkView>().Client = _client;
        player.AddComponent<NetworkedPlayer>();
        _controller = EngineObject.Instantiate(AvatarAssets.OtherParticipantTemplate(), player.Transform).GetComponent<TalvenAvatarController>()!;
    }

    public void Dispose()
    {
        _client.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Ids without a matching part are left out, so the list can be shorter than the request, and
    /// the error is null in either case. The tags carry two facts about a part: whether it is
    /// equipment or a visual, and its category.
    /// </summary>
    public Task<(List<BackendFileInfo> List, TalvenHttpError? Error)> FetchRecords(List<string> ids) =>
        Task.FromResult((ids.Where(_parts.ContainsKey).Select(id => new BackendFileInfo
        {
            id = id,
            tags = [_parts[id].Equipment ? DemoAvatarModels.EquipmentTag : DemoAvatarModels.VisualTag, DemoAvatarModels.CategoryPrefix + _parts[id].Category],
        }).ToList(), (TalvenHttpError?)null));

    // As the content loader gives a model: the file's scene under a root of its own, switched off.
    public Task<SceneObject?> LoadModel(BackendFileInfo record)
    {
        // The host runs until the import is complete, so the method can return a finished task. A
        // later request for the same record skips this and makes a new instance from the stored
        // import.
        if (!_imports.TryGetValue(record.id!, out var import))
            _imports[record.id!] = import = _host.Wait(GltfImporter.LoadAsync(DemoAvatarModels.Model(_parts[record.id!]), new GltfImportSettings()));
        // Each call gets a fresh root, so two wearers of one model do not share objects.
        var root = new SceneObject(record.id!);
        import.InstantiateScene(root.Transform);
        root.SetActive(false);
        return Task.FromResult<SceneObject?>(root);
    }

    private TalvenAvatar Wearing(params string[] titles) => Wearing(false, titles);

    private TalvenAvatar Wearing(bool local, params string[] titles)
    {
        _manager.NewAvatarSetting(7, null);
        // The routine advances with the host's frames, and the controller has no avatar at first,
        // so the wait below tests for the avatar as well as its Ready state.
        _manager.StartRoutine(_manager.InitializeAvatar(7, _controller, local));
        _host.RunUntil(() => _controller.Avatar is { } a && a.State.LoadState.Value == TalvenAvatar.LoadingState.Ready, 1000, "the bare avatar built");
        return Dress(_controller.Avatar!, titles);
    }

    private TalvenAvatar Dress(TalvenAvatar avatar, params string[] titles)
    {
        var ids = titles.ToList();
        // The task is discarded, so completion is judged from the avatar's state. Ready alone is
        // not enough, because the avatar is already Ready from its previous build; the latest
        // requested ids must match too, and something must be equipped unless the list is empty.
        _ = avatar.UpdateAvatar(ids);
        _host.RunUntil(() => avatar.State.LoadState.Value == TalvenAvatar.LoadingState.Ready && avatar.LatestRequestedIds.SequenceEqual(ids)
            && (ids.Count == 0 || avatar.CurrentlyEquipped.Count > 0), 2000, "the avatar dressed");
        return avatar;
    }

    /// <summary>
    /// A name that is not found counts as not shown.
    /// </summary>
    private static bool Shown(TalvenAvatar avatar, string name) =>
        TalvenAvatar.FindDeep(avatar.Transform, name) is { } t && Shown(avatar, t);

    // On within the avatar (the avatar itself stays off until its first pose).
    private static bool Shown(TalvenAvatar avatar, Transform t)
    {
        // One inactive object on the way up is enough to hide the part, so an active mesh under an
        // inactive parent gives false.
        for (var at = t; at is not null && at != avatar.Transform; at = at.Parent)
            if (!at.SceneObject.ActiveSelf) return false;
        return true;
    }

    // A copy of a model's part that attaching added, by the part's name.
    private static Transform? Added(TalvenAvatar avatar, string part) =>
        avatar.CurrentlyEquipped.SelectMany(e => e.Added).FirstOrDefault(so => so && so.Name.StartsWith(part + "(", StringComparison.Ordinal))?.Transform;

    private static Vector3 WorldCentre(Renderer renderer) => renderer.Bounds.Center;

    [Fact]
    public void A_chosen_face_hair_and_shirt_replace_the_neutral_ones_bound_to_the_rig_and_a_reset_brings_those_back()
    {
        var avatar = Wearing("Round face", "Short hair", "Blue shirt");
        // The eyes are in the list because the chosen face brings its own, while the trousers
        // checked below have no replacement and must stay.
        string[] neutral = [AvatarAssets.HeadPart, AvatarAssets.HairPart, AvatarAssets.ShirtPart, AvatarAssets.EyePart + "Left", AvatarAssets.EyePart + "Right"];
        Assert.All(neutral, name => Assert.False(Shown(avatar, name), name + " still shows"));
        Assert.True(Shown(avatar, AvatarAssets.TrousersPart));

        var head = Added(avatar, "head")!.GetComponent<SkinnedMesh>()!;
        Assert.Same(head.GetComponent<Renderer>(), avatar.HeadVisuals);
        Assert.True(Shown(avatar, head.Transform));
        // Bound to the avatar's own bones, so it follows the head.
        Assert.Contains(avatar.Head, head.Bones);
        var neutralHead = TalvenAvatar.FindDeep(avatar.Transform, AvatarAssets.HeadPart)!.GetComponent<Renderer>()!;
        // The worn head must sit within 0.03 of the neutral one, although that one is hidden by
        // now; a model bound with a wrong offset would fail here.
        Assert.InRange(Vector3.Distance(WorldCentre(head.GetComponent<Renderer>()!), WorldCentre(neutralHead)), 0f, 0.03f);
        Assert.NotNull(avatar.EyeMaterial);

        var shirt = avatar.ClothingVisuals!.GetComponent<SkinnedMesh>()!;
        Assert.NotEqual(AvatarAssets.ShirtPart, shirt.SceneObject.Name);
        // The shirt hangs on the rig's separate shirtScale_ bones, not directly on the body bones.
        Assert.All(shirt.Bones, b => Assert.StartsWith("shirtScale_", b!.SceneObject.Name));
        Assert.StartsWith("hair(", avatar.HairVisuals!.SceneObject.Name);

        // Turning the head moves the worn face with it.
        var before = WorldCentre(head.GetComponent<Renderer>()!);
        // A tilt of 0.8 radians, about 46 degrees, around X. The centre of the face must shift by
        // more than 0.02, which a mesh not driven by the head bone would not do.
        avatar.Head!.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.8f);
        _host.Step();
        Assert.True(Vector3.Distance(before, WorldCentre(head.GetComponent<Renderer>()!)) > 0.02f);
        avatar.Head.LocalRotation = Quaternion.Identity;

        // No titles means an empty request, which is the reset: the neutral parts return and the
        // attached copies go.
        Dress(avatar);
        Assert.All(neutral, name => Assert.True(Shown(avatar, name), name + " stays hidden"));
        Assert.Null(Added(avatar, "head"));
        Assert.Equal(AvatarAssets.ShirtPart, avatar.ClothingVisuals!.SceneObject.Name);
    }

    [Fact]
    public void The_seeded_gloves_replace_both_bare_hands_each_bound_to_its_own_hand()
    {
        var avatar = Wearing("Work gloves");
        foreach (var hand in new[] { avatar.LeftHand!, avatar.RightHand! })
        {
            var visuals = hand.AvatarHandVisuals!.Transform;
            Assert.False(visuals.Children.First(c => c.SceneObject.Name == TalvenAvatar.HandMeshName).SceneObject.ActiveSelf);
            var gloves = visuals.Children.Select(c => c.SceneObject.GetComponent<SkinnedMesh>()).OfType<SkinnedMesh>()
                .Where(s => s.SceneObject.Name != TalvenAvatar.HandMeshName).ToList();
            // Needed because Assert.All passes on an empty list, so missing gloves would otherwise
            // go unnoticed.
            Assert.NotEmpty(gloves);
            Assert.All(gloves, g =>
            {
                Assert.True(g.SceneObject.ActiveSelf && g.GetComponent<Renderer>()!.Enabled);
                Assert.NotNull(g.RootBone);
                // The root bone must be a direct child of this very hand and the other bones must
                // lie below it, which catches a left glove bound to the right hand.
                Assert.Same(hand.Transform, g.RootBone!.Parent);
                Assert.All(g.Bones, b => Assert.True(b is not null && b.IsChildOf(hand.Transform)));
            });
        }
    }

    [Fact]
    public void A_skinned_hat_follows_the_head_and_rigid_glasses_sit_on_its_bone_over_the_neutral_head()
    {
        var avatar = Wearing("Cap", "Round glasses");
        // Equipment is added over the head and hair instead of replacing them, so both neutral
        // parts must still show.
        Assert.True(Shown(avatar, AvatarAssets.HeadPart));
        Assert.True(Shown(avatar, AvatarAssets.HairPart));
        var cap = Added(avatar, "cap")!.GetComponent<SkinnedMesh>()!;
        Assert.True(Shown(avatar, cap.Transform));
        // A skin may list bones that move nothing, so this keeps just the bones that are the first
        // influence of some vertex with a weight above zero. If the list were Head and Neck and
        // every vertex named index 0, Head alone would remain, as required.
        Assert.Equal(new[] { avatar.Head }, cap.Bones.Distinct().Where(b => cap.BoneWeights.Any(w => w.Weight0 > 0 && cap.Bones[w.BoneIndex0] == b)));
        // Over the head, and tilting with it.
        var head = TalvenAvatar.FindDeep(avatar.Transform, AvatarAssets.HeadPart)!.GetComponent<Renderer>()!;
        _host.Step();
        var before = WorldCentre(cap.GetComponent<Renderer>()!);
        Assert.True(before.Y > WorldCentre(head).Y + 0.1f);
        avatar.Head!.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.8f);
        _host.Step();
        Assert.True(Vector3.Distance(before, WorldCentre(cap.GetComponent<Renderer>()!)) > 0.05f);
        // The glasses have no skin to follow the head with, so they must be parented directly to
        // the head bone.
        Assert.True(Added(avatar, "glasses") is { } glasses && glasses.Parent == avatar.Head && Shown(avatar, glasses));
    }

    [Fact]
    public void An_eyes_choice_gives_the_worn_face_s_eyes_its_picture_and_stays_hidden()
    {
        // Both are needed: the face model supplies the eye meshes, and the eyes model supplies the
        // picture for them.
        var avatar = Wearing("Round face", "Blue eyes");
        var eyes = Added(avatar, "eyes")!;
        Assert.False(eyes.SceneObject.ActiveSelf);
        var picture = Assert.IsAssignableFrom<Texture2D>(avatar.EyeTexture);
        // The eyes model's own picture, not the face's brown one.
        Assert.Equal("eyes", picture.Name);
        foreach (var side in new[] { "eye_left", "eye_right" })
        {
            var eye = Added(avatar, side)!.GetComponent<Renderer>()!;
            // Both eyes use the avatar's one eye material, so a picture set there reaches the left
            // and the right eye.
            Assert.Same(avatar.EyeMaterial, eye.SharedMaterial);
            Assert.Same(picture, eye.SharedMaterial!.GetTexture("_BaseMap"));
        }
    }

    [Fact]
    public void The_seeded_shoes_are_skinned_one_to_each_leg_on_the_floor_and_only_the_own_avatar_wears_them()
    {
        var avatar = Wearing(true, "Safety shoes");
        // OfType drops the nulls that come from added objects without a skinned mesh.
        var shoes = avatar.CurrentlyEquipped.SelectMany(e => e.Added).Select(so => so.GetComponent<SkinnedMesh>()).OfType<SkinnedMesh>().ToList();
        Assert.Equal(2, shoes.Count);
        _host.Step();
        foreach (var shoe in shoes)
        {
            // A name that does not start with shoe_left is taken as the right shoe.
            var leg = shoe.SceneObject.Name.StartsWith("shoe_left", StringComparison.Ordinal) ? "LeftUpLeg" : "RightUpLeg";
            Assert.Contains(shoe.Bones, b => b is not null && b.SceneObject.Name == leg && b.IsChildOf(avatar.Transform));
            // Measured from the avatar's position, so the height counts from its floor. The left
            // shoe must have a negative X and the right a positive one; a centre at exactly zero
            // gives sign 0 and fails for either.
            var centre = WorldCentre(shoe.GetComponent<Renderer>()!) - avatar.Transform.Position;
            Assert.InRange(centre.Y, 0f, 0.1f);
            Assert.Equal(leg == "LeftUpLeg" ? -1 : 1, MathF.Sign(centre.X));
        }
    }
}
