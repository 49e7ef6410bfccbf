using SharpGLTF.Memory;
using SharpGLTF.Schema2;
using Talven.Engine;

namespace Talven.ContentTool;

/// <summary>
/// "process": a GLB written again with its scene scaled by --scaleFactor and its textures shrunk to the --resize limit.
/// No Draco or Basis encoder ships here: --draco and --ktx are reported and the geometry and textures stay as they are.
/// </summary>
public static class ProcessCommand
{
    public const string Usage = "Usage: process [--ktx] [--draco] [--resize N] [--scaleFactor F] [--ktxpath PATH] <input.glb> <output.glb>";

    public static void Run(IReadOnlyList<string> args, TextWriter output)
    {
        var options = ToolOptions.Parse(args, Usage);
        if (options.Draco) output.WriteLine("WARNING: no Draco encoder here; the geometry is written uncompressed.");
        if (options.Ktx) output.WriteLine("WARNING: no KTX encoder here; the textures keep their format.");
        output.WriteLine("Reading " + options.Input);
        var model = ModelRoot.Load(options.Input, new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.TryFix });
        if (options.ScaleFactor is { } scale && scale != 1f)
        {
            // Scaling each root about the origin scales its offset too; the transform stays scale-rotation-translation for animations.
            foreach (var root in model.LogicalScenes.SelectMany(s => s.VisualChildren))
            {
                var t = root.LocalTransform.GetDecomposed();
                root.LocalTransform = new SharpGLTF.Transforms.AffineTransform(t.Scale * scale, t.Rotation, t.Translation * scale);
            }
            output.WriteLine("Scaled by " + scale.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        if (options.Resize is { } limit)
            foreach (var image in model.LogicalImages) ShrinkImage(image, limit, output);
        OutputFile.Write(options.Output, temp => model.SaveGLB(temp));
        output.WriteLine("Wrote " + options.Output);
    }

    private static void ShrinkImage(Image image, int limit, TextWriter output)
    {
        var bytes = image.Content.Content.ToArray();
        if (!image.Content.IsPng && !image.Content.IsJpg) return;
        var (width, height, rgba, _) = ImageCodec.Decode(bytes);
        var (w, h) = ImageResizer.FitInto(width, height, limit);
        if ((w, h) == (width, height)) return;
        image.Content = new MemoryImage(ImageCodec.EncodePng(ImageResizer.Resize(rgba, width, height, w, h), w, h));
        output.WriteLine($"Resized texture {image.LogicalIndex} from {width}x{height} to {w}x{h}");
    }
}
