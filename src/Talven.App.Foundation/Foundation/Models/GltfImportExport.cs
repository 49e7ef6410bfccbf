/*
 * Loads a glTF file into a fresh root object under a frame budget, and saves a hierarchy through
 * the exporter. A load builds its settings, reads the file, instantiates it under the root,
 * attaches variant support, releases the import data, then returns the root or destroys it.
 * ImportHandle tracks ownership along that path: the import is disposed on leaving unless it was
 * kept for the model. LoadModelAsync reports failures, cancellation included, in its result tuple,
 * while ExportModelAsync lets exceptions through to the caller.
 */
using Talven.Engine;
using Talven.Engine.Gltf;

namespace Talven.Foundation.Models;

/// <summary>
/// Imports GLB files into a "Gltf Imported Model" root with the application's glTF materials, and
/// exports a hierarchy back to GLB.
/// </summary>
public class GltfImportExport : AbstractModelImportExport
{
    private const string RootName = "Gltf Imported Model";

    [SerializeField] internal bool _disableGameobjectOnImport;
    [SerializeField] internal bool _logToConsole = true;
    [SerializeField] internal ShaderVariantCollection? _litVariantCollection;
    /// <summary>
    /// Start logs this shader; the material generator asks for its shaders by the names in
    /// GltfShaders instead.
    /// </summary>
    [SerializeField] internal Shader? _litShader;
    [SerializeField] internal Shader? _unlitShader;

    /// <summary>Set by the composition root: lays the content limits over each import's settings.</summary>
    [SerializeField] internal Action<GltfImportSettings>? _applyLimits;

    /// <summary>
    /// Creating the generator also registers the glTF shaders, so they exist before the first load.
    /// </summary>
    private readonly PipelineMaterialGenerator _materialGenerator = new();
    private readonly CollectingGltfLogger _logger = new();

    protected override void Start()
    {
        Log.Info(string.Format("[{0}] Lit shader: {1} Shader Feature Variants: {2}", nameof(GltfImportExport), _litShader?.Name,
            _litVariantCollection?.VariantCount ?? 0));
        Log.Info($"[{nameof(GltfImportExport)}] Unlit shader: {_unlitShader?.Name}");
    }

    public override async Task<(bool Success, SceneObject? Root, Exception? Error)> LoadModelAsync(string inputPath, ProgressDelegate? onProgress,
        bool prioritizeFrameRate, CancellationToken cancellationToken)
    {
        // Created outside the try so that both failure paths can destroy it and leave no empty
        // root behind.
        var root = new SceneObject(RootName);
        var rootTransform = root.Transform;
        // Each import collects its own messages; the console gets them too when asked.
        var importLog = new CollectingGltfLogger();
        try
        {
            // The exception is caught below, so a missing budget component reaches the caller as a
            // failed result.
            var budget = GetComponent<GltfFrameBudget>()
                ?? throw new InvalidOperationException($"[{nameof(GltfImportExport)}] needs a glTF frame budget on its object.");
            // The budget sits on a component shared by loads on this object, so the latest call
            // sets the value for those still running.
            budget.FrameBudget = prioritizeFrameRate ? 0.2f : 5f;

            var settings = new GltfImportSettings
            {
                FrameBudget = budget,
                MaterialGenerator = _materialGenerator,
                Logger = importLog,
                GenerateMipMaps = true,
                TexturesReadable = false,
                AnisotropicFilterLevel = 3,
            };
            // Runs after the defaults are filled in, so the limits have the last word on each
            // setting.
            _applyLimits?.Invoke(settings);
            using var import = new ImportHandle(await GltfImporter.LoadAsync(inputPath, settings, cancellationToken));
            // The root goes inactive before anything is instantiated under it, and it is returned
            // that way; the caller has to activate it.
            if (_disableGameobjectOnImport) root.SetActive(false);

            GltfSceneInstance? instance = null;
            string? failure = import.Value.Error;
            if (import.Value.Success)
            {
                try
                {
                    instance = await import.Value.InstantiateSceneAsync(rootTransform, null,
                        new GltfInstantiationSettings { Mask = GltfComponentTypes.Mesh | GltfComponentTypes.Animation }, cancellationToken);
                }
                catch (OperationCanceledException)
                {
                    // Rethrown so that the caller gets the cancellation exception itself; the
                    // handler below would keep nothing but its message.
                    throw;
                }
                catch (Exception e)
                {
                    failure = e.Message;
                }
            }

            if (instance is not null && instance.MaterialsVariantsControl is { VariantCount: > 0 } variants)
            {
                root.AddComponent<GltfMaterialsVariants>().Control = variants;
                // Switching variants needs the import later on, so it is kept, and calling Cleanup
                // on this component then disposes it.
                root.AddComponent<GltfImporterCleanup>().Importer = import.Value;
                import.Keep();
            }
            import.Value.ReleaseImportData();

            if (instance is not null)
            {
                import.Keep(); // the model's meshes, materials and textures live on with it
                root.GetComponent<Animation>()?.Play();
                return (true, root, null);
            }

            Destroy(root);
            // Prefers the recorded error; without one, the messages this import logged become the
            // text, one per line.
            return (false, null, new GltfImportException(failure ?? string.Join("\n", importLog.Items.Select(i => i.Message))));
        }
        catch (Exception e)
        {
            Destroy(root);
            return (false, null, e);
        }
        finally
        {
            if (_logToConsole) importLog.LogAll();
        }
    }

    public override async Task<bool> ExportModelAsync(SceneObject exportObject, string fullExportFileName, ProgressDelegate? onProgress,
        CancellationToken cancellationToken, ExportOptions? exportOptions = null)
    {
        try
        {
            // Writes the binary format, and an existing file at the target path is replaced.
            var settings = new GltfExportSettings { Format = GltfExportFormat.Binary, FileConflictResolution = GltfFileConflictResolution.Overwrite };
            var exporter = new GltfExporter(settings, null, _logger);
            exporter.AddScene("Gltf export", exportObject);
            return await exporter.SaveToFileAndDispose(fullExportFileName, cancellationToken);
        }
        finally
        {
            if (_logToConsole) _logger.LogAll();
        }
    }

    /// <summary>Shows the model's material variants one after another, a second each, round and round.</summary>
    public static IEnumerator<object?> AutoChangeVariant(GltfMaterialsVariants variants)
    {
        if (variants.VariantCount == 0) yield break;
        // Runs without end: three variants give 0, 1, 2, 0 and so on. Step it as a coroutine; a
        // loop that tries to drain it would not finish.
        for (int i = 0; ; i = (i + 1) % variants.VariantCount)
        {
            if (variants == null || variants.VariantCount == 0) yield break;
            variants.ApplyVariant(i);
            yield return new WaitForSeconds(1f);
        }
    }

    /// <summary>Disposes an import that failed; a successful one is kept for the model that uses its resources.</summary>
    private sealed class ImportHandle : IDisposable
    {
        public ImportHandle(GltfImport value) => Value = value;

        public GltfImport Value { get; }

        public bool Kept { get; private set; }

        /// <summary>
        /// May be called more than once; a model with variants calls it twice.
        /// </summary>
        public void Keep() => Kept = true;

        public void Dispose()
        {
            // After Keep the handle no longer owns the import, and leaving the using scope does
            // nothing.
            if (!Kept) Value.Dispose();
        }
    }
}
