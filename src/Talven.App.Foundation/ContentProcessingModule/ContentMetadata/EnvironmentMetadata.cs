/*
 * Carries the totals of an environment as plain values; ContentMetadataConverter creates it for
 * the Environment kind.
 */
namespace Talven.ContentProcessingModule.ContentMetadata;

public class EnvironmentMetadata : Metadata
{
    public long TextureMemory { get; set; }
    public int TotalPolygons { get; set; }
    public int UniqueMaterials { get; set; }
    public int Lights { get; set; }
    public int ReflectionProbes { get; set; }
    public int AudioSources { get; set; }
}
