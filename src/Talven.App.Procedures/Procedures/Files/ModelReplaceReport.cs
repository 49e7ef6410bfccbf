/*
 * Compares two model hierarchies and writes the differences as text. Generate builds a report and
 * runs Compare, which walks both trees together, pairs children by name and files each difference
 * under removed, changed or added. Each issue carries a size: a relative one for transform
 * changes, a fixed large one for structural changes. FilterReport then lists the issues by group
 * and only counts the changes below the requested precision. RemoveTags turns that text into plain
 * text.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Talven.Engine;

namespace Talven.Procedures.Files;

/// <summary>
/// Compares the part hierarchies of an old and a new version of a model: parts removed, added, and changed in
/// transform, renderers or materials, as a report the author reads when replacing a model file.
/// </summary>
public class ModelReplaceReport
{
    public enum ReportKey
    {
        Missing = 0,
        Change = 1,
        Added = 2,
    }

    /// <summary>
    /// Comes in two forms. With a Name, ParentPath leads to the part and Text says what differs.
    /// With a null Name, the whole part was removed or added, ParentPath is its full path and Text
    /// is empty.
    /// </summary>
    public sealed class Issue
    {
        public Issue(string parentPath, string? name, string text, float errorSize)
        {
            ParentPath = parentPath;
            Name = name;
            Text = text;
            ErrorSize = errorSize;
        }

        public string ParentPath;
        public string? Name;
        public string Text;
        public float ErrorSize;
    }

    /// <summary>
    /// Far above any transform issue, whose size is at most 2, so structural changes are not
    /// filtered at zero or more significant digits.
    /// </summary>
    private const float Structural = 1000f;
    private const string Pivot = "ModelRoot";
    private static readonly Regex _tagMatch = new("<[^>]*>", RegexOptions.CultureInvariant);

    /// <summary>
    /// A key appears with its first issue, so readers must treat a missing key as an empty list.
    /// </summary>
    private readonly Dictionary<ReportKey, List<Issue>> _precisionIssues = new();

    public bool HasContent => _precisionIssues.Values.Any(l => l.Count > 0);

    public IReadOnlyList<Issue> IssuesOf(ReportKey key) => _precisionIssues.TryGetValue(key, out var list) ? list : Array.Empty<Issue>();

    /// <summary>
    /// With compareRoots the children of the two objects are compared directly. Without it the
    /// first child of each is taken as its pivot and compared as well.
    /// </summary>
    public static ModelReplaceReport Generate(SceneObject oldGo, SceneObject newGo, bool compareRoots)
    {
        var report = new ModelReplaceReport();
        report.Compare(oldGo.Transform, newGo.Transform, compareRoots);
        return report;
    }

    private void Compare(Transform oldRoot, Transform newRoot, bool compareRoots)
    {
        _precisionIssues.Clear();
        if (compareRoots)
        {
            CompareChildren(oldRoot, newRoot, "");
            return;
        }
        // A root without children has no pivot to compare, so it is reported as a failed load and
        // the comparison ends.
        if (oldRoot.ChildCount == 0 || newRoot.ChildCount == 0)
        {
            Add(ReportKey.Missing, Pivot, Pivot, "failed to load one of the models", Structural);
            return;
        }
        var oldPivot = oldRoot.GetChild(0);
        var newPivot = newRoot.GetChild(0);
        // The pivots are paired by position and reported as "ModelRoot", whatever their own names
        // are.
        CompareProperties(oldPivot, newPivot, Pivot + "/", Pivot);
        CompareChildren(oldPivot, newPivot, Pivot + "/");
    }

    /// <summary>
    /// The name alone makes a pair, so a renamed part shows up as one removed and one added. The
    /// prefix is empty or ends in "/": "ModelRoot/Arm/" and "Bolt" give "ModelRoot/Arm/Bolt".
    /// </summary>
    private void CompareChildren(Transform oldParent, Transform newParent, string prefix)
    {
        var oldChildren = oldParent.Children.ToList();
        var newChildren = newParent.Children.ToList();
        // Only the top of a removed branch is reported, because the walk below goes into matched
        // pairs alone. The same holds for added branches.
        foreach (var o in oldChildren)
            if (!newChildren.Any(n => n.SceneObject.Name == o.SceneObject.Name)) Add(ReportKey.Missing, prefix + o.SceneObject.Name, null, "", Structural);
        foreach (var n in newChildren)
            if (!oldChildren.Any(o => o.SceneObject.Name == n.SceneObject.Name)) Add(ReportKey.Added, prefix + n.SceneObject.Name, null, "", Structural);
        foreach (var o in oldChildren)
        {
            // Among siblings of the same name, the first new one is the partner of each old one.
            var match = newChildren.FirstOrDefault(n => n.SceneObject.Name == o.SceneObject.Name);
            if (match is null) continue;
            CompareProperties(o, match, prefix, o.SceneObject.Name);
            CompareChildren(o, match, prefix + o.SceneObject.Name + "/");
        }
    }

    private void CompareProperties(Transform oldT, Transform newT, string parentPath, string name)
    {
        Precision(oldT.LocalPosition, newT.LocalPosition, parentPath, name, "position");
        Precision(Mathx.ToEuler(oldT.LocalRotation), Mathx.ToEuler(newT.LocalRotation), parentPath, name, " rotation");
        Precision(oldT.LocalScale, newT.LocalScale, parentPath, name, "scale");
        // A skinned object's renderer draws the skin; it is reported as the skinned kind.
        ComponentLine(PlainRenderer(oldT), PlainRenderer(newT), parentPath, name, "mesh renderer");
        ComponentLine(SkinnedRenderer(oldT), SkinnedRenderer(newT), parentPath, name, "skinned mesh renderer");
    }

    /// <summary>
    /// Null for a skinned object, while SkinnedRenderer is null for all others, so no renderer is
    /// reported under both kinds. A part that turns from plain to skinned gives "mesh renderer
    /// removed" and "skinned mesh renderer added".
    /// </summary>
    private static Renderer? PlainRenderer(Transform t) =>
        t.SceneObject.GetComponent<SkinnedMesh>() is null ? t.SceneObject.GetComponent<MeshRenderer>() : null;

    private static Renderer? SkinnedRenderer(Transform t) =>
        t.SceneObject.GetComponent<SkinnedMesh>() is not null ? t.SceneObject.GetComponent<Renderer>() : null;

    private void Precision(Vector3 a, Vector3 b, string parentPath, string name, string text)
    {
        // The limit is a squared distance: 1e-10 stands for 1e-5, and anything closer counts as
        // unchanged.
        if (Vector3.DistanceSquared(a, b) < 1e-10f) return;
        // The text rounds to two decimals, while the size for the filter comes from the full
        // values.
        Add(ReportKey.Change, parentPath, name, string.Format(CultureInfo.InvariantCulture, "{0} from {1} to {2}", text, Format(a), Format(b)), ErrorSize(a, b));
    }

    /// <summary>
    /// The axis with the largest relative change decides: (1, 2, 3) to (1, 2.5, 3) gives 0.5 / 2.5
    /// = 0.2.
    /// </summary>
    private static float ErrorSize(Vector3 a, Vector3 b) =>
        MathF.Max(Relative(a.X, b.X), MathF.Max(Relative(a.Y, b.Y), Relative(a.Z, b.Z)));

    /// <summary>
    /// Divides by the larger magnitude, so the order of the values does not matter. From 0 to 0.5
    /// gives 1, and from 1 to -1 gives 2, the highest possible.
    /// </summary>
    private static float Relative(float a, float b)
    {
        float larger = MathF.Max(MathF.Abs(a), MathF.Abs(b));
        float difference = MathF.Abs(a - b);
        // Near zero a relative size means nothing; the plain difference counts.
        if (larger < 0.001f && difference < 0.001f) return difference;
        return larger == 0f ? 0f : difference / larger;
    }

    private static string Format(Vector3 v) => string.Format(CultureInfo.InvariantCulture, "({0:F2}, {1:F2}, {2:F2})", v.X, v.Y, v.Z);

    /// <summary>
    /// Renderers on both sides are compared in detail; none on either side adds nothing.
    /// </summary>
    private void ComponentLine(Renderer? oldRenderer, Renderer? newRenderer, string parentPath, string name, string text)
    {
        if (oldRenderer is not null && newRenderer is null) Add(ReportKey.Missing, parentPath, name, text + " removed", Structural);
        else if (oldRenderer is not null && newRenderer is not null) CompareRenderers(oldRenderer, newRenderer, parentPath, name);
        else if (oldRenderer is null && newRenderer is not null) Add(ReportKey.Added, parentPath, name, text + " added", Structural);
    }

    private void CompareRenderers(Renderer oldRenderer, Renderer newRenderer, string parentPath, string name)
    {
        var oldMaterials = oldRenderer.SharedMaterials ?? Array.Empty<Material?>();
        var newMaterials = newRenderer.SharedMaterials ?? Array.Empty<Material?>();
        // Materials are paired by index, which means little when the counts differ, so only the
        // counts are reported.
        if (oldMaterials.Length != newMaterials.Length)
        {
            Add(ReportKey.Change, parentPath, name, string.Format(CultureInfo.InvariantCulture, "Material count from {0} to {1}", oldMaterials.Length, newMaterials.Length), Structural);
            return;
        }
        for (int i = 0; i < oldMaterials.Length; i++)
        {
            var o = oldMaterials[i];
            var n = newMaterials[i];
            // An empty slot counts as a null name: two empty slots are equal, and an empty one
            // against a named one is a change, with the empty name printed as nothing.
            if (o?.Name != n?.Name)
            {
                Add(ReportKey.Change, parentPath, name, string.Format(CultureInfo.InvariantCulture, "Material {0} name from {1} to {2}", i, o?.Name, n?.Name), Structural);
                continue;
            }
            if (o is null || n is null) continue;
            foreach (var property in o.GetTexturePropertyNames())
            {
                // Reports a texture that the old material has and the new one of the same name
                // lacks. A texture that was added or replaced gives no issue.
                if (o.GetTexture(property) is { } texture && n.GetTexture(property) is null)
                    Add(ReportKey.Missing, parentPath, name, "Texture " + property + "(" + texture.Name + ") in " + o.Name + " removed", Structural);
            }
        }
    }

    private void Add(ReportKey key, string parentPath, string? name, string text, float errorSize)
    {
        if (!_precisionIssues.TryGetValue(key, out var list)) _precisionIssues[key] = list = new List<Issue>();
        list.Add(new Issue(parentPath, name, text, errorSize));
    }

    /// <summary>The report's text with formatting tags; issues below 10^-significantDigits are counted, not listed. Null without issues.</summary>
    public string? FilterReport(int significantDigits)
    {
        if (!HasContent) return null;
        // Two digits give 0.01: a relative change of 0.005 is only counted, one of 0.2 is listed.
        float threshold = MathF.Pow(10f, -significantDigits);
        var text = new StringBuilder();
        // A threshold of 0 lists every removed and added element; only the adjusted ones are
        // filtered.
        Section(text, "<b>Removed</b> elements", ReportKey.Missing, 0f);
        Section(text, "\n<b>Added</b> elements", ReportKey.Added, 0f);
        Section(text, "\n<b>Adjusted</b> elements", ReportKey.Change, threshold);
        return text.ToString();
    }

    private void Section(StringBuilder text, string title, ReportKey key, float threshold)
    {
        // An empty group leaves out its title too.
        if (!_precisionIssues.TryGetValue(key, out var issues) || issues.Count == 0) return;
        text.Append(title).Append('\n');
        int filtered = 0;
        foreach (var issue in issues)
        {
            // Strictly below, so an issue exactly at the threshold is listed. If all are below it,
            // the title is followed by the count alone.
            if (issue.ErrorSize < threshold)
            {
                filtered++;
                continue;
            }
            if (issue.Name is not null) text.Append("  ").Append(issue.Name).Append('\n').Append("    ").Append(issue.Text).Append('\n');
            else text.Append("  ").Append(issue.ParentPath).Append('\n');
        }
        if (filtered > 0) text.AppendFormat(CultureInfo.InvariantCulture, "  {0} issues filtered out as insignificant differences\n", filtered);
    }

    /// <summary>
    /// Removes everything from a "&lt;" to the next "&gt;", which turns the "&lt;b&gt;" titles of
    /// FilterReport into plain words.
    /// </summary>
    public static string RemoveTags(string s) => _tagMatch.Replace(s, "");
}
