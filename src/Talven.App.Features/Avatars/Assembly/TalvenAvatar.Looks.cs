/*
 * Remembers the avatar's own renderers, hand texture and eye material, and tints, greys, fades or
 * hides what is drawn on top of them. Initialize runs RememberOriginalVisuals, UnifyEyeMaterials,
 * InitHands and SetGrayVisuals in that order, so the material snapshot taken for the grey look
 * already holds the shared eye material. UpdateFades reads _currentlyEquipped and starts one
 * FadeObjects routine per fading component, with start times kept in _currentFadeStates between
 * calls. The name display fades through a routine of its own, and the tablet hold and hand
 * switches act through the hands and their trackers.
 */
using System.Collections;
using System.Numerics;
using Talven.AppState;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Avatars;

// How the avatar looks apart from its equipment's shape: the template's own visuals and materials, the grey look
// until the first finished run, skin and hair colours, near-camera fades on the user's own avatar, visibility,
// the tablet hold, the name display and the hand switches.
public partial class TalvenAvatar
{
    public enum VisibilityState
    {
        Hidden = 0,
        OnlyInfoVisible = 1,
        FullyVisible = 2,
    }

    public const string NearCameraLayer = "NearCameraObjects";
    private const string BaseColor = "_BaseColor";
    private const float DisplayFadeSeconds = 0.1f;

    [SerializeField] private Material? _grayMaterial;
    [SerializeField] private SceneObject? _rightHandTracker;
    [SerializeField] private SceneObject? _leftHandTracker;
    [SerializeField] private CanvasGroup? _uiCanvas;
    [SerializeField] private Label? _nameField;
    [SerializeField] private Label? _titleField;
    [SerializeField] private Image? _logoField;
    [SerializeField] private Transform? _iconParent;
    private Renderer? _originalClothing;
    private Renderer? _originalHead;
    private Renderer? _originalHair;
    private Renderer? _originalBeard;
    private Texture? _originalHandTexture;
    private Material? _originalEyeMaterial;
    private Texture? _originalEyeTexture;
    /// <summary>
    /// Null until SetGrayVisuals first runs with a grey material. From then on the set of renderers
    /// is fixed, and RestoreOriginalMaterials puts these slots back.
    /// </summary>
    private Dictionary<Renderer, Material?[]>? _originalMaterials;
    private Color _currentHairColor;
    /// <summary>
    /// Keyed by equipment id, and holding only what faded at the last UpdateFades. Once that has
    /// run without an item, wearing the item again starts a new fade.
    /// </summary>
    private Dictionary<string, FadeState> _currentFadeStates = new();
    private readonly List<Routine> _fades = new();
    private Routine? _displayFade;

    public Material? GrayMaterial { get => _grayMaterial; set => _grayMaterial = value; }
    public SceneObject HeadTrackerObject => SceneObject;
    public SceneObject? LeftHandTrackerObject { get => _leftHandTracker; set => _leftHandTracker = value; }
    public SceneObject? RightHandTrackerObject { get => _rightHandTracker; set => _rightHandTracker = value; }
    public Transform? IconParent { get => _iconParent; set => _iconParent = value; }
    public bool LeftHandEnabled { get; private set; } = true;
    public bool RightHandEnabled { get; private set; } = true;
    /// <summary>
    /// The tracker state Update last saw. It starts true, so a tracker that is inactive from the
    /// start is reported to its hand at the first Update, and an active one is not.
    /// </summary>
    public bool leftHandTrackerActive { get; set; } = true;
    public bool rightHandTrackerActive { get; set; } = true;
    public IReadOnlyDictionary<string, FadeState> CurrentFadeStates => _currentFadeStates;

    /// <summary>The name display's parts, where a template built in code sets them.</summary>
    public void SetDisplay(CanvasGroup? canvas, Label? name, Label? title, Image? logo) => (_uiCanvas, _nameField, _titleField, _logoField) = (canvas, name, title, logo);

    private void RememberOriginalVisuals()
    {
        (_originalHead, _originalHair, _originalBeard) = (_headVisuals, _hairVisuals, _beardVisuals);
        // The right hand alone supplies the texture. Without a right hand, visuals, renderer or
        // material it is null, and ResetFaceTexture then goes back to null as well.
        _originalHandTexture = _rightHand && _rightHand!.AvatarHandVisuals?.HandRenderer is { } hand ? hand.Material?.GetTexture(BaseMap) : null;
        _faceTexture = _originalHandTexture;
        _originalClothing = _clothingVisuals;
        if (_clothingVisuals?.SceneObject.GetComponent<SkinnedMesh>() is { } cloth) _originalClothBones = cloth.Bones;
    }

