/*
 * Builds an environment bundle in memory as a zip whose manifest, bundle.json, refers to the
 * sample model stored beside it under the same entry name.
 */
using System.IO.Compression;
using Talven.Tests.Engine.Gltf;

namespace Talven.Tests.Content;

/// <summary>Environment bundles as the content pipeline writes them: a manifest naming one scene, and its model.</summary>
internal static class EnvironmentBundles
{
    internal static byte[] Bundle(string scenePath = "Assets/Scenes/Hall.scene")
    {
        var manifest = "{\"scenes\":[{\"path\":\"" + scenePath + "\",\"objects\":[{\"name\":\"Hall\",\"position\":[0,1,0],\"layer\":3,"
            + "\"model\":\"models/hall.glb\",\"components\":[{\"type\":\"BundleModelInfo\"},{\"type\":\"System.Diagnostics.Process\"}]}]}]}";
        using var memory = new MemoryStream();
        // The stream stays open past the archive, whose disposal writes the zip's directory; the
        // bytes are complete only after this block.
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, true))
        {
            // Closed before the next entry opens, as create mode allows one open entry at a time.
            using (var writer = new StreamWriter(zip.CreateEntry("bundle.json").Open())) writer.Write(manifest);
            using var model = zip.CreateEntry("models/hall.glb").Open();
            model.Write(SampleModels.Glb(SampleModels.Hierarchy()));
        }
        return memory.ToArray();
    }
}
