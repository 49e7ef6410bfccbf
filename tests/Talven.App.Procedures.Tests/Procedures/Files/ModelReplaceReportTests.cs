/*
 * Checks ModelReplaceReport, which compares an old content hierarchy with its replacement and
 * describes removed, added and adjusted elements as tagged text. Most tests build two copies with
 * Model, change one and compare the issues from Generate or the text from FilterReport. The last
 * test takes the longer way through Version, which exports a model to a file and imports it again,
 * so the report is also checked on imported objects. Each test has its own engine host, which also
 * runs the asynchronous export and import.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.Gltf;
using Talven.Engine.Testing;
using Talven.Procedures.Files;

namespace Talven.Tests.Procedures.Files;

public class ModelReplaceReportTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    public void Dispose() => _host.Dispose();

    private static SceneObject Node(string name, Transform? parent, Vector3? position = null)
    {
        var o = new SceneObject(name);
        if (parent is not null) o.Transform.SetParent(parent, false);
        // The position is local to the parent. Without one the part sits at its parent's origin.
        o.Transform.LocalPosition = position ?? Vector3.Zero;
        return o;
    }

    /// <summary>A content object with its pivot, and parts A (with child Deep) and B below it.</summary>
    private static (SceneObject Root, SceneObject Pivot) Model()
    {
        // Each call builds new objects, so one copy can be edited while the other stays the
        // reference. The pivot below the root is what the reports call ModelRoot.
        var root = Node("F#1", null);
        var pivot = Node("pump.glb", root.Transform);
        var a = Node("A", pivot.Transform, new Vector3(0, 1, 0));
        Node("Deep", a.Transform);
        Node("B", pivot.Transform);
        return (root, pivot);
    }

    [Fact]
    public void Identical_hierarchies_give_no_report()
    {
        // The two models share no objects, so equality rests on names and values and not on
        // references.
        var report = ModelReplaceReport.Generate(Model().Root, Model().Root, false);
        Assert.False(report.HasContent);
        // With nothing to report the text is null, not an empty string.
        Assert.Null(report.FilterReport(2));
    }

    [Fact]
    public void A_renamed_part_is_removed_and_added_with_its_full_path_and_its_children_are_not_compared()
    {
        var (oldRoot, _) = Model();
        var (newRoot, newPivot) = Model();
        // Parts are matched by name below the same parent, so a rename reads as one part removed
        // and another added.
        newPivot.Transform.Find("A")!.SceneObject.Name = "C";
        // This large move would show up as an adjustment if children of unmatched parts were
        // compared. The path starts with C because the rename has already happened.
        newPivot.Transform.Find("C/Deep")!.LocalPosition = new Vector3(9, 9, 9);

        Assert.Equal("<b>Removed</b> elements\n  ModelRoot/A\n\n<b>Added</b> elements\n  ModelRoot/C\n",
            ModelReplaceReport.Generate(oldRoot, newRoot, false).FilterReport(3));
    }

    /// <summary>
    /// The same move is judged at two precisions. Its relative size is about 0.167, which is listed
    /// at one digit and only counted at zero digits.
    /// </summary>
    [Theory]
    [InlineData(1, "\n<b>Adjusted</b> elements\n  A\n    position from (0.00, 1.00, 0.00) to (0.00, 1.20, 0.00)\n")]
    [InlineData(0, "\n<b>Adjusted</b> elements\n  1 issues filtered out as insignificant differences\n")]
    public void A_moved_part_is_listed_or_counted_by_its_relative_size(int digits, string expected)
    {
        var (oldRoot, _) = Model();
        var (newRoot, newPivot) = Model();
        newPivot.Transform.Find("A")!.LocalPosition = new Vector3(0, 1.2f, 0);

        var report = ModelReplaceReport.Generate(oldRoot, newRoot, false);

        // The part moved by 0.2 and its new distance from the parent is 1.2, so the error is 0.2 /
        // 1.2 = 0.167. The size is relative, not a plain distance.
        Assert.Equal(0.2f / 1.2f, report.IssuesOf(ModelReplaceReport.ReportKey.Change)[0].ErrorSize, 4);
        Assert.Equal(expected, report.FilterReport(digits));
    }

    [Fact]
    public void Tiny_changes_give_nothing_and_near_zero_counts_the_plain_difference()
    {
        var (oldRoot, _) = Model();
        var (newRoot, newPivot) = Model();
        newPivot.Transform.Find("A")!.LocalPosition = new Vector3(0.000005f, 1, 0);
        // A shift of 0.000005 on a part one unit away creates no issue at all, so there is nothing
        // left for the filter to count.
        Assert.False(ModelReplaceReport.Generate(oldRoot, newRoot, false).HasContent);

        // B started at zero, where a relative size would be 0.0005 / 0.0005 = 1 and look like a
        // total change. The plain difference of 0.0005 is expected instead. A keeps its tiny
        // shift, and the single issue shows that it still adds nothing.
        newPivot.Transform.Find("B")!.LocalPosition = new Vector3(0.0005f, 0, 0);
        var issue = Assert.Single(ModelReplaceReport.Generate(oldRoot, newRoot, false).IssuesOf(ModelReplaceReport.ReportKey.Change));
        Assert.Equal(0.0005f, issue.ErrorSize, 6);
        // The text of an issue begins with a space and the name of the changed property;
        // everything from " from" on holds the values.
        Assert.Equal(" rotation", TextOf(ModelReplaceReport.ReportKey.Change, RotatedB()).Split(" from")[0]);
    }

    private static ModelReplaceReport RotatedB()
    {
        var (oldRoot, _) = Model();
        var (newRoot, newPivot) = Model();
        // Turns B by 30 degrees about the vertical axis and leaves its position alone, so the
        // first adjustment is the rotation.
        newPivot.Transform.Find("B")!.LocalRotation = Mathx.FromEuler(0, 30, 0);
        return ModelReplaceReport.Generate(oldRoot, newRoot, false);
    }

    private static string TextOf(ModelReplaceReport.ReportKey key, ModelReplaceReport report) => report.IssuesOf(key)[0].Text;

    [Fact]
    public void A_model_without_its_pivot_reports_only_the_failed_load()
    {
        // The new root has no child to serve as pivot. The comparison stops there, so A, B and
        // Deep are not listed as removed one by one.
        var report = ModelReplaceReport.Generate(Model().Root, Node("F#2", null), false);
        Assert.Equal("<b>Removed</b> elements\n  ModelRoot\n    failed to load one of the models\n", report.FilterReport(2));
    }

    [Fact]
    public void Roots_compared_directly_leave_out_the_pivot_prefix()
    {
        var (oldRoot, oldPivot) = Model();
        var (newRoot, _) = Model();
        Node("Extra", oldPivot.Transform);
        // With the last argument true the given roots are compared themselves, so the path starts
        // with the pivot's own name instead of ModelRoot. Extra exists only in the old model and
        // counts as removed.
        Assert.Equal("<b>Removed</b> elements\n  pump.glb/Extra\n", ModelReplaceReport.Generate(oldRoot, newRoot, true).FilterReport(2));
    }

    [Fact]
    public void Renderers_and_material_slots_are_compared()
    {
        var (oldRoot, oldPivot) = Model();
        var (newRoot, newPivot) = Model();
        var red = new Material(Shader.Find("Standard")!) { Name = "Red" };
        // A loses one of two equal slots, so only the count differs and the remaining slot adds no
        // line.
        oldPivot.Transform.Find("A")!.SceneObject.AddComponent<MeshRenderer>().SharedMaterials = new Material?[] { red, red };
        newPivot.Transform.Find("A")!.SceneObject.AddComponent<MeshRenderer>().SharedMaterials = new Material?[] { red };
        oldPivot.Transform.Find("B")!.SceneObject.AddComponent<MeshRenderer>().SharedMaterial = red;
        // The materials in B's slot differ by name, and the report gives the slot index with both
        // names.
        newPivot.Transform.Find("B")!.SceneObject.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Standard")!) { Name = "Blue" };
        // Only the new Deep has a renderer. The part itself exists on both sides, so the addition
        // is listed under its short name and not as a full path.
        newPivot.Transform.Find("A/Deep")!.SceneObject.AddComponent<MeshRenderer>();

        Assert.Equal("\n<b>Added</b> elements\n  Deep\n    mesh renderer added\n\n<b>Adjusted</b> elements\n  A\n    Material count from 2 to 1\n  B\n    Material 0 name from Red to Blue\n",
            ModelReplaceReport.Generate(oldRoot, newRoot, false).FilterReport(2));
    }

    [Fact]
    public void Remove_tags_strips_the_formatting()
    {
        Assert.Equal("Removed elements", ModelReplaceReport.RemoveTags("<b>Removed</b> elements"));
    }

    // ---- two versions of one model file ----

    private static Texture2D Texture(string name)
    {
        var t = new Texture2D(4, 4, TextureFormat.RGBA32, false) { Name = name };
        // SetPixels32 takes one colour per pixel, 4 x 4 = 16. The name matters more than the
        // picture, as the report prints it.
        t.SetPixels32(Enumerable.Repeat(new Color32(200, 40, 40, 255), 16).ToArray());
        t.Apply();
        return t;
    }

    /// <summary>
    /// Builds the pump, writes it to the path and returns what the importer reads back. The second
    /// version differs in three ways: the paint has no texture, Knob is called Handle, and the lid
    /// sits at 2.5 instead of 2.
    /// </summary>
    private SceneObject Version(string path, bool second)
    {
        var pump = new SceneObject("Pump");
        var body = Primitives.Create(PrimitiveType.Cube);
        body.Name = "Body";
        body.Transform.SetParent(pump.Transform, false);
        var paint = new Material(Shader.Find("Universal Render Pipeline/Lit")!) { Name = "Paint" };
        if (!second) paint.SetTexture("_BaseMap", Texture("Rust"));
        // Body and Lid share this one material, so a single missing texture is reported once for
        // each of them.
        body.GetComponent<MeshRenderer>()!.SharedMaterial = paint;
        var knob = Primitives.Create(PrimitiveType.Sphere);
        knob.Name = second ? "Handle" : "Knob";
        knob.Transform.SetParent(body.Transform, false);
        knob.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
        var lid = Primitives.Create(PrimitiveType.Cube);
        lid.Name = "Lid";
        lid.Transform.SetParent(pump.Transform, false);
        lid.Transform.LocalPosition = second ? new Vector3(0, 2.5f, 0) : new Vector3(0, 2f, 0);
        lid.GetComponent<MeshRenderer>()!.SharedMaterial = paint;
        using (var exporter = new GltfExporter())
        {
            exporter.AddScene("Scene", pump);
            File.WriteAllBytes(path, _host.Run(() => exporter.SaveToBytesAsync()));
        }
        // The source objects go before the import, so the returned model comes from the file
        // alone.
        EngineObject.DestroyImmediate(pump);
        var import = _host.Run(() => GltfImporter.LoadAsync(path, new GltfImportSettings()));
        Assert.True(import.Success, import.Error);
        // Stands for the content object above the imported pivot, the same shape that Model builds
        // by hand.
        var content = new SceneObject("F#pump");
        import.InstantiateScene(content.Transform);
        return content;
    }

    [Fact]
    public void Two_versions_of_a_model_file_give_the_exact_filtered_report()
    {
        string folder = FileFixture.NewScratchFolder();
        try
        {
            var oldModel = Version(Path.Combine(folder, "v1.glb"), false);
            var newModel = Version(Path.Combine(folder, "v2.glb"), true);

            string? text = ModelReplaceReport.Generate(oldModel, newModel, false).FilterReport(2);

            // Whole parts appear with their full path, while a loss inside a surviving part goes
            // under its short name. Lid is in two sections, for its texture and for its move of
            // 0.5 / 2.5 = 0.2, which is large enough to be listed at two digits.
            Assert.Equal("<b>Removed</b> elements\n" +
                         "  Body\n    Texture _BaseMap(Rust) in Paint removed\n" +
                         "  ModelRoot/Body/Knob\n" +
                         "  Lid\n    Texture _BaseMap(Rust) in Paint removed\n" +
                         "\n<b>Added</b> elements\n" +
                         "  ModelRoot/Body/Handle\n" +
                         "\n<b>Adjusted</b> elements\n" +
                         "  Lid\n    position from (0.00, 2.00, 0.00) to (0.00, 2.50, 0.00)\n", text);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
