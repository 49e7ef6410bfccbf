/*
 * Takes a finished content load to its end: OnContentReady stores the model, then either fixes an
 * environment at the viewer's origin or lets PlaceOnBox check the model against the room and build
 * a box for it. Both ways, and the failures, meet in FinishLoadingModel, which sets the renderers,
 * ends the loading registration and reports through one of two callbacks. A viewer already marked
 * deleted skips it. The shared _model, _sceneName and _contentSetup decide what CleanupModel has
 * to remove.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Backend.Http;
using Talven.Content.Loading;
using Talven.Content.Spaces;
using Talven.Content.Viewers.Frame;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Foundation.Util;

namespace Talven.Content.Viewers.Model;

/// <summary>Placing the delivered model, the lazy mesh colliders and the one end of every load.</summary>
public partial class ModelViewer
{
    private void OnContentReady(ContentSetup setup)
    {
        // Reset on each load, because CleanupModel picks release or destruction by it and a name
        // from an earlier load would mislead it.
        _sceneName = null;
        if (_markedDeleted)
        {
            // Destroyed before the model arrived: the model goes and nobody is told.
            _model = setup.Model;
            CleanupModel();
            ContentSpaceManager.ExistingInstance?.UnregisterModelLoading(this);
            return;
        }
        if (setup.Model is not { } model || !model)
        {
            FinishLoadingModel(new TalvenHttpError(TalvenErrorStatus.CouldNotReadFile, ModelPlacement.FailedToLoadText, true));
            return;
        }
        _model = model;
        model.SetActive(_setActiveOnLoad);
        model.Layer = Layer;

        if (IsEnvironmentViewer)
        {
            _sceneName = model.GetComponentInChildren<BundleModelReference>(true)?.SceneName;
            model.Transform.SetParent(Transform, false);
            model.Transform.LocalPosition = Vector3.Zero;
            model.Transform.LocalRotation = Quaternion.Identity;
            model.Transform.LocalScale = Vector3.One;
            Lighting?.UpdateLightStateAfterLoad();
            if (!SceneObject.ActiveInHierarchy) FinishLoadingModel(null);
        }
        else if (!PlaceOnBox(setup, model)) return;

        // An active environment is finished only when its colliders are in, so the callback goes
        // along; a locked model was finished in PlaceOnBox and passes null.
        if (IsEnvironmentViewer || IsEnvironmentLocked)
        {
            // Routines do not run on inactive objects: an inactive environment has finished already.
            if (SceneObject.ActiveInHierarchy)
                StartRoutine(ModelMeshColliders.Add(Transform, makeTeleportable: IsEnvironmentLocked && !IsEnvironmentViewer, isScan: IsEnvironmentViewer,
                    ModelViewerSetup?.SimplifiedModelLayerModel, IsEnvironmentViewer ? () => FinishLoadingModel(null) : null));
            _modelColliderObject?.SetActive(false);
        }
    }

    /// <summary>The room check on the measured bounds, then the model under "Pivot" over a box on "ModelCollider".</summary>
    private bool PlaceOnBox(ContentSetup setup, SceneObject model)
    {
        _actualModelBounds = ModelPlacement.Measure(setup.File, model);
        if (!ModelPlacement.FitsRoom(_actualModelBounds, out var message))
        {
            _missingModelContentSize = _defaultMissingContentSize;
            if (ContentCollider) Destroy(ContentCollider!);
            ContentCollider = null;
            FinishLoadingModel(new TalvenHttpError(TalvenErrorStatus.ModelSizeOutOfBounds, message, true));
            return false;
        }
        var minCollider = new Vector3(ColliderAdditionController.ExistingInstance?._minColliderSize ?? 0f);
        // For a model 2 high with its centre at Y 3 and no minimum sizes, the box centre is at 1
        // and the pivot at 1 - 3 = -2, which puts the model's underside at 0.
        var layout = ModelPlacement.Compute(_actualModelBounds, minCollider, _extendBoundsToMinSize, _minContentSize);
        ContentCollider = ModelPlacement.Apply(Transform, model, layout);
        _modelColliderObject = ContentCollider.SceneObject;
        FinishLoadingModel(null);
        return true;
    }

    private void FinishLoadingModel(TalvenHttpError? error)
    {
        if (_model)
        {
            // Without a layer list each renderer is switched on; with one, a layer it does not
            // name is switched off.
            var visible = IsEnvironmentLocked ? ModelViewerSetup?.SimplifiedModelLayerModel : null;
            Transform.RunThroughRendererHierarchy((id, _, _, _, renderer) =>
                renderer.Enabled = visible is null || (visible.TryGetValue(id, out var shown) && shown));
            contentShown = _shouldShowContent;
        }
        else
        {
            Log.Info("[ModelViewer] Model game object NULL: " + _contentSetup?.GetDisplayTitle(), SceneObject);
        }
        // Ends the registration on success and on error alike, before either callback runs.
        ContentSpaceManager.ExistingInstance?.UnregisterModelLoading(this);
        Transform.LocalPosition = Vector3.Zero;
        if (error is not null)
        {
            // The model goes first, so an error handler no longer finds it in _model.
            CleanupModel();
            _onContentError?.Invoke(error);
            return;
        }
        if (HasAnimation) AddAnimationPanel();
        _onContentLoadFinished?.Invoke();
    }

    private void AddAnimationPanel()
    {
        if (_viewerRoot is null || ModelAnimationState is not { } state) return;
        _animationUI = _viewerRoot.AddCustomContentUiObject(_animationPanelPrefab)?.GetComponentInChildren<ContentAnimationControlUI>(true);
        if (_animationUI is null) return;
        var record = ModelViewerSetup;
        // The saved values go in before the panel gets the state, and through SetWithoutNotify, so
        // that restoring them does not pass for a new change. With no record the state stays as it
        // is.
        TalvenStateManager.CallbackAsOne(() =>
        {
            if (record is null) return;
            state.PlayState.SetWithoutNotify(record.AnimationState);
            state.Progress.SetWithoutNotify(record.AnimationProgress);
            state.Reverse.SetWithoutNotify(record.AnimationReverse);
            state.Clip.SetWithoutNotify(record.AnimationClip);
            state.WrapMode.SetWithoutNotify(record.AnimationWrapMode);
        });
        _animationUI.InjectModelAnimationState(state);
        OnAnimationUIAdded?.Invoke();
        _animationUI.SetEnvironmentLocked(IsEnvironmentLocked);
    }

    /// <summary>Removes the model; the registry's instance is released there, a bundle's or an import is destroyed.</summary>
    private void CleanupModel()
    {
        if (PlatformState.IsQuitting) return;
        Log.Info("[ModelViewer] CleanupModel of " + _contentSetup?.GetDisplayTitle(), SceneObject);
        // Both references are cleared before the model is given up, so a second call finds null
        // and stops early.
        var model = _model;
        _model = null;
        if (_contentSetup is not null) _contentSetup.Model = null;
        if (model is null || !model) return;
        var storage = ContentSpaceManager.ExistingInstance?.StorageManager;
        // A scene name or a missing storage manager leads to destruction; otherwise the registry
        // gets its instance back.
        if (_sceneName is null && storage is not null) ModelCleaner.RegisteredRelease(storage, model);
        else ModelViewerUtility.DestroyModelObject(ref model, false);
    }
}
