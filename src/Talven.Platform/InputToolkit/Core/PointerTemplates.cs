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

    /// <summary>A ray pointer with its line and (optionally) a small disc cursor.</summary>
    public static SceneObject Ray<T>(string name, bool cursor = true) where T : LinePointer, new()
    {
        var t = SceneObject.CreateTemplate(name);
        t.AddComponent<T>();
        var line = t.AddComponent<LineRenderer>();
        line.StartWidth = 0.004f;
        line.EndWidth = 0.002f;
        line.PositionCount = 2;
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
