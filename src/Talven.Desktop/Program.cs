using Talven.Engine;
using Talven.Engine.RaylibBackend;

namespace Talven.Desktop;

public static class Program
{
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
            return 2;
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
