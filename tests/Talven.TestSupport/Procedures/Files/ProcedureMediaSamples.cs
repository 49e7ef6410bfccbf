/*
 * Supplies a matching pair: a folder of media files and a procedure that refers to them. The link
 * between the two is the file name without its extension, so "pump", "clip" and "sign" have to
 * change in WriteDemoFiles and DemoProcedure together.
 */
using System.Numerics;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Tests.Engine.Gltf;

namespace Talven.Tests.Procedures.Files;

/// <summary>A local procedure folder of a shared model and video and an image per language, and the procedure that uses them.</summary>
public static class ProcedureMediaSamples
{
    public static void WriteDemoFiles(string folder)
    {
        Write(folder, "common/Models/pump.glb", SampleModels.Glb(SampleModels.Hierarchy()));
        Write(folder, "common/Videos/clip.mp4", new byte[] { 0, 0, 0, 24 });
        // Both languages use the same name but different sizes, so the decoded size tells which
        // file was picked: 8 × 4 for en_us, 6 × 6 for de_de.
        Write(folder, "en_us/Images/sign.png", Png(8, 4));
        Write(folder, "de_de/Images/sign.png", Png(6, 6));
    }

    /// <summary>
    /// The buffer holds four bytes per pixel, all zero: 8 × 4 takes 128 bytes.
    /// </summary>
    public static byte[] Png(int width, int height) => ImageCodec.EncodePng(new byte[width * height * 4], width, height);

    /// <summary>
    /// Puts "data" between the folder and the relative path, and returns the full path. An existing
    /// file is overwritten.
    /// </summary>
    public static string Write(string folder, string relative, byte[] bytes)
    {
        string path = Path.Combine(folder, "data", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public static ContentInstance Instance(string uid, string alias, float x = 0) => new() { UID = uid, Alias = alias, Position = new Vector3(x, 0, 0) };

    /// <summary>
    /// Builds new objects on each call, so a test may change its copy. Two instances under one
    /// configuration stand for one file placed twice, as with the pumps at x 1 and 2.
    /// </summary>
    public static Procedure DemoProcedure() => new()
    {
        ID = "demo",
        ContentConfigurations = { new ContentConfiguration { UID = "F#pump", FileName = "pump", Instances = { Instance("I#p1", "Pump A", 1), Instance("I#p2", "Pump B", 2) } } },
        Videos = { new VideoContentConfiguration { UID = "F#clip", FileName = "clip", Instances = { Instance("I#v1", "Screen") } } },
        Images = { new ImageContentConfiguration { UID = "F#sign", FileName = "sign", Instances = { Instance("I#s1", "Sign A"), Instance("I#s2", "Sign B") } } },
    };
}
