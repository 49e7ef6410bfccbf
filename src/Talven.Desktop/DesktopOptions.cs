using System.Globalization;

namespace Talven.Desktop;

/// <summary>The desktop program's command line.</summary>
public sealed class DesktopOptions
{
    public const string Usage = "usage: TalvenXR [--frames N] [--screenshot PATH] [--headless]";

    /// <summary>Quit after this many frames (0 = run until closed).</summary>
    public int Frames { get; private set; }

    /// <summary>Write a PNG of the last frame here before quitting.</summary>
    public string? ScreenshotPath { get; private set; }

    public bool Headless { get; private set; }

    public bool ShowHelp { get; private set; }

    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Next() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{a} needs a value.");
            switch (a)
            {
                case "--frames":
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out int n))
                        throw new ArgumentException("--frames takes a whole number of frames.");
                    o.Frames = n;
                    break;
                case "--screenshot":
                    o.ScreenshotPath = Next();
                    break;
                case "--headless":
                    o.Headless = true;
                    break;
                case "-h":
                case "--help":
                    o.ShowHelp = true;
                    break;
                default:
                    throw new ArgumentException($"Unknown option '{a}'.");
            }
        }
        return o;
    }
}
