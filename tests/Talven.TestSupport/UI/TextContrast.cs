using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Tests.UI;

/// <summary>
/// The text of a built panel against what it is drawn on: for each label, the images drawn before it that cover its
/// middle and show with it, blended bottom up, and the label's colour blended over them. Hidden states (a menu that
/// opens, a bar that takes another's place) are read too, each over the images that show with it. A caption of a
/// control that is switched off is left out, as the contrast rule leaves it out, and so is text over a picture or
/// scrolled out of its list's view.
/// </summary>
public static class TextContrast
{
    public sealed record Pair(string Path, string Text, Color Ink, Color Ground, float Ratio)
    {
        public override string ToString() => $"{Path} \"{Text}\": {Ratio:0.00}:1, {Hex(Ink)} on {Hex(Ground)}";
    }

    private static string Hex(Color c) => $"#{(int)MathF.Round(c.R * 255):X2}{(int)MathF.Round(c.G * 255):X2}{(int)MathF.Round(c.B * 255):X2}";

    /// <summary>Every pair under the root whose contrast is below the ratio.</summary>
    public static List<Pair> Below(SceneObject root, float ratio = ContrastRatio.ForText) => Pairs(root).Where(p => p.Ratio < ratio).ToList();

    public static IEnumerable<Pair> Pairs(SceneObject root)
    {
        var graphics = root.GetComponentsInChildren<Graphic>(true);
        for (int i = 0; i < graphics.Count; i++)
        {
            if (graphics[i] is not Label label || string.IsNullOrWhiteSpace(label.Text) || !label.Enabled || label.DrawColor.A < 0.05f) continue;
            if (label.GetComponentInParent<Selectable>(true) is { } control && !control.Interactable) continue;
            var middle = Middle(label);
            // Scrolled out of its list's view: not seen where it lies now.
            if (Clipped(label, middle)) continue;
            var hidden = HiddenBranch(label, root);
            var layers = new List<Color>();
            bool picture = false, opaque = false;
            for (int j = i - 1; j >= 0 && !opaque; j--)
            {
                if (graphics[j] is Label || !graphics[j].Enabled || !ShowsWith(graphics[j], label, hidden) || !Covers(graphics[j], middle)) continue;
                var c = graphics[j].DrawColor;
                if (c.A <= 0.01f) continue;
                if (graphics[j] is RawImage) { picture = true; break; }
                layers.Add(c);
                opaque = c.A >= 0.999f;
            }
            // What lies under a panel that lets a little through is not known here: it is taken as the panel's own colour.
            // A shade that lets much through is no panel: text over it alone lies over the space, which is not read here.
            if (picture || layers.Count == 0 || layers[^1].A < PanelAlpha) continue;
            var ground = Opaque(layers[^1]);
            for (int k = layers.Count - 2; k >= 0; k--) ground = Over(layers[k], ground);
            var ink = Over(label.DrawColor, ground);
            yield return new Pair(PathOf(label, root), label.Text, ink, ground, ContrastRatio.Of(ink, ground));
        }
    }

    private const float PanelAlpha = 0.9f;

    private static Color Opaque(Color c) => new(c.R, c.G, c.B, 1f);

    private static Color Over(Color top, Color under) =>
        new(top.R * top.A + under.R * (1f - top.A), top.G * top.A + under.G * (1f - top.A), top.B * top.A + under.B * (1f - top.A), 1f);

    private static Vector3 Middle(Graphic g)
    {
        var rect = g.Rect().Rect;
        return g.Transform.TransformPoint(new Vector3(rect.Center.X, rect.Center.Y, 0f));
    }

    private static bool Covers(Graphic g, Vector3 world)
    {
        return g.Rect().Rect.Contains(Local(g.Transform, world));
    }

    private static bool Clipped(Graphic label, Vector3 middle)
    {
        for (var t = label.Transform.Parent; t is not null; t = t.Parent)
            if ((t.SceneObject.GetComponent<RectMask2D>() is not null || t.SceneObject.GetComponent<Mask>() is not null)
                && t is RectTransform rect && !rect.Rect.Contains(Local(rect, middle)))
                return true;
        return false;
    }

    private static Vector2 Local(Transform t, Vector3 world)
    {
        var local = t.InverseTransformPoint(world);
        return new Vector2(local.X, local.Y);
    }

    // The outermost hidden object the label lies in, below the root: what shows with it once that shows is only what
    // lies in it and what it lies on; the rest may give way to it (one state's bar taking another's place).
    private static Transform? HiddenBranch(Graphic label, SceneObject root)
    {
        Transform? hidden = null;
        for (var t = label.Transform; t is not null && t != root.Transform; t = t.Parent)
            if (!t.SceneObject.ActiveSelf) hidden = t;
        return hidden;
    }

    // Shown together: every object from the image up to the nearest object above the label too is active.
    private static bool ShowsWith(Graphic image, Graphic label, Transform? hidden)
    {
        if (label.Transform.IsChildOf(image.Transform)) return true;
        if (hidden is not null && !image.Transform.IsChildOf(hidden)) return false;
        for (var t = image.Transform; t is not null; t = t.Parent)
        {
            if (label.Transform.IsChildOf(t)) return true;
            if (!t.SceneObject.ActiveSelf && t != hidden) return false;
        }
        return true;
    }

    private static string PathOf(Component c, SceneObject root)
    {
        var names = new List<string>();
        for (var t = c.Transform; t is not null && t != root.Transform; t = t.Parent) names.Add(t.SceneObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }
}
