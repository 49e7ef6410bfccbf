/*
 * Puts the renderers of a component onto the avatar's rig and adapts the rig to the face that is
 * worn. UpdateSourceToDest chooses the way: stubble and skinned gloves have their own methods,
 * other skinned meshes are bound to rig bones of the same name, and plain renderers are hung under
 * the bone named like their parent. Shirts, masks and beards go through extra scale bones, so they
 * can be moved or sized without touching the rig. UpdateAdjustments only stores those offsets, and
 * UpdateScaleBones has to run afterwards to write them into the bones. The poses changed by a face
 * are remembered for the reset.
 */
using System.Numerics;
using Talven.Engine;

namespace Talven.Avatars;

// Fitting equipment renderers onto the rig: binding by bone name, scale bones for shirts, masks and beards, the
// face structure's bone poses and fit flags, and the avatar's pointers to its current visuals.
public partial class TalvenAvatar
{
    public const string HipsBone = "Hips";
    public const string NeckBone = "Neck";
    private const string BaseMap = "_BaseMap";

    [SerializeField] private Transform? _shoeParent;
    private Vector3 _shirtScale = Vector3.One;
    private Vector3 _shirtOffset = Vector3.Zero;
    private Vector3 _maskOffset = Vector3.Zero;
    /// <summary>
    /// Maps a rig bone to the scale bone below it. Entries stay from run to run, so a bone gets one
    /// scale bone per kind, however often the outfit changes.
    /// </summary>
    private readonly Dictionary<Transform, Transform> _shirtScaleBones = new();
    private readonly Dictionary<Transform, Transform> _maskScaleBones = new();
    private readonly Dictionary<Transform, Transform> _beardScaleBones = new();
    /// <summary>
    /// Holds each rig bone's pose from before the first face was copied onto it. Entries are
    /// neither overwritten nor removed here, so every reset returns to the same rig.
    /// </summary>
    private readonly Dictionary<Transform, (Vector3 Position, Quaternion Rotation, Vector3 Scale)> _originalBonePos = new();
    private Transform?[] _originalClothBones = [];
    private Texture? _faceTexture;
    private Material? _eyeMaterial;
    private Texture? _eyeTexture;
    private Material? _stubbleMaterial;

    public Transform? ShoeParent { get => _shoeParent; set => _shoeParent = value; }
    public Vector3 BeardOffset { get; set; }
    public Vector3 ShirtScale => _shirtScale;
    public Vector3 ShirtOffset => _shirtOffset;
    public Vector3 MaskOffset => _maskOffset;
    public Renderer? ClothingVisuals => _clothingVisuals;
    public Renderer? HeadVisuals => _headVisuals;
    public Renderer? HairVisuals => _hairVisuals;
    public Renderer? BeardVisuals => _beardVisuals;
    public Texture? FaceTexture => _faceTexture;
    public Material? EyeMaterial => _eyeMaterial;
    public Texture? EyeTexture => _eyeTexture;
    public Material? StubbleMaterial => _stubbleMaterial;

