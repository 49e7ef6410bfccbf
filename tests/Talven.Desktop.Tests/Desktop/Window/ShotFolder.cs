namespace Talven.Tests.Engine.Desktop;

/// <summary>A window test's own folder: removed when the test passes, kept with its screenshots (and said so) when it fails.</summary>
internal static class ShotFolder
{
    public static void Run(string prefix, Action<string> test)
    {
        string dir = Directory.CreateTempSubdirectory(prefix).FullName;
        bool passed = false;
        try
        {
            test(dir);
            passed = true;
        }
        finally
        {
            if (passed)
            {
                try { Directory.Delete(dir, true); }
                catch (IOException) { }
            }
            else Console.Error.WriteLine("[test] screenshots kept in " + dir);
        }
    }
}
