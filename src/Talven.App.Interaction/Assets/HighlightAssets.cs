/*
 * Creates the materials, meshes and templates with which objects are highlighted and users guided.
 * AddSettings is the entry that ties them together: it gives the looks their two materials and
 * stores the three templates on the owner's HighlightSettings. The template methods can also be
 * called alone, and each call builds new objects. Ring and Arrow supply the geometry of the
 * placement indicator, Dashes the texture of the guide line, and ProgressIcons the sprites of the
 * progress ring.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Xr.Interaction;

namespace Talven.Assets;

/// <summary>The highlight materials and the guidance templates, built in code.</summary>
public static class HighlightAssets
{
    /// <summary>A see-through colour material; without depth test it shows through other geometry.</summary>
    public static Material HighlightMaterial(bool depthTest)
    {
        var material = new Material(Shader.Find("Unlit")!) { Name = depthTest ? "Highlight" : "Highlight (through geometry)" };
        material.SetFloat("_Surface", 1f);
        // Writes no depth, so a highlight does not hide see-through things drawn after it.
        material.SetFloat("_ZWrite", 0f);
        // Passes the depth test at any distance, which lets the highlight appear through walls;
        // the other variant keeps the shader's own setting.
        if (!depthTest) material.SetFloat("_ZTest", (float)CompareFunction.Always);
        return material;
    }

    /// <summary>Adds the settings with both materials on every look and the three templates.</summary>
    public static HighlightSettings AddSettings(SceneObject owner)
    {
        // Settings already on the owner are reused, so a second call adds no second component, but
        // it does replace the materials and templates.
        var settings = owner.GetComponent<HighlightSettings>() ?? owner.AddComponent<HighlightSettings>();
        // One pair serves all five looks: a property changed on either material shows on each look
        // that uses it.
        var depth = HighlightMaterial(true);
        var noDepth = HighlightMaterial(false);
        foreach (var look in new[] { settings.Regular, settings.Socket, settings.Outline, settings.Hover, settings.CoordinateReady })
        {
            look.DepthTestMaterial = depth;
            look.NoDepthTestMaterial = noDepth;
        }
        settings.InteractivePlacementIndicatorTemplate = PlacementRing();
        settings.HighlightLineRendererTemplate = GuideLine();
        settings.HighlightProgressIndicatorTemplate = ProgressRing();
        return settings;
    }

    /// <summary>The ring that faces the viewer, with rotate and drag arrows below it.</summary>
    public static SceneObject PlacementRing()
    {
        var root = Template("Placement Indicator");
        var indicator = root.AddComponent<InteractivePlacementIndicator>();
        var circle = Part(root.Transform, "Circle", Ring(0.12f, 0.1f, 48), 1f);
        var circleRenderer = circle.GetComponent<MeshRenderer>()!;
        // Touches only the circle, because Part gives every part a material of its own.
        circleRenderer.SharedMaterial!.SetFloat("_InnerVisibility", 0.2f);
        // The arrows sit under a parent of their own, so each group can be moved or hidden as a
        // whole.
        var rotate = Child(root.Transform, "Rotate Arrows");
        // Three quarters of a turn: 24 segments of 11.25 degrees make an arc of 270 degrees.
        var rotateArrow = Part(rotate.Transform, "Rotate Arrow", Ring(0.16f, 0.15f, 24, 0.75f), 1f);
        var drag = Child(root.Transform, "Drag Arrows");
        var dragArrow = Part(drag.Transform, "Drag Arrow", Arrow(), 1f);
        var animator = root.AddComponent<Animator>();
        indicator.SetParts(circle.Transform, circleRenderer, rotate.Transform, drag.Transform, animator,
            rotateArrow.GetComponent<MeshRenderer>(), dragArrow.GetComponent<MeshRenderer>(), circleScaleMultiplier: 1.3f);
        return root;
    }

    /// <summary>The scrolling line from an object to its destination.</summary>
    public static HighlightLineRenderer GuideLine()
    {
        var root = Template("Highlight Line");
        var line = root.AddComponent<LineRenderer>();
        line.StartWidth = line.EndWidth = 0.01f;
        line.SharedMaterial = new Material(Shader.Find("Unlit")!) { Name = "Guide Line", MainTexture = Dashes() };
        var guide = root.AddComponent<HighlightLineRenderer>();
        guide.Line = line;
        // The component starts disabled, so a copy has to be enabled once its line is to run.
        guide.Enabled = false;
        return guide;
    }

    /// <summary>A ring image that fills with progress, with the operation's icon inside.</summary>
    public static HighlightProgressIndicator ProgressRing()
    {
        var root = SceneObject.CreateWithTransform<RectTransform>("Progress Indicator", asTemplate: true);
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        ((RectTransform)root.Transform).SizeDelta = new Vector2(100f, 100f);
        // The canvas is laid out in 100 units; at this scale it measures 0.1 world units across.
        root.Transform.LocalScale = new Vector3(0.001f, 0.001f, 0.001f);
        // Created before the icon, so that the icon is drawn over the ring.
        var outline = UIObject.Create("Outline", root.Transform).AddComponent<Image>();
        outline.Type = Image.ImageType.Filled;
        outline.FillMethod = Image.FillMethodKind.Radial360;
        // Begins empty; a value of 0.25 would show a quarter of the ring.
        outline.FillAmount = 0f;
        outline.Sprite = ProgressIcons.Ring();
        var icon = UIObject.Create("Icon", root.Transform).AddComponent<Image>();
        ((RectTransform)icon.Transform).SizeDelta = new Vector2(60f, 60f);
        ((RectTransform)outline.Transform).SizeDelta = new Vector2(100f, 100f);
        var progress = root.AddComponent<HighlightProgressIndicator>();
        progress.SetParts(null, outline, icon);
        // Covers every value of the enum, so a new icon kind also needs a sprite from
        // ProgressIcons.For.
        foreach (var kind in Enum.GetValues<ProgressIndicatorIcon>())
            progress.IconSets.Add(new ProgressIndicatorIconSet { Icon = kind, Sprite = ProgressIcons.For(kind) });
        return progress;
    }

    private static SceneObject Template(string name) => SceneObject.CreateTemplate(name);

    /// <summary>
    /// Follows the parent's kind, so that a template gets only template children and no live object
    /// ends up inside it.
    /// </summary>
    private static SceneObject Child(Transform parent, string name)
    {
        var child = parent.SceneObject.IsTemplate ? SceneObject.CreateTemplate(name) : new SceneObject(name);
        child.Transform.SetParent(parent, false);
        return child;
    }

    /// <summary>
    /// Makes a new material on each call, so parts can be tinted or faded separately.
    /// </summary>
    private static SceneObject Part(Transform parent, string name, Mesh mesh, float scale)
    {
        var part = Child(parent, name);
        part.Transform.LocalScale = Vector3.One * scale;
        part.AddComponent<MeshFilter>().SharedMesh = mesh;
        part.AddComponent<MeshRenderer>().SharedMaterial = HighlightMaterial(true);
        return part;
    }

    // A flat band between two radii in the XY plane, facing -Z; a fraction of a full turn for an arrow's arc.
    private static Mesh Ring(float outer, float inner, int segments, float turn = 1f)
    {
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        // Runs one step past the last segment to add the closing pair of points: 48 segments give
        // 49 pairs, or 98 vertices. On a full turn the last pair lies on the first.
        for (int i = 0; i <= segments; i++)
        {
            float a = turn * MathF.Tau * i / segments;
            var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
            vertices.Add(dir * outer);
            vertices.Add(dir * inner);
            // The last pair has no successor; triangles from here would index past the vertex
            // list.
            if (i == segments) break;
            int b = i * 2;
            // Two triangles fill the segment, then the same two follow in reverse winding, so the
            // band is visible from both sides.
            triangles.AddRange(new[] { b, b + 1, b + 2, b + 1, b + 3, b + 2, b, b + 2, b + 1, b + 1, b + 2, b + 3 });
        }
        var mesh = new Mesh("Ring") { Vertices = vertices.ToArray(), Triangles = triangles.ToArray() };
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// A shaft 0.02 wide and 0.12 long, and a head 0.06 wide with its tip at 0.17, pointing along
    /// +Y. As in Ring, the triangles are listed in both windings.
    /// </summary>
    private static Mesh Arrow()
    {
        var mesh = new Mesh("Arrow")
        {
            Vertices = new[] { new Vector3(-0.01f, 0, 0), new Vector3(0.01f, 0, 0), new Vector3(0.01f, 0.12f, 0), new Vector3(-0.01f, 0.12f, 0),
                new Vector3(-0.03f, 0.12f, 0), new Vector3(0.03f, 0.12f, 0), new Vector3(0, 0.17f, 0) },
            Triangles = new[] { 0, 2, 1, 0, 3, 2, 4, 6, 5, 0, 1, 2, 0, 2, 3, 4, 5, 6 },
        };
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// One dash period: 10 of 16 pixels are opaque and the other 6 are at 20 percent alpha. A dash
    /// repeats only where the line tiles the texture.
    /// </summary>
    private static Texture2D Dashes()
    {
        var texture = new Texture2D(16, 1);
        for (int x = 0; x < 16; x++) texture.SetPixel(x, 0, x < 10 ? Color.White : new Color(1f, 1f, 1f, 0.2f));
        texture.Apply();
        return texture;
    }
}
