using System.Numerics;
using Talven.Engine;
using Talven.Engine.Gltf;
using Talven.Tests.Engine.Core;

namespace Talven.Tests.Engine.Gltf;

public class GltfExporterTests : EngineTestBase
{
    private GltfImport Import(byte[] data) => Host.Wait(GltfImporter.LoadAsync(data, new GltfImportSettings { TexturesReadable = true }));

    private byte[] Export(params SceneObject[] roots)
    {
        using var exporter = new GltfExporter();
        exporter.AddScene("Export", roots);
        return Host.Wait(exporter.SaveToBytesAsync());
    }

    [Fact]
    public void Export_then_import_keeps_hierarchy_poses_meshes_materials_and_textures()
    {
        using var first = Import(SampleModels.Glb(SampleModels.Hierarchy()));
        var parent = new SceneObject("Holder");
        var original = first.InstantiateScene(parent.Transform).RootObjects[0];

        using var second = Import(Export(original));
        Assert.True(second.Success, second.Error);
        var copy = second.InstantiateScene(null).RootObjects[0];

        var a = original.Transform.EnumerateDepthFirst(true).ToList();
        var b = copy.Transform.EnumerateDepthFirst(true).ToList();
        Assert.Equal(a.Select(o => o.Name), b.Select(o => o.Name));
        for (int i = 0; i < a.Count; i++)
        {
            MathAssert.Near(a[i].Transform.LocalPosition, b[i].Transform.LocalPosition, 1e-5f);
            MathAssert.SameRotation(a[i].Transform.LocalRotation, b[i].Transform.LocalRotation);
            MathAssert.Near(a[i].Transform.LocalScale, b[i].Transform.LocalScale, 1e-5f);
            var ma = a[i].GetComponent<MeshFilter>()?.SharedMesh;
            var mb = b[i].GetComponent<MeshFilter>()?.SharedMesh;
            Assert.Equal(ma is null, mb is null);
            if (ma is null) continue;
            Assert.Equal(ma.Name, mb!.Name);
            Assert.Equal(ma.SubMeshCount, mb.SubMeshCount);
            Assert.Equal(ma.Vertices, mb.Vertices);
            Assert.Equal(ma.Normals, mb.Normals);
            Assert.Equal(ma.Tangents, mb.Tangents);
            for (int s = 0; s < ma.SubMeshCount; s++) Assert.Equal(ma.GetIndices(s), mb.GetIndices(s));
            for (int v = 0; v < ma.VertexCount; v++) MathAssert.Near(ma.Uv[v], mb.Uv[v], 1e-6f);

            var mats = a[i].GetComponent<MeshRenderer>()!.SharedMaterials;
            var copies = b[i].GetComponent<MeshRenderer>()!.SharedMaterials;
            Assert.Equal(mats.Length, copies.Length);
            for (int m = 0; m < mats.Length; m++)
            {
                var (x, y) = (mats[m]!, copies[m]!);
                var (sx, sy) = (SurfaceResolver.Resolve(x), SurfaceResolver.Resolve(y));
                Assert.Equal(sx.Surface, sy.Surface);
                Assert.Equal(x.GetFloat("_Cull"), y.GetFloat("_Cull"));
                Assert.Equal(x.GetFloat("_Cutoff"), y.GetFloat("_Cutoff"), 1e-5f);
                Assert.Equal(x.GetFloat("_Smoothness"), y.GetFloat("_Smoothness"), 1e-5f);
                var (cx, cy) = (x.GetColor("_BaseColor"), y.GetColor("_BaseColor"));
                Assert.Equal(new Vector4(cx.R, cx.G, cx.B, cx.A), new Vector4(cy.R, cy.G, cy.B, cy.A), new ToleranceComparer(1e-4f));
                MathAssert.Near(x.GetTextureOffset("_BaseMap"), y.GetTextureOffset("_BaseMap"), 1e-5f);
                MathAssert.Near(x.GetTextureScale("_BaseMap"), y.GetTextureScale("_BaseMap"), 1e-5f);
                var (tx, ty) = (x.GetTexture("_BaseMap") as Texture2D, y.GetTexture("_BaseMap") as Texture2D);
                Assert.Equal(tx is null, ty is null);
                if (tx is not null) Assert.Equal(tx.GetPixels32(), ty!.GetPixels32());
            }
        }
    }

