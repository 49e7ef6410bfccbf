/*
 * Dresses the hands in gloves and draws stubble over the head. For gloves, GetOrCreateHandMeshes
 * prepares one mesh inside the loaded model, and AddOrReplaceHand copies it to each hand and binds
 * it by bone name, using the hand's existing mesh as the guide to its skeleton. Stubble takes only
 * a texture from its model and puts it on a clone of the current head. New objects go into the
 * caller's list and hidden hand meshes into _currentlyDisabled, so the next reset can undo both.
 */
using System.Numerics;
using Talven.Engine;

namespace Talven.Avatars;

// Gloves and stubble. Both hands wear the right-hand glove mesh, each bound to its own bones; stubble is the head
// drawn again with the stubble texture, transparent.
public partial class TalvenAvatar
{
    public const string HandMeshName = "hands:Rhand";
    private const string HandBonePrefix = "hands:";
    /// <summary>
    /// Written in lower case and without the prefix, because it is compared with keys that have
    /// been brought into that form.
    /// </summary>
    private const string HandRootBone = "r_hand_world";

    [SerializeField] private AvatarHand? _rightHand;
    [SerializeField] private AvatarHand? _leftHand;

    public AvatarHand? RightHand { get => _rightHand; set => _rightHand = value; }
    public AvatarHand? LeftHand { get => _leftHand; set => _leftHand = value; }

    public void AddOrReplaceSkinnedGloves(SkinnedMesh skinnedSource, SceneObject sourceGo, List<SceneObject> addedObjects, bool replace)
    {
        GetOrCreateHandMeshes(sourceGo, skinnedSource.SceneObject.Name, out var rightRenderer, out _, out _);
        if (rightRenderer is null)
        {
            Log.Error("[Avatars] Could find no right hand in model");
            return;
        }
        // Each hand is handled by itself: one that is unset or cannot be bound is skipped, and the
        // other still gets its glove.
        foreach (var hand in new[] { _rightHand, _leftHand })
        {
            if (!hand || AddOrReplaceHand(rightRenderer, hand!, replace) is not { } glove) continue;
            // The prepared mesh may come from a model that was switched off, so the copy is
            // switched on explicitly.
            if (glove.SceneObject.GetComponent<Renderer>() is { } renderer) renderer.Enabled = true;
            glove.SceneObject.SetActive(true);
            addedObjects.Add(glove.SceneObject);
        }
    }

    /// <summary>Prepares the glove mesh inside the model once: a "right_" copy with bounds that hold the whole hand.</summary>
    public static void GetOrCreateHandMeshes(SceneObject? model, string sourceName, out SkinnedMesh? rightRenderer, out SkinnedMesh? leftRenderer, out bool remapPoses)
    {
        remapPoses = false;
        rightRenderer = leftRenderer = null;
        if (!model)
        {
            Log.Error("[Avatars] Prefab object not found");
            return;
        }
        // The mesh is looked up again by name inside the model, and the prepared copy is placed
        // beside it.
        var found = FindDeep(model!.Transform, sourceName);
        if (found?.SceneObject.GetComponent<SkinnedMesh>() is not { } handMesh)
        {
            Log.Error("[Avatars] Could not find " + sourceName + " in " + model.Name + model.InstanceId);
            return;
        }
        var parent = handMesh.Transform.Parent ?? model.Transform;
        rightRenderer = DirectChild(parent, "right_" + sourceName)?.SceneObject.GetComponent<SkinnedMesh>();
        leftRenderer = DirectChild(parent, "left_" + sourceName)?.SceneObject.GetComponent<SkinnedMesh>();
        // A second call on the same model finds the earlier copy and stops here, so it is not
        // duplicated. The left renderer is only looked up and may stay null.
        if (rightRenderer is not null) return;
        var copy = Instantiate(handMesh.SceneObject, parent, false);
        copy.Name = "right_" + sourceName;
        rightRenderer = copy.GetComponent<SkinnedMesh>();
        if (handMesh.SceneObject.GetComponent<MeshFilter>()?.SharedMesh is { } mesh)
        {
            mesh.RecalculateBounds();
            var bounds = mesh.Bounds;
            // Taking in the origin makes the upper corner zero or more on each axis. With an upper
            // corner of (0.1, 0.2, 0.05), s is 0.2 and the new bounds are centred on the origin
            // with 0.8 on every axis.
            bounds.Encapsulate(Vector3.Zero);
            // Holding the origin, the upper corner has the largest coordinate.
            var upper = Vector3.Max(bounds.Max, bounds.Min);
            float s = MathF.Max(upper.X, MathF.Max(upper.Y, upper.Z));
            mesh.Bounds = new Bounds(Vector3.Zero, new Vector3(4 * s));
        }
    }

