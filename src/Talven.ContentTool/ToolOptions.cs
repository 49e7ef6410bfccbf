/*
 * Parses a command line into options and two paths. Parse walks the arguments from index 1, since
 * index 0 is the command's name, and sorts each into an option or a path, so options may stand
 * before, between or after the paths. A repeated option keeps its last value. Whatever is wrong
 * ends in an exception, so a returned object has two paths and an input file that existed at the
 * time of the check.
 */
using System.Globalization;

namespace Talven.ContentTool;

/// <summary>The options of "process" and "compressImage" and their two paths, in the order the callers write them.</summary>
public sealed class ToolOptions
{
    public bool Ktx { get; private set; }
    public bool Draco { get; private set; }
    /// <summary>
    /// Null means the option was not given, which is different from any value Parse accepts.
    /// </summary>
    public int? Resize { get; private set; }
    public float? ScaleFactor { get; private set; }
    public string? KtxPath { get; private set; }
    public string Input { get; private set; } = "";
    public string Output { get; private set; } = "";

    public static ToolOptions Parse(IReadOnlyList<string> args, string usage)
    {
        var o = new ToolOptions();
        var paths = new List<string>();
        for (int i = 1; i < args.Count; i++)
        {
            // Moves the loop's own index, so the value is not read again as a path. When no value
            // follows, the index has not moved and the message still names the option.
            string Next() => i + 1 < args.Count ? args[++i] : throw new ArgumentException(args[i] + " needs a value. " + usage);
            switch (args[i])
            {
                case "--ktx": o.Ktx = true; break;
                case "--draco": o.Draco = true; break;
                case "--resize":
                    // Text that is no whole number, or one too large for an int, fails the same
                    // way as a value below 2.
                    o.Resize = int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int limit) && limit >= 2
                        ? limit : throw new ArgumentException("--resize takes a whole number of at least 2.");
                    break;
                // "1,5" is read as 1.5. Zero, negative numbers and NaN fail the comparison, and
                // infinity fails the finite check.
                case "--scaleFactor":
                    // The caller writes the number in its own culture; a comma decimal is read as a point.
                    o.ScaleFactor = float.TryParse(Next().Replace(',', '.'), NumberStyles.Float, CultureInfo.InvariantCulture, out float scale) && scale > 0
                        && float.IsFinite(scale) ? scale : throw new ArgumentException("--scaleFactor takes a number above 0.");
                    break;
                case "--ktxpath": o.KtxPath = Next(); break;
                default:
                    // Only a double dash marks an option; an argument with a single dash counts as
                    // a path.
                    if (args[i].StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException($"Unknown option '{args[i]}'. " + usage);
                    paths.Add(args[i]);
                    break;
            }
        }
        if (paths.Count != 2) throw new ArgumentException(usage);
        (o.Input, o.Output) = (paths[0], paths[1]);
        if (!File.Exists(o.Input)) throw new FileNotFoundException($"The file '{o.Input}' does not exist.");
        return o;
    }
}
