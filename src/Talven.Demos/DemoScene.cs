/*
 * Builds a small showcase scene in code: camera, sun, floor, a spinning textured crate, an
 * orbiting ball, a label and a caption. Build creates the objects once; the private components
 * then move or redraw them each frame. With a model path it also adds a loader, which imports the
 * model asynchronously after the scene has started and reports a refusal through the callback.
 */
using Talven.Foundation.Runtime;
using Talven.ContentProcessingModule.Validation;
using Talven.Foundation.Models;
using System.Numerics;
using Talven.Engine;
using Talven.Engine.Gltf;

namespace Talven.Demos;

/// <summary>
/// The start scene until the application's own scenes exist: a lit, textured cube on a floor, a
/// text label, an orbiting sphere and a 2D caption, so a person sees the engine working.
/// </summary>
public static class DemoScene
{
    /// <summary>
    /// The one-argument form fits where a plain scene builder is expected; the null path means no
    /// model loader is added.
    /// </summary>
    public static void Build(Scene scene) => Build(scene, null);

    /// <summary>
    /// The demo scene; with a model path the model is loaded beside the crate, and <paramref name="onModelRefused"/>
    /// hears why when the importer refuses it.
    /// </summary>
    public static void Build(Scene scene, string? modelPath, Action<string>? onModelRefused = null)
    {
        RenderSettings.AmbientLight = new Color(0.3f, 0.3f, 0.34f);
        RenderSettings.Skybox = new Material(Shader.Find("Skybox/Procedural")!) { Name = "Sky" };

        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        // The position is set before LookAt, since the viewing direction is worked out from where
        // the camera stands.
        camObj.Transform.Position = new Vector3(0f, 1.6f, -4.2f);
        camObj.Transform.LookAt(new Vector3(0f, 0.6f, 0f));
        camObj.AddComponent<AudioListener>();

        var sun = new SceneObject("Sun");
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Intensity = 1.1f;
        light.Color = new Color(1f, 0.96f, 0.9f);
        sun.Transform.Rotation = Mathx.FromEuler(50f, -30f, 0f);

        var floor = Primitives.Create(PrimitiveType.Plane);
        floor.Name = "Floor";
        floor.Transform.LocalScale = new Vector3(0.6f, 1f, 0.6f);
        var floorMat = new Material(Shader.Find("Standard")!) { Name = "Floor", Color = new Color(0.35f, 0.38f, 0.42f) };
        floor.GetComponent<MeshRenderer>()!.SharedMaterial = floorMat;

        var cube = Primitives.Create(PrimitiveType.Cube);
        cube.Name = "Crate";
        cube.Transform.Position = new Vector3(0f, 0.75f, 0f);
        cube.Transform.LocalScale = new Vector3(1.2f, 1.2f, 1.2f);
        var crate = new Material(Shader.Find("Standard")!) { Name = "Crate", MainTexture = MakeCheckerTexture() };
        cube.GetComponent<MeshRenderer>()!.SharedMaterial = crate;
        // At 35 degrees a second about the vertical axis, a full turn takes a little over ten
        // seconds.
        cube.AddComponent<Spinner>().DegreesPerSecond = new Vector3(0f, 35f, 0f);

        var ball = Primitives.Create(PrimitiveType.Sphere);
        ball.Name = "Orbiter";
        ball.Transform.LocalScale = new Vector3(0.45f);
        ball.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Standard")!) { Name = "Ball", Color = new Color(0.95f, 0.35f, 0.2f) };
        ball.AddComponent<Orbiter>();

        var label = new SceneObject("Label");
        label.Transform.Position = new Vector3(0f, 2.05f, 0f);
        var text = label.AddComponent<TextRenderer>();
        text.Text = "TalvenXR";
        text.CharacterSize = 0.45f;
        text.Color = Color.White;
        label.AddComponent<FaceCamera>();

        new SceneObject("Caption").AddComponent<Caption>();

        if (modelPath is not null)
        {
            var loader = new SceneObject("Model Loader").AddComponent<ModelLoader>();
            // Path and callback are set right after the component is added, before its Start reads
            // them.
            loader.Path = modelPath;
            loader.Refused = onModelRefused;
        }
    }

    /// <summary>Loads a glTF model, fits it into a 1.2 m box to the crate's right and plays its first clip in a loop.</summary>
    private sealed class ModelLoader : Component
    {
        public string Path = "";
        /// <summary>
        /// May be null; the reason is logged either way.
        /// </summary>
        public Action<string>? Refused;

