/*
 * Puts an avatar handed in by the caller on a holder, and its hand trackers on holders of their
 * own. OpenAvatarCamera sets up the camera, places the holder, subscribes to the avatar's load
 * state and applies the settings' scale and offsets; load-state changes then toggle the loading
 * symbol. The holder either moves under a parent given by the settings or returns to its first
 * pose, which a marker object remembers. CloseAvatarCamera destroys avatar, trackers and the
 * camera's target texture, so a caller gives up both avatar and texture by opening.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.State;
using Talven.Multiplayer.Loading;

namespace Talven.Avatars;

/// <summary>
/// Shows a preview avatar for the avatar editor and the equipment browser: rendered by the box camera into a
/// texture, or placed in the world; a loading symbol shows until the avatar is ready.
/// </summary>
public class AvatarCameraBox : Component
{
    public Transform? AvatarHolder;
    public Transform? RightHandHolder;
    public Transform? LeftHandHolder;
    public RectTransform? HaloImage;
    public SceneObject? BoxModel;
    public SceneObject? HaloCanvas;
    public Camera? AvatarCamera;
    [SerializeField] private SceneObject? _loadSymbol;
    private TalvenAvatar? _previewAvatar;
    private Transform? _originalHolderPos;
    private CameraBoxSettings? _settings;

    public TalvenAvatar? PreviewAvatar => _previewAvatar;
    public SceneObject? LoadSymbol { get => _loadSymbol; set => _loadSymbol = value; }

    /// <summary>
    /// The bound is on the squared length, so vectors shorter than 0.00001 count as zero and their
    /// setting is skipped.
    /// </summary>
    private static bool NonZero(Vector3 v) => v.LengthSquared() >= 1e-10f;

    public void OpenAvatarCamera(TalvenAvatar avatar, CameraBoxSettings settings)
    {
        _settings = settings;
        if (AvatarCamera)
        {
            AvatarCamera!.OrthographicSize = settings.CameraSize;
            AvatarCamera.TargetTexture = settings.AvatarTexture;
        }
        if (HaloImage) HaloImage!.SizeDelta = settings.HaloSize;
        UpdateAvatarHolderPlacement(settings);
        // Set before subscribing, because OnAvatarLoadStateChanged does nothing while there is no
        // preview avatar.
        _previewAvatar = avatar;
        TalvenStateManager.Subscribe(this, OnAvatarLoadStateChanged, avatar.State.LoadState);
        avatar.Transform.SetParent(AvatarHolder, false);
        // Zero means no scaling, not a vanished avatar. Otherwise the factor multiplies the
        // present scale: 0.5 with factor 2 becomes 1.
        if (settings.LocalScaleFactor != 0)
        {
            avatar.Transform.LocalScale *= settings.LocalScaleFactor;
            Log.Info("[Avatar] LocalScale: " + avatar.Transform.LocalScale.X);
            Log.Info("[Avatar] Global: " + avatar.Transform.LossyScale.X);
        }
        if (NonZero(settings.LocalHeadOffset)) avatar.Transform.LocalPosition += settings.LocalHeadOffset;
        var right = avatar.RightHandTrackerObject?.Transform;
        var left = avatar.LeftHandTrackerObject?.Transform;
        // Once under the hand holders, the trackers are not destroyed along with the avatar, so
        // closing empties those holders separately.
        if (right is not null)
        {
            right.SetParent(RightHandHolder, false);
            (right.LocalPosition, right.LocalRotation) = (Vector3.Zero, Quaternion.Identity);
        }
        if (left is not null)
        {
            left.SetParent(LeftHandHolder, false);
            (left.LocalPosition, left.LocalRotation) = (Vector3.Zero, Quaternion.Identity);
        }
        // One offset being set is enough to write both position and rotation. The left hand
        // mirrors X only: (0.1, 0, 0.2) becomes (-0.1, 0, 0.2), with the same rotation.
        if (NonZero(settings.LocalHandPosOffset) || NonZero(settings.LocalHandRotOffset))
        {
            var rotation = Mathx.FromEuler(settings.LocalHandRotOffset);
            if (right is not null) (right.LocalPosition, right.LocalRotation) = (settings.LocalHandPosOffset, rotation);
            if (left is not null) (left.LocalPosition, left.LocalRotation) = (settings.LocalHandPosOffset with { X = -settings.LocalHandPosOffset.X }, rotation);
        }
        if (NonZero(settings.LocalShoesOffset) && avatar.ShoeParent is { } shoes) shoes.LocalPosition += settings.LocalShoesOffset;
        foreach (var tracker in new[] { right, left })
        {
            if (tracker is null) continue;
            tracker.SceneObject.SetActive(settings.ShowHands);
            // The search includes inactive objects, as the tracker may just have been switched
            // off. The false lets the hand's visibility event fire.
            tracker.SceneObject.GetComponentInChildren<AvatarHand>(true)?.SetHandVisibility(settings.ShowHands, false);
        }
        SceneObject.SetActive(true);
        // With a parent given by the settings, box model and halo are left as they are.
        if (settings.LocalHolderParent is null)
        {
            BoxModel?.SetActive(false);
            HaloCanvas?.SetActive(settings.ShowHalo);
        }
    }

    public void UpdateAvatarHolderPlacement(CameraBoxSettings settings)
    {
        if (AvatarHolder is null) return;
        if (_originalHolderPos is null)
        {
            _originalHolderPos = new SceneObject("originalHolderPos").Transform;
            // Parented without keeping its world pose, the new marker lands exactly on the holder;
            // moving it up to the holder's parent then keeps that pose. This must happen before
            // the holder first moves.
            _originalHolderPos.SetParent(AvatarHolder, false);
            _originalHolderPos.SetParent(AvatarHolder.Parent, true);
        }
        if (settings.LocalHolderParent is { } parent)
        {
            AvatarHolder.SetParent(parent, false);
            if (_loadSymbol)
            {
                var face = _loadSymbol!.GetComponent<FaceCameraAroundParentY>() ?? _loadSymbol.AddComponent<FaceCameraAroundParentY>();
                if (Camera.Main is { } main) face.SetCamera(main.Transform);
                if (_loadSymbol.GetComponent<Canvas>() is { } canvas) canvas.OverrideSorting = true;
            }
        }
        else
        {
            AvatarHolder.SetParent(_originalHolderPos, false);
            if (_loadSymbol?.GetComponent<FaceCameraAroundParentY>() is { } face && AvatarCamera) face.SetCamera(AvatarCamera!.Transform);
        }
        AvatarHolder.LocalPosition = Vector3.Zero;
        AvatarHolder.LocalRotation = Quaternion.Identity;
        AvatarHolder.LocalScale = Vector3.One;
        // The reset above has put the holder on the marker's pose; moving it to the marker's
        // parent keeps that pose and takes the holder out from under the marker.
        if (settings.LocalHolderParent is null) AvatarHolder.SetParent(_originalHolderPos.Parent, true);
    }

    public void OnAvatarLoadStateChanged()
    {
        if (!_previewAvatar || !_loadSymbol) return;
        // Other load states change neither avatar nor symbol.
        switch (_previewAvatar!.State.LoadState.Value)
        {
            case TalvenAvatar.LoadingState.Loading or TalvenAvatar.LoadingState.LoadingOver:
                _previewAvatar.SceneObject.SetActive(true);
                _loadSymbol!.SetActive(true);
                break;
            case TalvenAvatar.LoadingState.Ready:
                _previewAvatar.SceneObject.SetActive(true);
                _loadSymbol!.SetActive(false);
                break;
        }
    }

    /// <summary>Destroys the preview avatar and the texture; closing twice is harmless.</summary>
    public void CloseAvatarCamera()
    {
        // Ended first, so that no load-state change reaches the avatar while it is torn down.
        TalvenStateManager.ClearAllSubscriptions(this);
        if (_previewAvatar)
        {
            _previewAvatar!.Transform.SetParent(null);
            Destroy(_previewAvatar.SceneObject);
            DestroyChildrenOf(RightHandHolder);
            DestroyChildrenOf(LeftHandHolder);
        }
        _previewAvatar = null;
        if (AvatarCamera && AvatarCamera!.TargetTexture is { } texture)
        {
            // Taken off the camera before release, which also makes a second close skip this
            // block.
            AvatarCamera.TargetTexture = null;
            texture.Release();
            Destroy(texture);
        }
        SceneObject.SetActive(false);
    }

    public RenderTexture? GetAvatarTexture() => AvatarCamera ? AvatarCamera!.TargetTexture : null;

    public void SetAvatarAngle(float degrees)
    {
        if (AvatarHolder is not null) AvatarHolder.LocalRotation = Mathx.FromEuler(0, degrees, 0);
    }

    public float GetAvatarAngle() => AvatarHolder is null ? 0f : Mathx.ToEuler(AvatarHolder.Rotation).Y;

    /// <summary>A preview target with depth in the richest format the device renders and blends into, read and written as sRGB.</summary>
    public static RenderTexture GetTexture(int width, int height) => new(width, height, 24, PreviewFormat()) { SRGB = true };

    /// <summary>
    /// Tries the half-float format first, then ARGB32; Default is the last resort and is not
    /// tested.
    /// </summary>
    public static RenderTextureFormat PreviewFormat()
    {
        if (RenderTextureFormats.Supports(RenderTextureFormat.ARGBHalf, true)) return RenderTextureFormat.ARGBHalf;
        return RenderTextureFormats.Supports(RenderTextureFormat.ARGB32, true) ? RenderTextureFormat.ARGB32 : RenderTextureFormat.Default;
    }

    public static void DestroyChildrenOf(Transform? holder)
    {
        if (holder is null) return;
        // Detaching is what lowers ChildCount on each pass, so the loop ends even if Destroy takes
        // effect later.
        while (holder.ChildCount > 0)
        {
            var child = holder.GetChild(0);
            child.SetParent(null);
            Destroy(child.SceneObject);
        }
    }
}