    /// <summary>Fits one renderer of a component onto the rig and lists what it added.</summary>
    public void UpdateSourceToDest(AvatarComponent eq, SceneObject sourceGo, Renderer source, List<SceneObject> addedObjects)
    {
        if (eq.EType == EquipmentType.Stubble)
        {
            PutStubbleOnHeadClone(eq, source, addedObjects);
            return;
        }
        if (source.SceneObject.GetComponent<SkinnedMesh>() is { } skinned)
        {
            if (eq.EType is EquipmentType.Gloves or EquipmentType.UnderGlove)
            {
                // Gloves replace the bare hand, while an UnderGlove is added and leaves it
                // visible.
                AddOrReplaceSkinnedGloves(skinned, sourceGo, addedObjects, eq.EType == EquipmentType.Gloves);
                return;
            }
            var copy = Instantiate(source.SceneObject, (_avatarModel ?? SceneObject).Transform, false);
            // Listed before the root is looked up, so that a copy that cannot be bound is still
            // removed by the next reset.
            addedObjects.Add(copy);
            var destRoot = FindDeep(Transform, HipsBone);
            if (destRoot is null)
            {
                Log.Error("[Avatars] No target root found");
                return;
            }
            // The rig takes on the face's bone poses, so other equipment bound to the same bones
            // follows the new face too.
            if (eq.EType == EquipmentType.Head && skinned.RootBone is { } sourceRoot) CopyHeadBones(sourceRoot, destRoot);
            SetupScaleBones(skinned.Bones, destRoot, out var destBones, eq.EType);
            copy.GetComponent<SkinnedMesh>()!.Bones = destBones;
            Show(copy);
            return;
        }
        var hips = FindDeep(Transform, HipsBone);
        if (source.Transform.Parent is not { } sourceParent)
        {
            Log.Info("[Avatars] Could not find parent for " + sourceGo.Name);
            return;
        }
        // Only the parent's name links the part to the rig. A face mask whose source parent is
        // called Head ends up under maskScale_Head, which sits below the rig's own Head bone.
        // Without hips or a bone of that name the part is skipped.
        var target = GetScaleBoneIfNeeded(hips is null ? null : FindDeep(hips, sourceParent.SceneObject.Name), eq.EType);
        if (target is null)
        {
            Log.Info("[Avatars] Could not find destination parent for " + sourceGo.Name + " named " + sourceParent.SceneObject.Name);
            return;
        }
        // The shoe parent takes over only after the bone lookup has succeeded.
        if (eq.EType == EquipmentType.Shoes && _shoeParent) target = _shoeParent!;
        var part = Instantiate(source.SceneObject, target, false);
        addedObjects.Add(part);
        // The part keeps its local pose from the model, so it sits on the rig bone as it sat on
        // its source parent. Only in self mode, and only for parts flagged SelfBack, is it
        // shifted.
        var position = source.Transform.LocalPosition;
        if (SelfMode && eq.SelfBack) position += _avatarManager!.SelfBackOffset;
        part.Transform.LocalPosition = position;
        part.Transform.LocalRotation = source.Transform.LocalRotation;
        part.Transform.LocalScale = source.Transform.LocalScale;
        Show(part);
    }

    // A part is shown whatever the model file had: a renderer on the model's root comes from a model switched off while loaded.
    private static void Show(SceneObject part)
    {
        if (part.GetComponent<Renderer>() is { } renderer) renderer.Enabled = true;
        part.SetActive(true);
    }

    /// <summary>One rig bone per source bone, by name below the root, replaced by its scale bone where the type fits through one.</summary>
    public void SetupScaleBones(Transform?[] sourceBones, Transform destRoot, out Transform?[] destBones, EquipmentType eType)
    {
        // Skin weights address bones by index, so slot i has to stay slot i. A bone the rig lacks
        // leaves null in its slot instead of shortening the array.
        destBones = new Transform?[sourceBones.Length];
        for (int i = 0; i < sourceBones.Length; i++)
            destBones[i] = sourceBones[i] is { } bone ? GetScaleBoneIfNeeded(FindDeep(destRoot, bone.SceneObject.Name), eType) : null;
    }

    public Transform? GetScaleBoneIfNeeded(Transform? destBone, EquipmentType eType)
    {
        // A missing rig bone stays missing, and no scale bone is made for it. Types outside the
        // three cases bind straight to the rig bone.
        if (destBone is null) return null;
        return eType switch
        {
            EquipmentType.Shirts => GetScaleBone(destBone, "shirtScale_", _shirtScaleBones),
            EquipmentType.FaceMasks => GetScaleBone(destBone, "maskScale_", _maskScaleBones),
            EquipmentType.Beard => GetScaleBone(destBone, "beardScale_", _beardScaleBones),
            _ => destBone,
        };
    }

    public static Transform GetScaleBone(Transform oldBone, string boneName, Dictionary<Transform, Transform> scaleBones)
    {
        // Reusing the bone lets every part of that kind on it follow one scale and offset. A new
        // one starts with a neutral local pose, so nothing shifts until UpdateScaleBones writes to
        // it.
        if (scaleBones.TryGetValue(oldBone, out var existing)) return existing;
        var scaleBone = new SceneObject(boneName + oldBone.SceneObject.Name).Transform;
        // As a child the scale bone follows the animated rig bone. The prefix keeps its name
        // different, so an exact search for the rig bone's name does not return it.
        scaleBone.SetParent(oldBone, false);
        scaleBone.LocalPosition = Vector3.Zero;
        scaleBone.LocalRotation = Quaternion.Identity;
        scaleBone.LocalScale = Vector3.One;
        scaleBones[oldBone] = scaleBone;
        return scaleBone;
    }

