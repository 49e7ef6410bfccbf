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
        return new DesktopApp(options).Run();
    }
}
