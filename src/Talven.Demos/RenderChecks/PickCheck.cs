using System.Numerics;
using Talven.Engine;
using Talven.Procedures.Inspector;

namespace Talven.Demos.RenderChecks;

/// <summary>
/// The builder's colour picking on the window back end (--demo pick): a near and a far cube seen from the front, and
/// a room around the camera. A few frames in, clicks are picked and their results written as "[PickCheck]" lines:
/// the near cube at the centre, the far one once the near one is passed, nothing from inside a back-culled room, the
/// room once it is double-sided.
/// </summary>
public static class PickCheck
{
    public static void Build()
    {
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        camera.AddComponent<Camera>().BackgroundColor = new Color(0.1f, 0.1f, 0.12f, 1f);
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Transform.Rotation = Mathx.FromEuler(40f, -30f, 0f);
        var near = Cube("Near", new Vector3(0f, 0f, 0f), 1.5f, new Color(0.9f, 0.4f, 0.2f));
        var far = Cube("Far", new Vector3(0f, 0f, 4f), 4f, new Color(0.2f, 0.5f, 0.9f));
        var room = Cube("Room", new Vector3(0f, 0f, -10f), 60f, new Color(0.3f, 0.3f, 0.3f));
        room.GetComponent<MeshRenderer>()!.Enabled = false;
        var runner = new SceneObject("Pick Check").AddComponent<Runner>();
        runner.Candidates = new[] { near, far };
        runner.Room = room;
    }

    private static SceneObject Cube(string name, Vector3 position, float size, Color color)
    {
        var cube = Primitives.Create(PrimitiveType.Cube);
        cube.Name = name;
        cube.Transform.Position = position;
        cube.Transform.LocalScale = new Vector3(size);
        var material = new Material(Shader.Find("Standard")!) { Name = name, Color = color };
        material.SetFloat("_Cull", 2f);
        cube.GetComponent<MeshRenderer>()!.SharedMaterial = material;
        return cube;
    }

    private sealed class Runner : Component
    {
        public SceneObject[] Candidates = Array.Empty<SceneObject>();
        public SceneObject? Room;
        private int _frames;

        protected override void Update()
        {
            if (++_frames != 5 || Camera.Main is not { } camera) return;
            var picker = SceneObjectRaycasting.Instance;
            var centre = new Vector3(Screen.Width / 2f, Screen.Height / 2f, 0f);
            var ignored = new HashSet<Component>();
            var names = new HashSet<string>();
            Report("centre", picker.RaycastSceneObject(camera, centre, Candidates, ignored, names, false, out var root, out _), root);
            ignored.Add(Candidates[0].GetComponent<MeshRenderer>()!);
            Report("through", picker.RaycastSceneObject(camera, centre, Candidates, ignored, names, false, out root, out _), root);
            var room = Room!;
            var inside = new[] { room };
            room.GetComponent<MeshRenderer>()!.Enabled = true;
            var corner = new Vector3(20f, 20f, 0f);
            Report("inside back-culled", picker.RaycastSceneObject(camera, corner, inside, new HashSet<Component>(), names, false, out root, out _), root);
            room.GetComponent<MeshRenderer>()!.SharedMaterial!.SetFloat("_Cull", 0f);
            Report("inside double-sided", picker.RaycastSceneObject(camera, corner, inside, new HashSet<Component>(), names, false, out root, out _), root);
            room.GetComponent<MeshRenderer>()!.Enabled = false;
        }

        private static void Report(string what, bool hit, SceneObject? root) =>
            Console.WriteLine($"[PickCheck] {what}: {(hit && root is not null ? root.Name : "none")}");
    }
}
