using System.Numerics;
using Talven.Engine;

namespace Talven.Platform.InputToolkit;

/// <summary>The default profile's pointer templates, built in code.</summary>
public static class PointerTemplates
{
    public static SceneObject Sphere()
    {
        var t = SceneObject.CreateTemplate("Grab Pointer");
        t.AddComponent<SpherePointer>();
        return t;
    }

    public static SceneObject Poke()
    {
        var t = SceneObject.CreateTemplate("Poke Pointer");
        t.AddComponent<PokePointer>();
        return t;
    }

    /// <summary>
    /// A ray pointer with (optionally) its line and a small disc cursor. A screen pointer's ray leaves the eye, where
    /// its own view sees it as a point; other cameras (captures, pictures of the room) would show it as a stray line.
    /// </summary>
    public static SceneObject Ray<T>(string name, bool cursor = true, bool line = true) where T : LinePointer, new()
    {
        var t = SceneObject.CreateTemplate(name);
        t.AddComponent<T>();
        if (line)
        {
            var renderer = t.AddComponent<LineRenderer>();
            renderer.StartWidth = 0.004f;
            renderer.EndWidth = 0.002f;
            renderer.PositionCount = 2;
        }
        if (cursor)
        {
            var c = SceneObject.CreateTemplate("Cursor");
            c.Transform.SetParent(t.Transform, false);
            c.Transform.LocalScale = new Vector3(0.025f, 0.025f, 0.005f);
            c.AddComponent<BaseCursor>().BuildDefaultVisual = true;
        }
        return t;
    }
}
