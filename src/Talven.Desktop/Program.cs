using Talven.Engine;
using Talven.Engine.RaylibBackend;

namespace Talven.Desktop;

public static class Program
{
    public const string BadFlagAdvice = "Start TalvenXR with --help for the flags it knows.";

    public static int Main(string[] args)
    {
        RaylibCodecs.Install();
        DesktopOptions options;
        try
        {
            options = DesktopOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(DesktopOptions.Usage);
            // A user who started it from a launcher sees no console: the window says it too, and OK ends the run.
            if (!args.Contains("--headless"))
                new DesktopApp(DesktopOptions.Parse([]), new DesktopApp.StartRefusal("Bad flag", e.Message + " " + BadFlagAdvice)).Run();
            return DesktopApp.BadFlagExitCode;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }
        Log.DefaultHandler.Verbosity = options.LogLevel;
        // The program's own lines and the demos' reports; everything else waits for --log info.
        Log.DefaultHandler.NormalTopics = ["[Desktop]", "[Demo]", "[BrowserDemo]", "[RigDemo]", "[WristDemo]", "[KeyboardDemo]", "[ToolsDemo]", "[QrDemo]", "[PhotoBooth]", "[Frames]"];
        return new DesktopApp(options).Run();
    }
}