    /// <summary>Every eye under the head's parent draws with the first eye's material.</summary>
    private void UnifyEyeMaterials()
    {
        if (_headVisuals?.Transform.Parent is not { } parent) return;
        foreach (var renderer in parent.SceneObject.GetComponentsInChildren<Renderer>(true))
        {
            if (!renderer.SceneObject.Name.ToLowerInvariant().Contains("eye", StringComparison.Ordinal)) continue;
            // The first eye that yields a material becomes the source; a null one leaves the field
            // null, so the next eye is tried. Because the others share that object, the single
            // SetTexture in RestoreEyes reaches them too.
            if (_originalEyeMaterial is null)
            {
                _originalEyeMaterial = renderer.Material;
                _originalEyeTexture = _originalEyeMaterial?.GetTexture(BaseMap);
            }
            else renderer.SharedMaterial = _originalEyeMaterial;
        }
        (_eyeMaterial, _eyeTexture) = (_originalEyeMaterial, _originalEyeTexture);
    }

    private void InitHands()
    {
        if (_rightHand) _rightHand!.Setup(false);
        if (_leftHand) _leftHand!.Setup(true);
    }

    private void RestoreOriginalVisuals() =>
        (_clothingVisuals, _headVisuals, _hairVisuals, _beardVisuals) = (_originalClothing, _originalHead, _originalHair, _originalBeard);

    /// <summary>The body model's renderers in grey until a run finishes; renderers added by equipment never turn grey.</summary>
    public void SetGrayVisuals()
    {
        if (!_grayMaterial) return;
        // Taken once only: at a later call the renderers may already be grey, and equipment may
        // have been attached, which would then count as part of the body.
        if (_originalMaterials is null)
        {
            _originalMaterials = new Dictionary<Renderer, Material?[]>();
            foreach (var renderer in (_avatarModel ?? SceneObject).GetComponentsInChildren<Renderer>(true))
                _originalMaterials[renderer] = renderer.SharedMaterials;
        }
        foreach (var renderer in _originalMaterials.Keys)
        {
            // A renderer destroyed since the snapshot is still a key here, so it is tested before
            // use.
            if (!renderer) continue;
            var slots = renderer.SharedMaterials;
            // Slots are overwritten one by one to keep their number: a renderer with three
            // materials gets the grey one three times.
            for (int i = 0; i < slots.Length; i++) slots[i] = _grayMaterial;
            renderer.SharedMaterials = slots;
        }
    }

    public void RestoreOriginalMaterials()
    {
        if (_originalMaterials is null) return;
        foreach (var (renderer, materials) in _originalMaterials)
            if (renderer) renderer.SharedMaterials = materials;
    }

    private void ResetFaceTexture() => _faceTexture = _originalHandTexture;

    /// <summary>
    /// Clearing _stubbleMaterial makes SetHairColor skip the stubble until one is set again. The
    /// texture is written back as well because the eyes share one material object: putting back the
    /// reference alone would keep any texture set on it in the meantime.
    /// </summary>
    private void RestoreEyes()
    {
        _stubbleMaterial = null;
        _eyeMaterial = _originalEyeMaterial;
        _eyeTexture = _originalEyeTexture;
        _eyeMaterial?.SetTexture(BaseMap, _eyeTexture);
    }

    public void UpdateColors(AvatarSettings settings)
    {
        SetSkinTone(settings.SkinTone);
        SetHairColor(settings.HairColor);
    }

    /// <summary>
    /// The hands take the colour together with _faceTexture as it stands at this call, so a face
    /// texture changed afterwards reaches them only when the skin tone is set again.
    /// </summary>
    public void SetSkinTone(Color color)
    {
        if (_headVisuals) _headVisuals!.Material?.SetColor(BaseColor, color);
        SetHandsSkinTone(color, _faceTexture);
    }

    public void SetHandsSkinTone(Color color, Texture? faceTexture)
    {
        foreach (var hand in new[] { _leftHand, _rightHand })
            if (hand && hand!.AvatarHandVisuals is { } visuals) visuals.SetSkinTone(color, faceTexture);
    }

    /// <summary>Hair and beard in a flat colour, their textures cleared for good; stubble takes the colour too.</summary>
    public void SetHairColor(Color color)
    {
        _currentHairColor = color;
        SetHairOrBeardColor(_hairVisuals, color);
        SetHairOrBeardColor(_beardVisuals, color);
        _stubbleMaterial?.SetColor(BaseColor, color);
    }

    public static void SetHairOrBeardColor(Renderer? renderer, Color color)
    {
        if (!renderer || renderer!.Material is not { } material) return;
        material.SetColor(BaseColor, color);
        material.SetTexture(BaseMap, null);
    }