    [Fact]
    public void Exported_file_is_valid_gltf_in_right_handed_coordinates()
    {
        var so = new SceneObject("Thing");
        so.Transform.LocalPosition = new Vector3(1, 2, 3);
        so.Transform.LocalRotation = Mathx.FromEuler(0, 30, 0);
        var mesh = Primitives.GetMesh(PrimitiveType.Cube);
        so.AddComponent<MeshFilter>().SharedMesh = mesh;
        so.AddComponent<MeshRenderer>().SharedMaterial = Material.DefaultLit;
        var hidden = new SceneObject("Hidden");
        hidden.Transform.SetParent(so.Transform, false);
        hidden.SetActive(false);

        var model = SharpGLTF.Schema2.ModelRoot.ParseGLB(Export(so), new SharpGLTF.Schema2.ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.Strict });
        var node = model.DefaultScene.VisualChildren.Single();
        Assert.Equal("Thing", node.Name);
        Assert.Empty(node.VisualChildren);
        Assert.Equal(new Vector3(1, 2, -3), node.LocalTransform.Translation);
        var prim = node.Mesh.Primitives.Single();
        Assert.Equal(mesh.VertexCount, prim.GetVertexAccessor("POSITION").Count);
        // Counter-clockwise again: the first triangle's normal from winding matches its stored normal.
        var pos = prim.GetVertexAccessor("POSITION").AsVector3Array();
        var nrm = prim.GetVertexAccessor("NORMAL").AsVector3Array();
        var (i0, i1, i2) = prim.GetTriangleIndices().First();
        var face = Vector3.Normalize(Vector3.Cross(pos[i1] - pos[i0], pos[i2] - pos[i0]));
        Assert.True(Vector3.Dot(face, nrm[i0]) > 0.99f, $"winding normal {face} vs stored {nrm[i0]}");
    }

    [Fact]
    public void Saving_to_a_file_overwrites_or_aborts_as_set()
    {
        var path = Path.Combine(Host.DataFolder, "out.glb");
        File.WriteAllText(path, "old");
        var so = new SceneObject("Empty");

        var abort = new GltfExporter(new GltfExportSettings { FileConflictResolution = GltfFileConflictResolution.Abort });
        abort.AddScene("Gltf export", so);
        Assert.False(Host.Wait(abort.SaveToFileAndDispose(path)));
        Assert.Equal("old", File.ReadAllText(path));

        var overwrite = new GltfExporter(new GltfExportSettings { FileConflictResolution = GltfFileConflictResolution.Overwrite });
        overwrite.AddScene("Gltf export", so);
        Assert.True(Host.Wait(overwrite.SaveToFileAndDispose(path)));
        using var import = Host.Wait(GltfImporter.LoadAsync(path));
        Assert.True(import.Success, import.Error);
        Assert.Equal("Gltf export", Assert.Single(import.Scenes).Name);
        Assert.Equal("Empty", import.Nodes.Single().Name);
        Assert.Throws<ObjectDisposedException>(() => overwrite.AddScene("again", so));
    }

    [Fact]
    public void Unreadable_textures_are_left_out_with_a_warning()
    {
        var texture = new Texture2D(2, 2) { Name = "Gpu only" };
        texture.Apply(makeNoLongerReadable: true);
        var material = new Material(Shader.Find("Lit")!) { MainTexture = texture };
        var so = new SceneObject("Textured");
        so.AddComponent<MeshFilter>().SharedMesh = Primitives.GetMesh(PrimitiveType.Quad);
        so.AddComponent<MeshRenderer>().SharedMaterial = material;
        var logger = new CollectingGltfLogger();
        using var exporter = new GltfExporter(logger: logger);
        exporter.AddScene("s", so);
        var glb = Host.Wait(exporter.SaveToBytesAsync());

        using var import = Import(glb);
        Assert.True(import.Success, import.Error);
        Assert.Empty(import.Textures);
        Assert.Contains(logger.Items, i => i.Code == GltfLogCode.ExportTextureUnreadable);
    }

    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<Vector4>
    {
        public bool Equals(Vector4 a, Vector4 b) => Vector4.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector4 v) => 0;
    }
}
