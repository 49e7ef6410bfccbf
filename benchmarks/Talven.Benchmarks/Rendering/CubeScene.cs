using System.Numerics;
using Talven.Engine;

namespace Talven.Benchmarks.Rendering;

/// <summary>The benchmark scene: lit, checker-textured, turned cubes in a grid before a camera and a sun.</summary>
public static class CubeScene
{
    /// <summary>The grid of cubes; with <paramref name="halfBehind"/> every other cube stands behind the camera instead.</summary>
    public static List<SceneObject> Build(int cubes, bool halfBehind = false)
    {
        var made = new List<SceneObject>(cubes);
        var tex = new Texture2D(64, 64);
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                tex.SetPixel(x, y, ((x / 8) + (y / 8)) % 2 == 0 ? Color.White : new Color(0.9f, 0.6f, 0.2f));
        tex.Apply();
        var mat = new Material(Shader.Find("Standard")!) { MainTexture = tex };
        var cam = new SceneObject("Cam") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -32);
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = Mathx.FromEuler(45, 30, 0);
        int side = (int)MathF.Ceiling(MathF.Sqrt(cubes));
        for (int i = 0; i < cubes; i++)
        {
            var cube = Primitives.Create(PrimitiveType.Cube);
            cube.GetComponent<MeshRenderer>()!.SharedMaterial = mat;
            float z = halfBehind && i % 2 == 1 ? -40f - (i % 7) * 0.5f : (i % 7) * 0.5f;
            cube.Transform.Position = new Vector3((i % side - side / 2f) * 1.5f, (i / side - side / 2f) * 1.1f, z);
            cube.Transform.Rotation = Mathx.FromEuler(i * 7 % 360, i * 13 % 360, 0);
            made.Add(cube);
        }
        return made;
    }
}
