/*
 * Sets up a lit scene with an orbiting camera and hands one glTF model to the photo booth. Build
 * only creates objects and fills in the fields of the private Booth component; the loading happens
 * later in that component's asynchronous Start. Start imports the model, photographs a copy if a
 * picture path was given, and then puts the model itself on the stage. A failed import and a
 * thrown exception end the same way: the reason is logged and passed to the Refused callback.
 */
using Talven.Foundation.Runtime;
using Talven.ContentProcessingModule.Validation;
using System.Numerics;
using Talven.Assets;
using Talven.Engine;
using Talven.Engine.Gltf;
using Talven.Foundation.Models;
using Talven.Platform.Gizmos;
using Talven.Procedures.Editor;

namespace Talven.Demos;

/// <summary>
/// The builder's photo booth on its own (--demo photo --model PATH): the model stands on the booth's grid at its
/// display size, framed by the orbit camera. With --screenshot PATH the thumbnail the booth photographs (640 x 480)
/// is also written beside it as "PATH-photo.png" (PATH without its extension).
/// </summary>
public static class PhotoBoothScene
{
    public const string Name = "Photo Booth";

    /// <summary>
    /// ChangeExtension with null strips the extension together with its dot, so "out/shot.png"
    /// becomes "out/shot-photo.png".
    /// </summary>
    public static string PhotoPathFor(string screenshotPath) => Path.ChangeExtension(screenshotPath, null) + "-photo.png";

    public static void Build(Scene scene, string modelPath, string? photoPath, Action<string> onModelRefused)
    {
        RenderSettings.AmbientLight = new Color(0.5f, 0.5f, 0.55f);
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Intensity = 1.1f;
        sun.Transform.Rotation = Mathx.FromEuler(45f, -30f, 0f);

        var cameraObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var window = cameraObject.AddComponent<Camera>();
        window.ClearFlags = CameraClearFlags.SolidColor;
        window.BackgroundColor = new Color(0.16f, 0.18f, 0.22f, 1f);
        window.FarClipPlane = 2000f;
        cameraObject.Transform.Position = new Vector3(0f, 20f, -60f);
        var focus = cameraObject.AddComponent<FocusCamera>();
        focus.TargetCamera = window;

        // The fields are filled in after AddComponent, so this relies on Start running only once
        // they are set; Start dereferences Controller without a check.
        var booth = new SceneObject("Photo Booth Demo").AddComponent<Booth>();
        booth.Controller = ModelPhotoBoothAssets.Create(focus, Vector3.Zero);
        booth.ModelPath = modelPath;
        booth.PhotoPath = photoPath;
        booth.Refused = onModelRefused;
    }

    private sealed class Booth : Component
    {
        public ModelPhotoBoothController? Controller;
        public string ModelPath = "";
        /// <summary>
        /// Null means that no picture is taken and the model is only shown.
        /// </summary>
        public string? PhotoPath;
        public Action<string>? Refused;

        protected override void Start()
            => TaskFailures.Run(async () =>
        {
            try
            {
                var import = await GltfImporter.LoadAsync(ModelPath, new GltfImportSettings
                {
                    MaterialGenerator = new PipelineMaterialGenerator(),
                    Logger = new ConsoleGltfLogger(),
                }.WithContentLimits());
                // The importer reports a bad model through its result rather than by throwing, so
                // it is handled here, before any object for the model exists.
                if (!import.Success)
                {
                    string reason = $"[PhotoBooth] the model '{ModelPath}' did not load: {import.Error}";
                    Log.Error(reason);
                    Refused?.Invoke(reason);
                    return;
                }
                var model = new SceneObject("Photographed Model");
                import.InstantiateScene(model.Transform);
                var booth = Controller!;
                if (PhotoPath is { } photoPath)
                {
                    // The thumbnail is taken of a copy, as the inspector's rows do, so the shown model stays on the stage.
                    var copy = Instantiate(model);
                    // The copy has to live until the snapshot has been awaited and is destroyed
                    // right after. A null picture is skipped without a message, and the model is
                    // still shown.
                    var picture = await booth.SnapshotSceneObject(copy);
                    Destroy(copy);
                    if (picture is not null)
                    {
                        File.WriteAllBytes(photoPath, picture.EncodeToPNG());
                        Log.Info("[PhotoBooth] picture written to " + photoPath);
                        Destroy(picture);
                    }
                }
                booth.Show();
                booth.CacheCurrentCamera();
                booth.SetModelObject(model, true, false);
                // The scale is read after SetModelObject, once the model is on the stage; a scale
                // of 0.12345 is logged as 0.123.
                Log.Info($"[PhotoBooth] showing '{ModelPath}' at scale {booth.ContentParent!.LocalScale.X:0.###}");
            }
            catch (Exception e)
            {
                // Exceptions from the snapshot and from writing the picture land here too. Both
                // steps come before Show, so a picture that cannot be written also keeps the model
                // from being shown.
                string reason = $"[PhotoBooth] the model '{ModelPath}' could not be shown: {e.Message}";
                Log.Error(reason);
                Refused?.Invoke(reason);
            }
        }, "[Desktop]", "PhotoBoothScene.Start");
    }
}