    /// <summary>A copy of the glove under the hand's visuals, bound to the hand's own bones by name.</summary>
    public SkinnedMesh? AddOrReplaceHand(SkinnedMesh newVisuals, AvatarHand hand, bool replace)
    {
        var parent = hand.AvatarHandVisuals ? hand.AvatarHandVisuals!.Transform : null;
        if (parent is null)
        {
            Log.Error("[Avatars] Could not find visuals under dest parent " + hand.SceneObject.Name + hand.SceneObject.InstanceId);
            return null;
        }
        // The hand's own mesh must be a direct child of its visuals. It is needed even when it
        // stays visible, since its root and bone list describe the skeleton to bind to.
        if (DirectChild(parent, HandMeshName)?.SceneObject.GetComponent<SkinnedMesh>() is not { } old)
        {
            Log.Error("[Avatars] Could not find old visuals " + HandMeshName + " under visuals parent " + parent.SceneObject.Name + parent.SceneObject.InstanceId);
            return null;
        }
        // Copied only after both checks have passed, so a failed hand leaves no stray object
        // behind.
        var glove = Instantiate(newVisuals.SceneObject, parent, false).GetComponent<SkinnedMesh>()!;
        var table = new Dictionary<string, Transform>(StringComparer.Ordinal);
        // Without a root bone the table stays empty, and every glove bone below ends up null.
        if (old.RootBone is { } oldRoot) BuildPrefixFreeDictRecursive(oldRoot, HandBonePrefix, table, old.Bones);
        var bones = glove.Bones;
        Transform? root = null;
        for (int i = 0; i < bones.Length; i++)
        {
            string name = bones[i]?.SceneObject.Name.ToLowerInvariant() ?? "";
            // Glove bones match with or without the prefix and in any case. Both
            // hands:R_Hand_World and r_hand_world give the key r_hand_world, which also marks the
            // glove's root bone.
            string key = name.StartsWith(HandBonePrefix, StringComparison.Ordinal) ? name[HandBonePrefix.Length..] : name;
            if (table.TryGetValue(key, out var bone))
            {
                bones[i] = bone;
                if (key == HandRootBone) root = bone;
            }
            else
            {
                Log.Info("[Avatars] Could not find a replacement for bone " + key);
                // The slot is emptied but kept, because the mesh addresses bones by index. Left
                // alone, it would still point at a bone of the loaded model.
                bones[i] = null;
            }
        }
        glove.Bones = bones;
        glove.RootBone = root;
        if (replace)
        {
            old.SceneObject.SetActive(false);
            // Recorded so that the next reset shows the bare hand again.
            _currentlyDisabled.Add(old.SceneObject);
        }
        return glove;
    }

    /// <summary>The hand's bones by lower-case name without the prefix; a name met twice keeps its first bone.</summary>
    public static void BuildPrefixFreeDictRecursive(Transform bone, string newBonePrefix, Dictionary<string, Transform> newBoneDict, Transform?[] oldVisualsBones)
    {
        string key = bone.SceneObject.Name.ToLowerInvariant();
        // Only bones that carry the prefix and are used by the old mesh are entered, and TryAdd
        // does the entering inside the condition. Other bones are passed over, but their children
        // are still searched.
        if (key.StartsWith(newBonePrefix, StringComparison.Ordinal) && Array.IndexOf(oldVisualsBones, bone) >= 0
            && !newBoneDict.TryAdd(key[newBonePrefix.Length..], bone))
            Log.Warning("[Avatars] The hand has two bones named " + key + "; the first is kept");
        foreach (var child in bone.Children) BuildPrefixFreeDictRecursive(child, newBonePrefix, newBoneDict, oldVisualsBones);
    }

    public void PutStubbleOnHeadClone(AvatarComponent eq, Renderer source, List<SceneObject> addedObjects)
    {
        var texture = GetTextureFromRenderer(source);
        // Without a texture or a head nothing is added. The clone is made from the head that is
        // current at this moment, so a face has to be attached before the stubble meant for it.
        if (texture is null || !_headVisuals) return;
        texture.MipMapBias = _avatarManager!.StubbleMipmapBias;
        var copy = CloneRenderer(_headVisuals!);
        copy.SceneObject.Name = "stubble";
        // The changes go to the clone's own Material, not to the SharedMaterial, so the head below
        // stays opaque.
        var material = copy.Material!;
        MakeMaterialTransparent(material);
        material.SetTexture(BaseMap, texture);
        _stubbleMaterial = material;
        addedObjects.Add(copy.SceneObject);
    }

    public static Texture? GetTextureFromRenderer(Renderer source)
    {
        // The first material with a base texture wins; empty material slots are passed over, and
        // null means that none had one.
        foreach (var material in source.SharedMaterials)
            if (material?.GetTexture(BaseMap) is { } texture) return texture;
        return null;
    }

    /// <summary>A copy of the renderer's object under the same parent, where it is in the world.</summary>
    public static Renderer CloneRenderer(Renderer source)
    {
        var copy = Instantiate(source.SceneObject, source.Transform.Parent, false);
        // The pose is set in world space and the scale locally, which matches the source because
        // both share one parent.
        copy.Transform.SetPositionAndRotation(source.Transform.Position, source.Transform.Rotation);
        copy.Transform.LocalScale = source.Transform.LocalScale;
        return copy.GetComponent<Renderer>()!;
    }

    public static void MakeMaterialTransparent(Material material)
    {
        // Keyword, queue, blend factors and depth writing are set as one group; changing only some
        // of them leaves the material between opaque and transparent.
        material.EnableKeyword("_SURFACE_TYPE_TRANSPARENT");
        material.RenderQueue = 3000;
        material.SetFloat("_SrcBlend", 5);
        material.SetFloat("_DstBlend", 10);
        material.SetFloat("_SrcBlendAlpha", 1);
        material.SetFloat("_DstBlendAlpha", 10);
        material.SetFloat("_Surface", 1);
        material.SetFloat("_ZWrite", 0);
    }

    private static Transform? DirectChild(Transform parent, string name)
    {
        // Looks one level down only, so an object of the same name deeper in the hierarchy is not
        // mistaken for the one wanted here.
        foreach (var child in parent.Children)
            if (child.SceneObject.Name == name) return child;
        return null;
    }
}