    /// <summary>Shirt scale bones fit only while a shirt is worn; beard and mask bones always carry their offsets.</summary>
    public void UpdateScaleBones()
    {
        // A shirt counts as worn once the clothing pointer differs from the original, so
        // UpdatePointers has to run before this. Values are set, not added, and repeated calls
        // change nothing more.
        bool shirtWorn = _clothingVisuals != _originalClothing;
        foreach (var bone in _shirtScaleBones.Values)
        {
            bone.LocalScale = shirtWorn ? _shirtScale : Vector3.One;
            bone.LocalPosition = shirtWorn ? _shirtOffset : Vector3.Zero;
        }
        foreach (var bone in _beardScaleBones.Values) bone.LocalPosition = BeardOffset;
        foreach (var bone in _maskScaleBones.Values) bone.LocalPosition = _maskOffset;
    }

    /// <summary>A face structure says how shirts, beards and masks sit; a beard adds its own chin.</summary>
    public void UpdateAdjustments(AvatarComponent eq)
    {
        var m = _avatarManager!;
        if (eq.EType == EquipmentType.Head)
        {
            (_shirtScale, _shirtOffset) = eq.Small ? (m.SmallScale, m.SmallOffset) : (m.LargeScale, m.LargeOffset);
            // The flags are independent and their shares add up. Chin together with HalfUnChin
            // gives 1 - 0.5, half of ChinOffset, and UpLip comes on top of that.
            if (eq.Chin) BeardOffset += m.ChinOffset;
            if (eq.HalfChin) BeardOffset += m.ChinOffset * 0.5f;
            if (eq.HalfUnChin) BeardOffset += m.ChinOffset * -0.5f;
            if (eq.UpLip) BeardOffset += m.UpLipOffset;
            if (eq.HalfLip) BeardOffset += m.UpLipOffset * 0.5f;
            // Assigned rather than added, unlike the beard offset, so the last face decides where
            // masks sit.
            _maskOffset = eq.Nose ? m.MaskOffset : m.BaseMaskOffset;
        }
        else if (eq.EType == EquipmentType.Beard)
        {
            // Adds to whatever the face has contributed. As both only add, face and beard may come
            // in either order.
            if (eq.Chin) BeardOffset += m.BeardBigChinOffset;
            if (eq.HalfChin) BeardOffset += m.BeardBigChinOffset * 0.5f;
        }
    }

    /// <summary>Points the avatar's visuals at the parts just added; all eyes share one material.</summary>
    public void UpdatePointers(AvatarComponent eq, List<SceneObject> addedObjects)
    {
        // Null when nothing was added or the first object has no renderer, and the matching
        // pointer then becomes null as well.
        var first = addedObjects.Count > 0 ? addedObjects[0].GetComponent<Renderer>() : null;
        switch (eq.EType)
        {
            case EquipmentType.Shirts: _clothingVisuals = first; break;
            case EquipmentType.Hair: _hairVisuals = first; break;
            case EquipmentType.Beard: _beardVisuals = first; break;
            case EquipmentType.Head:
                foreach (var so in addedObjects)
                {
                    var renderer = so.GetComponent<Renderer>();
                    // In a face model the object with head in its name is the head, and the other
                    // renderers are treated as eyes. The last head found sets the pointer and the
                    // face texture.
                    if (so.Name.ToLowerInvariant().Contains("head", StringComparison.Ordinal))
                    {
                        _headVisuals = renderer;
                        if (renderer) _faceTexture = renderer!.Material?.GetTexture(BaseMap);
                        continue;
                    }
                    if (!renderer) continue;
                    // The first eye supplies the material and the others take it over, so one
                    // texture change reaches them all. A texture already known from an Eyes
                    // component is applied at once, which makes the order of face and eyes
                    // irrelevant.
                    if (_eyeMaterial is null) _eyeMaterial = renderer!.Material;
                    else renderer!.SharedMaterial = _eyeMaterial;
                    if (_eyeTexture is not null) _eyeMaterial?.SetTexture(BaseMap, _eyeTexture);
                }
                break;
            case EquipmentType.Eyes:
                foreach (var so in addedObjects)
                {
                    if (so.GetComponent<Renderer>() is not { } renderer) continue;
                    if (renderer.SharedMaterial is { } material) _eyeTexture = material.GetTexture(BaseMap);
                    _eyeMaterial?.SetTexture(BaseMap, _eyeTexture);
                    // An Eyes component only supplies a texture, so its objects are hidden. They
                    // remain in the added list and go with the next reset.
                    so.SetActive(false);
                }
                break;
        }
    }