        protected override void Start()
            => TaskFailures.Run(async () =>
        {
            // The application's glTF materials, as every model import of the application gets them; the importer's
            // warnings go to the log.
            var import = await GltfImporter.LoadAsync(Path, new GltfImportSettings
            {
                MaterialGenerator = new PipelineMaterialGenerator(),
                Logger = new ConsoleGltfLogger(),
            }.WithContentLimits());
            // A refused import ends here, before any object is made for it. Only this result
            // reaches the callback; an exception goes to TaskFailures instead.
            if (!import.Success)
            {
                string reason = $"[Desktop] the model '{Path}' did not load: {import.Error}";
                Log.Error(reason);
                Refused?.Invoke(reason);
                return;
            }
            // The holder stays at the origin with scale one until the bounds are read, so the
            // world bounds can serve as the model's own size and offset in the fitting below.
            var holder = new SceneObject("Gltf Imported Model");
            var instance = import.InstantiateScene(holder.Transform);
            var renderers = holder.GetComponentsInChildren<Renderer>();
            // A model without renderers has no bounds to fit and stays at the origin, unscaled.
            if (renderers.Count > 0)
            {
                // Growth starts from a real renderer's bounds; starting from an empty box would
                // pull the origin into the result.
                var bounds = renderers[0].Bounds;
                foreach (var r in renderers.Skip(1)) bounds.Encapsulate(r.Bounds);
                float largest = MathF.Max(bounds.Size.X, MathF.Max(bounds.Size.Y, bounds.Size.Z));
                // The largest side becomes 1.2, so a model 2.4 high and 1 wide is scaled by 0.5. A
                // size near zero keeps scale 1 rather than dividing by it.
                float scale = largest > 1e-6f ? 1.2f / largest : 1f;
                holder.Transform.LocalScale = new Vector3(scale);
                // The offset is scaled too, because the model shrinks or grows about the holder's
                // origin. With scale 0.5 and a centre at X 0.5, the holder goes to X 1.65 and the
                // model's centre lands on 1.9. Using the lowest Y puts its underside at height 0.
                holder.Transform.Position = new Vector3(1.9f, 0f, 0.3f) - new Vector3(bounds.Center.X, bounds.Min.Y, bounds.Center.Z) * scale;
            }
            if (instance.Animation is { } animation)
            {
                animation.WrapMode = WrapMode.Loop;
                animation.Play();
            }
            Log.Info($"[Desktop] loaded model '{Path}': {import.Meshes.Count} meshes, {import.AnimationClips.Count} clips");
        }, "[Desktop]", "DemoScene.Start");
    }

    /// <summary>A checker with a coloured border: easy to see that the texture is mapped.</summary>
    private static Texture2D MakeCheckerTexture()
    {
        const int size = 128;
        var t = new Texture2D(size, size, TextureFormat.RGBA32, true) { Name = "Checker", FilterMode = FilterMode.Bilinear };
        var pixels = new Color32[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // The outer six pixels on each side are border, which wins over the squares.
                bool border = x < 6 || y < 6 || x >= size - 6 || y >= size - 6;
                // Integer division gives squares of 16 pixels, eight to a side. Pixel (20, 10)
                // lies in column 1, row 0; the sum 1 is odd, so it is orange.
                bool odd = ((x / 16) + (y / 16)) % 2 == 1;
                pixels[y * size + x] = border ? new Color32(30, 90, 200, 255) : odd ? new Color32(245, 170, 40, 255) : new Color32(250, 250, 245, 255);
            }
        t.SetPixels32(pixels);
        t.Apply();
        return t;
    }

    /// <summary>
    /// Turns by elapsed time, so the speed does not depend on the frame rate, and about the world's
    /// axes, so a tilted object would still spin about the vertical.
    /// </summary>
    private sealed class Spinner : Component
    {
        public Vector3 DegreesPerSecond;

        protected override void Update() => Transform.Rotate(DegreesPerSecond * Time.DeltaTime, Space.World);
    }

    /// <summary>
    /// Circles the scene's origin at radius 1.7 and sets the position outright each frame, so where
    /// the object was placed does not matter.
    /// </summary>
    private sealed class Orbiter : Component
    {
        private float _angle;

        protected override void Update()
        {
            // The angle is in radians; at 1.4 a second one circle takes about 4.5 seconds. The
            // doubled angle in the height makes the ball rise and dip twice per circle, between
            // 0.65 and 1.15.
            _angle += Time.DeltaTime * 1.4f;
            Transform.Position = new Vector3(MathF.Cos(_angle) * 1.7f, 0.9f + MathF.Sin(_angle * 2f) * 0.25f, MathF.Sin(_angle) * 1.7f);
        }
    }

    /// <summary>
    /// Turns the label after the frame's Update calls, so it follows a camera moved in them.
    /// Without a main camera it keeps its rotation.
    /// </summary>
    private sealed class FaceCamera : Component
    {
        protected override void LateUpdate()
        {
            var cam = Camera.Main;
            if (cam is null) return;
            // The text is readable from -Z, so its forward points away from the camera.
            var away = Transform.Position - cam.Transform.Position;
            // Dropping the height difference keeps the text upright. A camera straight above or
            // below then leaves no direction to look along, so the last rotation stays.
            away.Y = 0f;
            if (away.LengthSquared() > 1e-6f) Transform.Rotation = Mathx.LookRotation(away);
        }
    }

    private sealed class Caption : Component
    {
        /// <summary>
        /// One list is reused for each frame, so it has to be cleared first or the quads and text
        /// would pile up.
        /// </summary>
        private readonly DrawList2D _list = new() { SortOrder = 100 };

        protected override void LateUpdate()
        {
            _list.Clear();
            var font = Font.Default;
            // No frame counter: debug output has no place in the user's picture.
            const string line = "TalvenXR engine";
            var size = font.Measure(line, 22f);
            // The backing starts 8 left of the text and is 16 wider, leaving 8 on both sides. On a
            // screen 720 high with text measured 150 by 20, it covers X 12 to 178 and Y 680 to
            // 710.
            _list.AddQuad(new Rect(12, Screen.Height - 20 - size.Y, size.X + 16, size.Y + 10), new Color(0f, 0f, 0f, 0.55f));
            _list.AddText(font, line, new Vector2(20, Screen.Height - 15), 22f, Color.White);
            Graphics.DrawOverlay(_list);
        }
    }
}
