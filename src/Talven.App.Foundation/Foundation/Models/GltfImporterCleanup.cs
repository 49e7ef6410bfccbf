using Talven.Engine;
using Talven.Engine.Gltf;

namespace Talven.Foundation.Models;

/// <summary>Keeps a model's import alive (for its material variants) until the model is released.</summary>
public class GltfImporterCleanup : Component
{
    public GltfImport? Importer { get; set; }

    public void Cleanup()
    {
        if (Importer is null)
        {
            Log.Error("[GltfImporterCleanup] Importer was null!");
            return;
        }
        Log.Info("[GltfImporterCleanup] Cleaned up variants");
        Importer.Dispose();
    }
}