    /// <summary>Copies the face's bone poses below its neck onto the rig, remembering each rig bone's first pose.</summary>
    public void CopyHeadBones(Transform sourceRoot, Transform destRoot)
    {
        var neckSource = FindDeep(sourceRoot, NeckBone);
        var neckDest = FindDeep(destRoot, NeckBone);
        if (neckSource is null)
        {
            Log.Warning("[Avatars] No Source Root");
            return;
        }
        if (neckDest is null)
        {
            Log.Warning("[Avatars]  No dest root");
            return;
        }
        // Copying starts with the neck's children, so the neck bone itself keeps the rig's pose.
        CopyBonesRecursive(neckSource, neckDest);
    }

    public void CopyBonesRecursive(Transform neckSource, Transform neckDest)
    {
        foreach (var child in neckSource.Children)
        {
            Transform? dest = null;
            // Bones are matched by name among direct children only. If the rig lacks one, that
            // bone's whole branch is skipped, because there is nothing to pair its children with.
            foreach (var candidate in neckDest.Children)
                if (candidate.SceneObject.Name == child.SceneObject.Name) { dest = candidate; break; }
            if (dest is null)
            {
                Log.Info("[Avatars] Could not find dest bone " + child.SceneObject.Name);
                continue;
            }
            // Must come before the pose is overwritten. TryAdd ignores later faces, so the stored
            // pose is the rig's and not that of an earlier face.
            _originalBonePos.TryAdd(dest, (dest.LocalPosition, dest.LocalRotation, dest.LocalScale));
            dest.LocalPosition = child.LocalPosition;
            dest.LocalRotation = child.LocalRotation;
            dest.LocalScale = child.LocalScale;
            CopyBonesRecursive(child, dest);
        }
    }

    /// <summary>Switches off every object whose name starts with one of the names, and nothing below it.</summary>
    public void DisableOldRendererersByName(Transform trans, string[] names)
    {
        if (names.Length == 0) return;
        foreach (var child in trans.Children)
        {
            string name = child.SceneObject.Name;
            if (names.Any(n => name.StartsWith(n, StringComparison.Ordinal)))
            {
                // An object that is already off is not recorded, or the next reset would switch it
                // on.
                if (!child.SceneObject.ActiveSelf) continue;
                _currentlyDisabled.Add(child.SceneObject);
                child.SceneObject.SetActive(false);
                continue;
            }
            DisableOldRendererersByName(child, names);
        }
    }

    public static void FixBounds(List<SceneObject> addedObjects)
    {
        // Skinned copies now follow the avatar's bones instead of the model's, so they are set to
        // keep updating off screen. Plain renderers are left as they are.
        foreach (var so in addedObjects)
            if (so.GetComponent<SkinnedMesh>() is { } skinned) skinned.UpdateWhenOffscreen = true;
    }

    private void RestoreOriginalBones()
    {
        foreach (var (bone, pose) in _originalBonePos)
        {
            // A bone destroyed since it was recorded is skipped.
            if (!bone) continue;
            bone.LocalPosition = pose.Position;
            bone.LocalRotation = pose.Rotation;
            bone.LocalScale = pose.Scale;
        }
    }

    private void ResetClothingScaleBones()
    {
        if (_clothingVisuals?.SceneObject.GetComponent<SkinnedMesh>() is not { } skinned) return;
        // The search starts one level above the root bone where possible, so bones beside it are
        // found too.
        var searchRoot = skinned.RootBone?.Parent ?? skinned.RootBone;
        if (searchRoot is null) return;
        // Binds the clothing to the shirt scale bones as well, so it follows the same bones as a
        // shirt. The large fit is the starting value until a face chooses another, and without a
        // manager the fit is neutral.
        SetupScaleBones(_originalClothBones, searchRoot, out var bones, EquipmentType.Shirts);
        _shirtOffset = _avatarManager?.LargeOffset ?? Vector3.Zero;
        _shirtScale = _avatarManager?.LargeScale ?? Vector3.One;
        skinned.Bones = bones;
    }

    /// <summary>The first object of that name in the hierarchy, depth first, the root itself first.</summary>
    public static Transform? FindDeep(Transform root, string name)
    {
        // Names must match exactly, including case. With duplicates, a deep match in an earlier
        // branch wins over a shallow one in a later branch.
        if (root.SceneObject.Name == name) return root;
        foreach (var child in root.Children)
            if (FindDeep(child, name) is { } found) return found;
        return null;
    }
}
