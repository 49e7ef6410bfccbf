using Talven.AppState;
using Talven.Engine;

namespace Talven.Avatars;

// What assembly needs of the avatar's looks: the template's own visuals and materials, and the grey placeholder
// shown until the first finished run.
public partial class TalvenAvatar
{
    [SerializeField] private Material? _grayMaterial;
    private Renderer? _originalClothing;
    private Renderer? _originalHead;
    private Renderer? _originalHair;
    private Renderer? _originalBeard;
    private Material? _originalEyeMaterial;
    private Texture? _originalEyeTexture;
    private readonly Dictionary<Renderer, Material?[]> _originalMaterials = new();

    public Material? GrayMaterial { get => _grayMaterial; set => _grayMaterial = value; }

    /// <summary>The template's hand texture, which the face texture starts each run from.</summary>
    public Texture? OriginalHandTexture { get; set; }

    /// <summary>Whether the rig shows the grey placeholder.</summary>
    public bool ShowsGray { get; private set; }

    private void RememberOriginalVisuals()
    {
        (_originalClothing, _originalHead, _originalHair, _originalBeard) = (_clothingVisuals, _headVisuals, _hairVisuals, _beardVisuals);
        if (_clothingVisuals?.SceneObject.GetComponent<SkinnedMesh>() is { } cloth) _originalClothBones = cloth.Bones;
        _originalEyeMaterial = _eyeMaterial;
        _originalEyeTexture = _eyeTexture;
        foreach (var renderer in SceneObject.GetComponentsInChildren<Renderer>(true))
            _originalMaterials[renderer] = renderer.SharedMaterials;
    }

    private void RestoreOriginalVisuals() =>
        (_clothingVisuals, _headVisuals, _hairVisuals, _beardVisuals) = (_originalClothing, _originalHead, _originalHair, _originalBeard);

    /// <summary>The rig's own renderers in grey until a run finishes.</summary>
    public void SetGrayVisuals()
    {
        ShowsGray = true;
        if (!_grayMaterial) return;
        foreach (var renderer in _originalMaterials.Keys)
        {
            if (!renderer) continue;
            var slots = renderer.SharedMaterials;
            for (int i = 0; i < slots.Length; i++) slots[i] = _grayMaterial;
            renderer.SharedMaterials = slots;
        }
    }

    private void RestoreOriginalMaterials()
    {
        ShowsGray = false;
        foreach (var (renderer, materials) in _originalMaterials)
            if (renderer) renderer.SharedMaterials = materials;
    }

    private void ResetFaceTexture() => _faceTexture = OriginalHandTexture;

    private void RestoreEyes()
    {
        _stubbleMaterial = null;
        _eyeMaterial = _originalEyeMaterial;
        _eyeTexture = _originalEyeTexture;
        _eyeMaterial?.SetTexture("_BaseMap", _eyeTexture);
    }

    /// <summary>The settings' skin, hair and clothing colours; they come with the avatar's looks.</summary>
    private void UpdateColors(AvatarSettings settings) { }

    /// <summary>Near-camera fading of the user's own avatar; it comes with the avatar's looks.</summary>
    private void UpdateFades() { }
}
