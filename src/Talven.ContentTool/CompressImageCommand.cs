using Talven.Engine;

namespace Talven.ContentTool;

/// <summary>"compressImage": a PNG or JPEG as an uncompressed RGBA8 KTX2 file, shrunk to the --resize limit first.</summary>
public static class CompressImageCommand
{
    public const string Usage = "Usage: compressImage [--ktx] [--resize N] <input image> <output.ktx2>";

    public static string Run(IReadOnlyList<string> args)
    {
        var options = ToolOptions.Parse(args, Usage);
        var (width, height, rgba, _) = ImageCodec.Decode(File.ReadAllBytes(options.Input));
        var (w, h) = ImageResizer.FitInto(width, height, options.Resize ?? 0);
        rgba = ImageResizer.Resize(rgba, width, height, w, h);
        OutputFile.Write(options.Output, temp => File.WriteAllBytes(temp, Ktx2UncompressedEncoder.Encode(rgba, w, h)));
        return $"compressed {width}x{height} to {w}x{h} KTX2 {options.Output}";
    }
}