    /// <summary>
    /// On the user's own avatar: near-camera layers for the parts, and fades for the entries that fade. A file that
    /// stays on keeps its fade; the previous run's fade routines stop, so only the current parts are written.
    /// </summary>
    public void UpdateFades()
    {
        foreach (var fade in _fades) fade.Stop();
        _fades.Clear();
        var states = new Dictionary<string, FadeState>(StringComparer.Ordinal);
        foreach (var (component, added) in _currentlyEquipped)
        {
            var renderers = GetRenderersFromObjects(added);
            // Entries without the near-camera flag are put on Default, which also undoes an
            // earlier near-camera layer. A negative index leaves the layers as they are.
            int layer = Layers.NameToLayer(component.Entry.NearCameraObject ? NearCameraLayer : "Default");
            if (layer >= 0)
                foreach (var renderer in renderers)
                    if (renderer.SceneObject.Layer != layer) renderer.SceneObject.Layer = layer;
            if (!component.Entry.FadeOutOnSelf) continue;
            // A component without info of its own takes its parent's id, so the parts of one item
            // share one FadeState and fade in step.
            string id = component.Info?.id ?? component.Parent?.Info?.id ?? "";
            // A state from the previous run wins, then one made earlier in this loop, and only
            // then is a new one made. An item put on at 10 s and still worn when another is added
            // at 12 s keeps its start of 10.
            if (!_currentFadeStates.TryGetValue(id, out var state) && !states.TryGetValue(id, out state))
            {
                // The component's own tag list decides when it has one; the parent's is asked only
                // when the info or its list is missing.
                bool instant = component.Info?.tags?.Contains(AvatarEquipmentTags.Visual) ?? component.Parent?.Info?.tags?.Contains(AvatarEquipmentTags.Visual) ?? false;
                // A start of -100 lies far in the past. With manager offsets of 2 and 3 the fade
                // ends at -97, so at any time from 0 on f is already 1 and the first step writes
                // alpha 0.
                state = new FadeState { Id = id, FadeStart = instant ? -100f : Time.CurrentTime };
            }
            states[id] = state;
            _fades.Add(StartRoutine(FadeObjects(renderers, state)));
        }
        _currentFadeStates = states;
    }

    /// <summary>
    /// Destroyed objects are skipped and inactive children included. An object listed together with
    /// its own ancestor contributes its renderers twice.
    /// </summary>
    public static List<Renderer> GetRenderersFromObjects(List<SceneObject> objects)
    {
        var renderers = new List<Renderer>();
        foreach (var so in objects)
            if (so) renderers.AddRange(so.GetComponentsInChildren<Renderer>(true));
        return renderers;
    }

    /// <summary>Alpha times (1 − f)², f running from 0 to 1 between the fade's start and end; equal times fade nothing.</summary>
    public IEnumerator FadeObjects(List<Renderer> renderers, FadeState state)
    {
        // Colours are recorded once, before the loop, so each step scales the starting alpha.
        // Scaling the current alpha instead would compound from frame to frame.
        var materials = new List<(Material Material, Color Color)>();
        foreach (var renderer in renderers)
        {
            if (!renderer) continue;
            var own = renderer.Materials;
            foreach (var material in own)
            {
                if (material is null) continue;
                MakeMaterialTransparent(material);
                materials.Add((material, material.GetColor(BaseColor)));
            }
            // Assigned back so that the renderer holds the same material objects the loop goes on
            // to write.
            renderer.Materials = own;
        }
        // Initialize must have set the manager before this runs. Its offsets are read once, so
        // changing them affects only routines started later.
        var manager = _avatarManager!;
        float fadeStart = state.FadeStart + manager.FadeStart, fadeEnd = state.FadeStart + manager.FadeEnd;
        while (true)
        {
            // Taken from the clock, so a routine restarted for a kept state computes the f of that
            // moment. With a state start of 10 and offsets 2 and 4 the span is 12 to 14: at 13, f
            // is 0.5, keep is 0.25 and an alpha of 0.8 becomes 0.2. Equal times would divide by
            // zero, hence the separate case.
            float f = fadeStart == fadeEnd ? 0f : Math.Clamp((Time.CurrentTime - fadeStart) / (fadeEnd - fadeStart), 0f, 1f);
            float keep = (1 - f) * (1 - f);
            foreach (var (material, color) in materials) material.SetColor(BaseColor, color with { A = color.A * keep });
            // Without a fade span nothing ever changes: the first step is the last.
            if (f >= 1f || fadeStart == fadeEnd) yield break;
            yield return null;
        }
    }

