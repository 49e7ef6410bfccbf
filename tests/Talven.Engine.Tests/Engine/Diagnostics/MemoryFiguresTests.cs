using System.Numerics;
using Talven.Engine;
using Talven.Engine.Testing;

namespace Talven.Tests.Engine.Diagnostics;

public class MemoryFiguresTests : IDisposable
{
    private readonly EngineTestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void TexturesCountTheirCpuCopyUntilUploadedUnreadableAndReleaseOnDestroy()
    {
        long cpu = MemoryFigures.TotalAllocatedBytes, gpu = MemoryFigures.GraphicsDriverBytes;
        var texture = new Texture2D(64, 64, TextureFormat.RGBA32, false);
        Assert.Equal(cpu + 64 * 64 * 4, MemoryFigures.TotalAllocatedBytes);
        texture.Apply(false, true);
        Assert.Equal((cpu, gpu + 64 * 64 * 4), (MemoryFigures.TotalAllocatedBytes, MemoryFigures.GraphicsDriverBytes));
        EngineObject.DestroyImmediate(texture);
        Assert.Equal((cpu, gpu), (MemoryFigures.TotalAllocatedBytes, MemoryFigures.GraphicsDriverBytes));
    }

    [Fact]
    public void MeshesCountTheirArraysAndUploads()
    {
        long cpu = MemoryFigures.TotalAllocatedBytes, gpu = MemoryFigures.GraphicsDriverBytes;
        var mesh = new Mesh { Vertices = new Vector3[10] };
        mesh.SetTriangles(new int[] { 0, 1, 2 }, 0);
        Assert.Equal(cpu + 10 * 12 + 3 * 4, MemoryFigures.TotalAllocatedBytes);
        mesh.UploadMeshData(true);
        Assert.Equal((cpu, gpu + 10 * 12 + 3 * 4), (MemoryFigures.TotalAllocatedBytes, MemoryFigures.GraphicsDriverBytes));
        EngineObject.DestroyImmediate(mesh);
        Assert.Equal(gpu, MemoryFigures.GraphicsDriverBytes);
        Assert.True(MemoryFigures.ManagedHeapBytes > 0);
    }
}
