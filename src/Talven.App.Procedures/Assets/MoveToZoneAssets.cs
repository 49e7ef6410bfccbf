using System.Numerics;
using Talven.Engine;
using Talven.Procedures.Runtime;

namespace Talven.Assets;

/// <summary>
/// The move-to zone: a ring and a disc lying on the floor, a beacon at the centre and a thin beam rising from it.
/// The zone's radius scales the root; the sprites are a unit across, so the ring spans a third of the scaled root.
/// </summary>
public static class MoveToZoneAssets
{
    private const int TextureSize = 128;

    public static SceneObject Build()
    {
        var root = SceneObject.CreateTemplate("Move To Zone");
        var zone = root.AddComponent<MoveToZone>();
        var lying = Mathx.FromEuler(90f, 0f, 0f);
        Sprite(root.Transform, "Ring", Ring(0.42f, 0.5f, 1f), lying, 0.002f);
        Sprite(root.Transform, "Disc", Ring(0f, 0.42f, 0.25f), lying, 0.001f);
        var beacon = SceneObject.CreateTemplate("Beacon");
        beacon.Transform.SetParent(root.Transform, false);
        Sprite(beacon.Transform, "Beacon Dot", Ring(0f, 0.5f, 1f), lying, 0.003f).Transform.LocalScale = new Vector3(0.08f);
        var beam = SceneObject.CreateTemplate("Beam");
        beam.Transform.SetParent(beacon.Transform, false);
        var shaft = Sprite(beam.Transform, "Beam Shaft", Ring(0f, 0.5f, 0.6f, square: true), Quaternion.Identity, 0f);
        shaft.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        zone._beacon = beacon.Transform;
        zone._beam = beam.Transform;
        return root;
    }

    private static SpriteRenderer Sprite(Transform parent, string name, Sprite sprite, Quaternion rotation, float height)
    {
        var so = SceneObject.CreateTemplate(name);
        so.Transform.SetParent(parent, false);
        so.Transform.LocalRotation = rotation;
        so.Transform.LocalPosition = new Vector3(0f, height, 0f);
        var renderer = so.AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        return renderer;
    }

    // A white ring between two radii (in texture widths) with soft edges; square fills the whole texture.
    private static Sprite Ring(float inner, float outer, float alpha, bool square = false)
    {
        var texture = new Texture2D(TextureSize, TextureSize, TextureFormat.RGBA32, false);
        var pixels = new Color[TextureSize * TextureSize];
        for (int y = 0; y < TextureSize; y++)
            for (int x = 0; x < TextureSize; x++)
            {
                float u = (x + 0.5f) / TextureSize - 0.5f, v = (y + 0.5f) / TextureSize - 0.5f;
                float r = MathF.Sqrt(u * u + v * v);
                float a = square ? alpha : Math.Clamp(MathF.Min(r - inner, outer - r) * TextureSize, 0f, 1f) * alpha;
                pixels[y * TextureSize + x] = new Color(1f, 1f, 1f, a);
            }
        texture.SetPixels(pixels);
        texture.Apply(false);
        return Engine.Sprite.Create(texture, new Rect(0, 0, TextureSize, TextureSize), new Vector2(0.5f, 0.5f), TextureSize);
    }
}
