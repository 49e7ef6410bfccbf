namespace Talven.ContentTool;

/// <summary>
/// The content-processing tool's commands. A failure prints "ERROR: " and its reason on standard output
/// (and on standard error, which a failed run reports) and ends with exit code 1.
/// </summary>
public static class ContentToolCommands
{
    public static int Run(string[] args, TextWriter output, TextWriter? error = null)
    {
        try
        {
            if (args.Length == 0) throw new ArgumentException("No command given. Commands: analyze, process, compressImage.");
            switch (args[0])
            {
                case "analyze":
                    if (args.Length != 2) throw new ArgumentException("Usage: analyze <model.glb|model.gltf>");
                    output.WriteLine(AnalyzeCommand.Run(args[1]));
                    return 0;
                case "process":
                    ProcessCommand.Run(args, output);
                    return 0;
                case "compressImage":
                    output.WriteLine(CompressImageCommand.Run(args));
                    return 0;
                default:
                    throw new ArgumentException($"Unknown command '{args[0]}'.");
            }
        }
        catch (Exception e)
        {
            output.WriteLine("ERROR: " + e.Message);
            error?.WriteLine("ERROR: " + e.Message);
            return 1;
        }
    }
}
