using System.Collections;
using Talven.AppState;
using Talven.Backend.Http;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Foundation.Models;

namespace Talven.Content.Loading;

/// <summary>Environment bundles: open the engine bundle, load its scene additively, mark it for the space.</summary>
public partial class LoadingSystem
{
    public const string BundleReferenceName = "BundleSceneModelReference";

    private IEnumerator LoadEnvironmentBundle(SizeQueueEntry entry, Action onComplete, Action<TalvenHttpError> onError)
    {
        var setup = entry.Setup;
        UpdateProgressFor(setup, 0.1f);
        var referenceObject = new SceneObject(BundleReferenceName);
        var reference = referenceObject.AddComponent<BundleModelReference>();
        setup.Model = referenceObject;
        EngineBundleLoadOperation opening;
        try
        {
            opening = EngineBundle.LoadFromFileAsync(setup.CachePath!);
        }
        catch (Exception e)
        {
            onError(Error(TalvenErrorStatus.CouldNotReadFile, e.Message));
            yield break;
        }
        while (!opening.IsDone)
        {
            entry.UnpackProgress.SetProgress(0.5f * opening.Progress);
            yield return null;
        }
        if (PlatformState.IsQuitting) yield break;
        if (CheckForCancel(setup))
        {
            opening.Bundle?.Unload(true);
            EngineObject.Destroy(referenceObject);
            yield break;
        }
        entry.UnpackProgress.SetProgress(0.5f);
        var bundle = opening.Bundle;
        if (bundle is null)
        {
            onError(Error(TalvenErrorStatus.CouldNotReadFile,
                opening.Exception is { } failure ? "Unable to use loaded enginebundle " + failure : "Unable to load EngineBundle"));
            yield break;
        }
        if (!entry.UnpackContentWhenDone)
        {
            EngineObject.Destroy(referenceObject);
            bundle.Unload(false);
            entry.UnpackProgress.SetFinished();
            onComplete();
            yield break;
        }
        if (!bundle.IsStreamedSceneAssetBundle)
        {
            onError(Error(TalvenErrorStatus.FileContentInconsistent, "Unknown EngineBundle type."));
            bundle.Unload(true);
            yield break;
        }
        var sceneName = Path.GetFileNameWithoutExtension(bundle.GetAllScenePaths()[0]);
        reference.SceneName = sceneName;
        SceneLoadOperation loading;
        try
        {
            loading = SceneManager.LoadSceneAsync(sceneName, LoadSceneMode.Additive);
        }
        catch (Exception e)
        {
            bundle.Unload(true);
            onError(Error(TalvenErrorStatus.CouldNotReadFile, e.Message));
            yield break;
        }
        while (!loading.IsDone)
        {
            entry.UnpackProgress.SetProgress(0.5f + 0.4f * loading.Progress);
            yield return null;
        }
        if (CheckForCancel(setup))
        {
            if (!PlatformState.IsQuitting)
            {
                Log.Info("[LoadingSystem] Detected need to unload partially loaded scene");
                ModelViewerUtility.UnloadScene(sceneName, Services?.Get<LightingState>());
                bundle.Unload(true);
            }
            yield break;
        }
        try
        {
            entry.UnpackProgress.SetProgress(0.9f);
            #pragma warning disable RS0030 // the model info comes with the bundle's scene just loaded
            var info = EngineObject.FindFirstObjectByType<BundleModelInfo>(true);
            #pragma warning restore RS0030
            if (info is not null && ContentSystemStaticSettngs.CurrentRenderPipeline != ContentSystemStaticSettngs.RenderPipeline.LWRP)
            {
                try
                {
                    PipelineMaterialConverter.ConvertToStandardShaders(info.SceneObject);
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
        }
        catch (Exception e)
        {
            ModelViewerUtility.UnloadScene(sceneName, Services?.Get<LightingState>());
            bundle.Unload(true);
            onError(Error(TalvenErrorStatus.CouldNotReadFile, e.Message));
            yield break;
        }
        entry.UnpackProgress.SetFinished();
        onComplete();
        bundle.Unload(false);
    }
}
