using Talven.Engine;
using Talven.Tests.Engine.Core;

namespace Talven.Tests.Engine.Rendering;

public class UnloadUnusedAssetsTests : EngineTestBase
{
    private static NullRenderBackend Backend => (NullRenderBackend)RenderSystem.Backend;

    private static Texture2D UploadedTexture()
    {
        var t = new Texture2D(2, 2);
        t.Apply();
        return t;
    }

    private static Mesh UploadedMesh()
    {
        var m = Primitives.GetMesh(PrimitiveType.Cube).Clone();
        m.UploadMeshData(markNoLongerReadable: false);
        return m;
    }

    [Fact]
    public void Destroyed_textures_and_meshes_lose_their_gpu_copies_and_live_ones_keep_them()
    {
        var goneTexture = UploadedTexture();
        var keptTexture = UploadedTexture();
        var goneMesh = UploadedMesh();
        var keptMesh = UploadedMesh();

        EngineObject.DestroyImmediate(goneTexture);
        EngineObject.DestroyImmediate(goneMesh);
        Assert.True(Backend.IsMeshUploaded(goneMesh));

        Resources.UnloadUnusedAssets();

        Assert.Equal(0, Backend.UploadedVersion(goneTexture));
        Assert.False(Backend.IsMeshUploaded(goneMesh));
        Assert.NotEqual(0, Backend.UploadedVersion(keptTexture));
        Assert.True(Backend.IsMeshUploaded(keptMesh));
    }

    [Fact]
    public void A_destroyed_loaded_asset_is_forgotten_and_its_factory_builds_it_anew()
    {
        int built = 0;
        Resources.Register("Textures/Grid", () => { built++; return UploadedTexture(); });
        var first = Resources.Load<Texture2D>("Textures/Grid")!;
        Assert.Same(first, Resources.Load<Texture2D>("Textures/Grid"));

        EngineObject.DestroyImmediate(first);
        Resources.UnloadUnusedAssets();

        var second = Resources.Load<Texture2D>("Textures/Grid");
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.Equal(2, built);
        Assert.Equal(0, Backend.UploadedVersion(first));
    }

    [Fact]
    public void A_registered_asset_that_was_destroyed_no_longer_loads()
    {
        var t = UploadedTexture();
        Resources.Register("Textures/Once", t);
        EngineObject.DestroyImmediate(t);

        Resources.UnloadUnusedAssets();

        Assert.False(Resources.Exists("Textures/Once"));
        Assert.Null(Resources.Load("Textures/Once"));
    }
}
