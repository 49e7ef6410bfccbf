using Talven.ContentProcessingModule.Validation;
using System.Numerics;
using Talven.Engine;
using Talven.Engine.Gltf;
using Talven.Foundation.Models;
using Talven.Procedures.Files;

namespace Talven.Desktop;

/// <summary>
/// The editor's photo booth on its own (--demo photo --model PATH): the model is framed by the camera fitter into a
/// 256 x 256 picture with a 16-pixel margin, as content thumbnails are made; the window shows the same framing. With
/// --screenshot PATH the picture is also written beside it as "PATH-photo.png" (PATH without its extension).
/// </summary>
public static class PhotoBoothScene
{
    public const string Name = "Photo Booth";
    public const int PhotoSize = 256;
    public const int MarginPixels = 16;

    public static string PhotoPathFor(string screenshotPath) => Path.ChangeExtension(screenshotPath, null) + "-photo.png";

    public static void Build(Scene scene, string modelPath, string? photoPath, Action<string> onModelRefused)
    {
        RenderSettings.AmbientLight = new Color(0.45f, 0.45f, 0.5f);
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Intensity = 1.1f;
        sun.Transform.Rotation = Mathx.FromEuler(45f, -30f, 0f);

        var view = Mathx.FromEuler(20f, -30f, 0f);
        var window = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        window.ClearFlags = CameraClearFlags.SolidColor;
        window.BackgroundColor = new Color(0.1f, 0.1f, 0.12f, 1f);
        window.Transform.Rotation = view;
        var photo = new SceneObject("Photo Camera").AddComponent<Camera>();
        photo.ClearFlags = CameraClearFlags.SolidColor;
        photo.BackgroundColor = new Color(0f, 0f, 0f, 1f);
        photo.FieldOfView = 40f;
        photo.TargetTexture = new RenderTexture(PhotoSize, PhotoSize) { Name = "Photo" };
        photo.Transform.Rotation = view;

        var booth = new SceneObject("Photo Booth").AddComponent<Booth>();
        booth.ModelPath = modelPath;
        booth.PhotoPath = photoPath;
        booth.Window = window;
        booth.Photo = photo;
        booth.Refused = onModelRefused;
    }

    private sealed class Booth : Component
    {
        public string ModelPath = "";
        public string? PhotoPath;
        public Camera? Window;
        public Camera? Photo;
        public Action<string>? Refused;
        private int _framesSinceFramed = -1;

        protected override async void Start()
        {
            var import = await GltfImporter.LoadAsync(ModelPath, new GltfImportSettings
            {
                MaterialGenerator = new PipelineMaterialGenerator(),
                Logger = new ConsoleGltfLogger(),
            }.WithContentLimits());
            if (!import.Success)
            {
                string reason = $"[PhotoBooth] the model '{ModelPath}' did not load: {import.Error}";
                Log.Error(reason);
                Refused?.Invoke(reason);
                return;
            }
            var holder = new SceneObject("Photographed Model");
            import.InstantiateScene(holder.Transform);
            CameraFitter.FrameObject(Photo, holder, PhotoSize, PhotoSize, MarginPixels);
            CameraFitter.FrameObject(Window, holder, Screen.Width, Screen.Height, 40);
            Log.Info($"[PhotoBooth] framed '{ModelPath}' from {Photo!.Transform.Position}");
            _framesSinceFramed = 0;
        }

        // The picture is read once the framed model has been drawn into it.
        protected override void Update()
        {
            if (_framesSinceFramed < 0 || ++_framesSinceFramed != 3 || PhotoPath is null || Photo?.TargetTexture is not { } target) return;
            File.WriteAllBytes(PhotoPath, ImageCodec.EncodePng(target.ReadPixels(), target.Width, target.Height));
            Log.Info("[PhotoBooth] picture written to " + PhotoPath);
        }
    }
}
