/*
 * Builds a manager, an avatar and an equipment source in memory, so tests can dress an avatar
 * without a backend. The Add methods store a record and a model factory under an id. Equip hands
 * ids to the avatar and runs the host until the update is over, while FetchRecords and LoadModel
 * serve the stored entries, log each request or load, and can be made to fail or wait. The
 * constructor does not initialise the avatar; Initialize does that as a separate step.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Avatars;
using Talven.Backend.Http;
using Talven.Backend.Records;
using Talven.Engine;
using Talven.Engine.Testing;

namespace Talven.Tests.Avatars;

/// <summary>
/// A manager with a small equipment map and an avatar on a rig built in code (Body/Hips/Spine/Neck/HeadBone, a
/// skinned shirt, a head and hair), dressed from models a test describes; records and models come from memory.
/// </summary>
public sealed class AvatarRig : IAvatarEquipmentSource
{
    public static readonly Vector3 Chin = new(0, 0.1f, 0);
    private readonly EngineTestHost _host;
    /// <summary>
    /// The model is kept as a factory, so each load builds a new scene object and changes made to
    /// one do not show in the next.
    /// </summary>
    private readonly Dictionary<string, (BackendFileInfo Record, Func<SceneObject> Model)> _files = new();
    /// <summary>
    /// One entry for each call to FetchRecords, in call order, failed ones included.
    /// </summary>
    public readonly List<List<string>> Fetches = new();
    /// <summary>
    /// The models handed out, in the order their loads finished.
    /// </summary>
    public readonly List<SceneObject> Loaded = new();
    /// <summary>
    /// While this is set, each fetch gives an empty list together with this error.
    /// </summary>
    public TalvenHttpError? FetchError;
    /// <summary>
    /// While this is set, new loads wait for its task. A load already waiting holds on to the gate
    /// it saw, so setting the field to null does not release it; the source must be completed.
    /// </summary>
    public TaskCompletionSource? LoadGate;

    public readonly TalvenAvatarManager Manager;
    public readonly TalvenAvatar Avatar;
    public readonly Material Skin = new(Shader.Find("Standard")!) { Name = "skin" };
    public readonly Material Gray = new(Shader.Find("Standard")!) { Name = "gray" };
    public readonly MeshRenderer Shirt;

    public AvatarRig(EngineTestHost host, Talven.Multiplayer.Matchmaking.IMatchMaker? room = null)
    {
        _host = host;
        Manager = new SceneObject("Avatars").AddComponent<TalvenAvatarManager>();
        Manager.ChinOffset = Chin;
        Manager.BaseBeardOffset = new Vector3(0, 0, 0.01f);
        Manager.LargeScale = new Vector3(1.1f, 1.1f, 1.1f);
        Manager.LargeOffset = new Vector3(0, 0.02f, 0);
        Manager.SmallScale = new Vector3(0.9f, 0.9f, 0.9f);
        // Only the hat entry sets FadeOutOnSelf and NearCameraObject, so a test about fading needs
        // a part with the hat tag. The ear muffs entry lists its own type as overshadowed, which
        // covers a conflict within one type.
        Manager.EquipmentMap.AddRange(new[]
        {
            new TalvenAvatarManager.EquipmentEntry { EType = EquipmentType.Hats, CategoryName = "hat", CategoryTags = ["|tvq|avatar|hat"], FadeOutOnSelf = true, NearCameraObject = true },
            Entry(EquipmentType.Glasses, "glasses"),
            Entry(EquipmentType.Shirts, "shirt"),
            Entry(EquipmentType.Head, "facestructure"),
            Entry(EquipmentType.Beard, "beard"),
            Entry(EquipmentType.Hair, "hair"),
            Entry(EquipmentType.Shoes, "shoes"),
            Entry(EquipmentType.Gloves, "gloves"),
            Entry(EquipmentType.UnderGlove, "underglove"),
            Entry(EquipmentType.Stubble, "stubble"),
            // A suit hides the rig's shirt and cannot be worn with a vest; a vest cannot be worn with a suit.
            new TalvenAvatarManager.EquipmentEntry { EType = EquipmentType.Suit, CategoryName = "suit", CategoryTags = ["|tvq|avatar|suit"], BlockedRenderers = ["Shirt"], Overshadowed = [EquipmentType.Vests] },
            new TalvenAvatarManager.EquipmentEntry { EType = EquipmentType.Vests, CategoryName = "vest", CategoryTags = ["|tvq|avatar|vest"], Overshadowed = [EquipmentType.Suit] },
            new TalvenAvatarManager.EquipmentEntry { EType = EquipmentType.EarMuffs, CategoryName = "earmuffs", CategoryTags = ["|tvq|avatar|earmuffs"], Overshadowed = [EquipmentType.EarMuffs] },
        });
        // The equipment map is complete before the manager is initialised, and the source is set
        // afterwards so that this rig is the one that answers its requests.
        Manager.Initialize(room);
        Manager.EquipmentSource = this;

        var root = new SceneObject("Avatar");
        var body = new SceneObject("Body");
        body.Transform.SetParent(root.Transform, false);
        var hips = Bone("Hips", body.Transform);
        var spine = Bone("Spine", hips);
        var neck = Bone("Neck", spine);
        // Tests reach this bone by name through Find, so the returned transform is not kept.
        Bone("HeadBone", neck);
        var shirt = new SceneObject("Shirt");
        shirt.Transform.SetParent(body.Transform, false);
        Shirt = shirt.AddComponent<MeshRenderer>();
        Shirt.SharedMaterial = Skin;
        var skin = shirt.AddComponent<SkinnedMesh>();
        // The same two bones in the same order as in the models of AddSkinned, so a skinned part
        // has a counterpart here for each bone it uses.
        skin.Bones = [hips, spine];
        skin.RootBone = hips;
        var head = Part("Head", body.Transform);
        var hair = Part("Hair", body.Transform);
        Avatar = root.AddComponent<TalvenAvatar>();
        Avatar.SetTemplateParts(body, Shirt, head, hair, null);
        Avatar.RightHand = Hand("RightHand", root.Transform);
        // The left hand gets the same R_ bone names and mesh name as the right, so one right-hand
        // glove mesh can find its bones on either hand.
        Avatar.LeftHand = Hand("LeftHand", root.Transform);
        Avatar.GrayMaterial = Gray;
    }

    /// <summary>
    /// An entry with no special flags, found by one tag: the word "glasses" gives
    /// "|tvq|avatar|glasses", which a file's tags must contain to fall in the category.
    /// </summary>
    private static TalvenAvatarManager.EquipmentEntry Entry(EquipmentType type, string word) =>
        new() { EType = type, CategoryName = word, CategoryTags = ["|tvq|avatar|" + word] };

    /// <summary>
    /// The bone is left at its default pose; a caller that needs an offset sets LocalPosition
    /// afterwards, as AddSkinned does for its head bone.
    /// </summary>
    private static Transform Bone(string name, Transform parent)
    {
        var bone = new SceneObject(name).Transform;
        bone.SetParent(parent, false);
        return bone;
    }

    /// <summary>A hand whose visuals hold "hands:Rhand", skinned to the hand's own world and index bones.</summary>
    private AvatarHand Hand(string name, Transform parent)
    {
        var so = new SceneObject(name);
        so.Transform.SetParent(parent, false);
        // The bones hang from the hand and not from Visuals, so the children of Visuals are only
        // meshes, and a glove placed there binds to bones outside its own parent.
        var world = Bone("hands:R_Hand_World", so.Transform);
        var index = Bone("hands:R_Index1", world);
        var visuals = new SceneObject("Visuals");
        visuals.Transform.SetParent(so.Transform, false);
        var mesh = Part(TalvenAvatar.HandMeshName, visuals.Transform);
        var skin = mesh.SceneObject.AddComponent<SkinnedMesh>();
        skin.Bones = [world, index];
        skin.RootBone = world;
        var hand = so.AddComponent<AvatarHand>();
        hand.AvatarHandVisuals = visuals.AddComponent<AvatarHandVisuals>();
        return hand;
    }

    /// <summary>A glove file: one skinned mesh on glove bones named like the hand's, and one bone the hand lacks.</summary>
    public void AddGlove(string id, string[] tags, string meshName = "glove") =>
        _files[id] = (Record(id, tags), () => GloveModel(id, meshName));

    /// <summary>
    /// Public and static, so a test can prepare a glove model without registering a file or
    /// equipping it.
    /// </summary>
    public static SceneObject GloveModel(string id, string meshName = "glove")
    {
        var model = new SceneObject("model " + id);
        // The names differ from the hand's in case, as in "HANDS:R_Index1" against
        // "hands:R_Index1", and "Extra" has no counterpart there, so binding must ignore case and
        // cope with a missing bone.
        var world = Bone("hands:r_hand_world", model.Transform);
        var index = Bone("HANDS:R_Index1", world);
        var extra = Bone("Extra", world);
        var so = new SceneObject(meshName);
        so.Transform.SetParent(model.Transform, false);
        so.AddComponent<MeshRenderer>();
        // The y values run from 0.1 to 0.4, so the mesh's own box leaves out the origin; bounds
        // that hold it must have been widened.
        var mesh = new Mesh { Vertices = [new Vector3(0.1f, 0.2f, 0.05f), new Vector3(-0.3f, 0.1f, 0), new Vector3(0, 0.4f, 0.1f)], Triangles = [0, 1, 2] };
        so.AddComponent<MeshFilter>().SharedMesh = mesh;
        var skin = so.AddComponent<SkinnedMesh>();
        skin.Bones = [world, index, extra];
        skin.RootBone = world;
        return model;
    }

    /// <summary>A stubble file: a part whose material carries the stubble texture.</summary>
    public void AddStubble(string id, Texture texture) =>
        _files[id] = (Record(id, ["|tvq|avatar|stubble"]), () =>
        {
            var model = new SceneObject("model " + id);
            var so = new SceneObject("stubble part");
            so.Transform.SetParent(model.Transform, false);
            // Each load gets its own material, but the texture is the caller's object and is
            // shared by all loads of this file.
            var material = new Material(Shader.Find("Standard")!);
            material.SetTexture("_BaseMap", texture);
            so.AddComponent<MeshRenderer>().SharedMaterial = material;
            return model;
        });

    private MeshRenderer Part(string name, Transform parent)
    {
        var so = new SceneObject(name);
        so.Transform.SetParent(parent, false);
        var renderer = so.AddComponent<MeshRenderer>();
        // The parts made here and the shirt share one Material object, so a test can compare by
        // identity with Skin to see whether a renderer was given another one.
        renderer.SharedMaterial = Skin;
        return renderer;
    }

    /// <summary>
    /// Separate from the constructor, so a test can add trackers or other parts to the avatar
    /// first.
    /// </summary>
    public void Initialize() => Avatar.Initialize(Manager);

    /// <summary>A file whose model is a rigid part of each name under the rig bone named like its parent (default the head bone).</summary>
    public void AddRigid(string id, string[] tags, string[] parts, string parentBone = "HeadBone") =>
        _files[id] = (Record(id, tags), () =>
        {
            var model = new SceneObject("model " + id);
            var parent = Bone(parentBone, model.Transform);
            foreach (var name in parts)
            {
                var part = new SceneObject(name);
                part.Transform.SetParent(parent, false);
                part.Transform.LocalPosition = new Vector3(0, 0.05f, 0);
                var material = new Material(Shader.Find("Standard")!) { Name = name };
                // The alpha starts at 0.8 and not 1, so the fade tests can see that a fade scales
                // the part's own alpha instead of replacing it.
                material.SetColor("_BaseColor", new Color(1, 1, 1, 0.8f));
                part.AddComponent<MeshRenderer>().SharedMaterial = material;
            }
            return model;
        });

    /// <summary>A file with a skinned part on its own copy of the rig's bones (Hips, Spine).</summary>
    public void AddSkinned(string id, string[] tags, string part = "mesh", bool hidden = false) =>
        _files[id] = (Record(id, tags), () =>
        {
            var model = new SceneObject("model " + id);
            var hips = Bone("Hips", model.Transform);
            var spine = Bone("Spine", hips);
            var neck = Bone("Neck", spine);
            var headBone = Bone("HeadBone", neck);
            // The file's head bone stands 0.3 above its neck while the rig's is left where its
            // parent is, so the two skeletons are not posed alike.
            headBone.LocalPosition = new Vector3(0, 0.3f, 0);
            var so = new SceneObject(part);
            so.Transform.SetParent(model.Transform, false);
            so.AddComponent<MeshRenderer>();
            var skin = so.AddComponent<SkinnedMesh>();
            skin.Bones = [hips, spine];
            skin.RootBone = hips;
            // Both the renderer and the object are off, so switching on only one of them would not
            // make the part visible.
            if (hidden)
            {
                so.GetComponent<MeshRenderer>()!.Enabled = false;
                so.SetActive(false);
            }
            return model;
        });

    private static BackendFileInfo Record(string id, string[] tags) => new() { id = id, tags = tags.ToList() };

    public Task<(List<BackendFileInfo> List, TalvenHttpError? Error)> FetchRecords(List<string> ids)
    {
        // Copied, so later changes to the caller's list do not alter the log, and added before the
        // error check, so failed fetches are counted too.
        Fetches.Add(new List<string>(ids));
        if (FetchError is not null) return Task.FromResult((new List<BackendFileInfo>(), (TalvenHttpError?)FetchError));
        // Unknown ids are left out without an error. The records follow the order of the ids, and
        // an id given twice yields its record twice.
        var list = ids.Where(_files.ContainsKey).Select(id => _files[id].Record).ToList();
        return Task.FromResult((list, (TalvenHttpError?)null));
    }

    public async Task<SceneObject?> LoadModel(BackendFileInfo record)
    {
        if (LoadGate is { } gate) await gate.Task;
        // The id must be registered, or the lookup throws; records that came from FetchRecords
        // meet this.
        var model = _files[record.id!].Model();
        // The model is handed over inactive, so nothing of it shows until the avatar's own code
        // turns parts on.
        model.SetActive(false);
        // Added only after the gate has opened, so a load that is still waiting is not in the
        // list.
        Loaded.Add(model);
        return model;
    }

    /// <summary>Equips the ids and waits until the run is over.</summary>
    public void Equip(params string[] ids) => _host.Run(() => Avatar.UpdateEquipment(ids.ToList()));

    /// <summary>The categories of what is attached, in order.</summary>
    public List<EquipmentType> Worn => Avatar.CurrentlyEquipped.Select(e => e.Component.EType).ToList();

    /// <summary>The names of the parts attaching added, without the copies' suffix.</summary>
    public List<string> Added => Avatar.CurrentlyEquipped.SelectMany(e => e.Added).Select(so => Plain(so.Name)).ToList();

    /// <summary>
    /// "(Clone)" is seven characters long. Only one suffix is cut, so "cap(Clone)(Clone)" becomes
    /// "cap(Clone)".
    /// </summary>
    public static string Plain(string name) => name.EndsWith("(Clone)", StringComparison.Ordinal) ? name[..^7] : name;

    /// <summary>
    /// Searches from the avatar's root, so bones, hands and attached copies can be found alike; a
    /// copy has to be asked for with its suffix, as in "cap(Clone)".
    /// </summary>
    public Transform Find(string name) => TalvenAvatar.FindDeep(Avatar.Transform, name)!;
}