    /// <summary>
    /// Root and model are switched separately: OnlyInfoVisible keeps the root active, so its
    /// children outside the model stay up. Each case sets both, so the result does not depend on
    /// the state before.
    /// </summary>
    public void SetVisibility(VisibilityState state)
    {
        switch (state)
        {
            case VisibilityState.FullyVisible:
                SceneObject.SetActive(true);
                _avatarModel?.SetActive(true);
                break;
            case VisibilityState.OnlyInfoVisible:
                SceneObject.SetActive(true);
                _avatarModel?.SetActive(false);
                break;
            case VisibilityState.Hidden:
                SceneObject.SetActive(false);
                _avatarModel?.SetActive(false);
                break;
        }
    }

    /// <summary>Both hands hold the tablet between them, turned towards each other, or hang free.</summary>
    public void SetTabletVisibility(bool visible)
    {
        foreach (var hand in new[] { _leftHand, _rightHand })
            if (hand) hand!.SetTabletVisibility(visible);
        if (visible)
        {
            // These add to the per-side offsets: the left Z angle becomes 79.583 - 47 = 32.583 and
            // the right one -32.583, with the default offsets. The position part shows on remote
            // avatars only, because SetHandTransform ignores it on a local one.
            SetLeftHandTransform(new Vector3(0, -0.08f, 0.02f), new Vector3(0, 0, -47));
            SetRightHandTransform(new Vector3(0, -0.08f, 0.02f), new Vector3(0, 0, 47));
        }
        else
        {
            // Zero brings back the plain per-side offsets, since SetHandTransform assigns the pose
            // and does not add to the last one.
            SetLeftHandTransform(Vector3.Zero, Vector3.Zero);
            SetRightHandTransform(Vector3.Zero, Vector3.Zero);
        }
    }

    public void SetName(string? text)
    {
        if (_nameField) _nameField!.Text = text ?? "";
    }

    public void SetTitle(string? text)
    {
        if (_titleField) _titleField!.Text = text ?? "";
    }

    public void SetLogo(Sprite? sprite)
    {
        if (_logoField) _logoField!.Sprite = sprite;
    }

    public void SetLogoVisible(bool visible) => _logoField?.SceneObject.SetActive(visible);

    /// <summary>Fades the name display in or out from where it is, stopping a fade under way.</summary>
    public void EnableUI(bool enable)
    {
        // The running routine has to stop first, or two routines would write the same alpha.
        // Without a canvas nothing is started.
        _displayFade?.Stop();
        _displayFade = _uiCanvas ? StartRoutine(CanvasGroupFadeAnimation(enable ? 1f : 0f)) : null;
    }

    /// <summary>
    /// Takes 0.1 seconds whatever the distance: going from 0.4 to 1, the alpha half way is 0.4 +
    /// 0.5 * 0.6 = 0.7. Needs _uiCanvas, which EnableUI checks before starting it.
    /// </summary>
    public IEnumerator CanvasGroupFadeAnimation(float targetAlpha)
    {
        float start = _uiCanvas!.Alpha, t = 0f;
        while (true)
        {
            // Tested before t advances, so the step after t reaches 1 writes the exact target and
            // ends. With frames of 0.025 s that is the fifth step.
            if (t >= 1f)
            {
                _uiCanvas.Alpha = targetAlpha;
                yield break;
            }
            t += Time.DeltaTime / DisplayFadeSeconds;
            _uiCanvas.Alpha = start + Math.Clamp(t, 0f, 1f) * (targetAlpha - start);
            yield return null;
        }
    }

    /// <summary>
    /// Switching the tracker also has a later effect: Update sees ActiveSelf differ from
    /// leftHandTrackerActive and tells the hand through SetTrackerVisible. LeftHandEnabled records
    /// the request even when hand or tracker is missing.
    /// </summary>
    public void SetLeftHandEnabled(bool enable)
    {
        LeftHandEnabled = enable;
        if (_leftHand) _leftHand!.AvatarHandVisuals?.SetVisualsEnabled(enable);
        _leftHandTracker?.SetActive(enable);
    }

    public void SetRightHandEnabled(bool enable)
    {
        RightHandEnabled = enable;
        if (_rightHand) _rightHand!.AvatarHandVisuals?.SetVisualsEnabled(enable);
        _rightHandTracker?.SetActive(enable);
    }

    public void EnableHands(bool enable)
    {
        SetLeftHandEnabled(enable);
        SetRightHandEnabled(enable);
    }

    /// <summary>
    /// Renderers on inactive objects are left out and keep their Enabled flag. Which ones were
    /// enabled before is not recorded.
    /// </summary>
    public void DisableAllRenderers()
    {
        foreach (var renderer in SceneObject.GetComponentsInChildren<Renderer>(false)) renderer.Enabled = false;
    }
}
