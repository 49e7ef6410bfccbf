using System.Globalization;
using Talven.Platform.Processes;

namespace Talven.Desktop;

/// <summary>The desktop program's command line.</summary>
public sealed class DesktopOptions
{
    public const string Usage = "usage: TalvenXR [--frames N] [--screenshot PATH] [--headless] [--server URL | --no-server] [--server-data PATH] [--demo engine|ui|xr|media|popups|players|browser|space|materials|lighting|emission|text] [--sign-in demo] [--join] [--xr simulate] [--model PATH] [--program NAME=PATH]...";

    /// <summary>Quit after this many frames (0 = run until closed).</summary>
    public int Frames { get; private set; }

    /// <summary>Write a PNG of the last frame here before quitting.</summary>
    public string? ScreenshotPath { get; private set; }

    public bool Headless { get; private set; }

    public bool ShowHelp { get; private set; }

    /// <summary>A simulated headset with hands, driven by keyboard and mouse ("simulate"), or none.</summary>
    public string? Xr { get; private set; }

    /// <summary>A demo scene to start in place of the application ("engine", "ui", "xr", "media", "popups", "players", "browser", "space", or a render check scene).</summary>
    public string? Demo { get; private set; }

    /// <summary>A backend to use instead of the embedded local server.</summary>
    public Uri? ServerAddress { get; private set; }

    /// <summary>Runs without any backend (offline).</summary>
    public bool NoServer { get; private set; }

    /// <summary>The embedded server's data folder; null is its default under the user's data folder.</summary>
    public string? ServerDataFolder { get; private set; }

    /// <summary>Sign the demo account in by script ("demo"), or none.</summary>
    public string? SignIn { get; private set; }

    /// <summary>The space demo joins the first listed session instead of starting one.</summary>
    public bool Join { get; private set; }

    /// <summary>A glTF/GLB model to load into the engine demo scene (implies --demo engine).</summary>
    public string? ModelPath { get; private set; }

    /// <summary>Paths to run instead of the programs found on PATH.</summary>
    public IReadOnlyDictionary<ExternalProgram, string> ProgramPaths => _programPaths;

    private readonly Dictionary<ExternalProgram, string> _programPaths = new();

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
                case "--server":
                    if (!Uri.TryCreate(Next(), UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                        throw new ArgumentException("--server takes an http or https address.");
                    o.ServerAddress = uri;
                    break;
                case "--no-server":
                    o.NoServer = true;
                    break;
                case "--server-data":
                    o.ServerDataFolder = Next();
                    break;
                case "--demo":
                    o.Demo = Next();
                    if (o.Demo is not ("engine" or "ui" or "xr" or "media" or "popups" or "players" or "browser" or "space") && !RenderCheckScenes.Names.Contains(o.Demo))
                        throw new ArgumentException($"Unknown demo '{o.Demo}' (known: engine, ui, xr, media, popups, players, browser, space, {string.Join(", ", RenderCheckScenes.Names)}).");
                    break;
                case "--sign-in":
                    o.SignIn = Next();
                    if (o.SignIn != "demo") throw new ArgumentException($"Unknown sign-in '{o.SignIn}' (known: demo).");
                    break;
                case "--xr":
                    o.Xr = Next();
                    if (o.Xr != "simulate") throw new ArgumentException($"Unknown XR mode '{o.Xr}' (known: simulate).");
                    break;
                case "--model":
                    o.ModelPath = Next();
                    break;
                case "--program":
                    var setting = Next();
                    int eq = setting.IndexOf('=');
                    var program = eq > 0 ? ExternalProgram.Named(setting[..eq]) : null;
                    if (program is null || eq == setting.Length - 1)
                        throw new ArgumentException($"--program takes NAME=PATH with NAME one of {string.Join(", ", ExternalProgram.All)}.");
                    o._programPaths[program] = setting[(eq + 1)..];
                    break;
                case "--join":
                    o.Join = true;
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
        if (o.ModelPath is not null && o.Demo is null) o.Demo = "engine";
        if (o.Join && o.Demo != "space") throw new ArgumentException("--join joins a session of the space demo; it needs --demo space.");
        if (o.SignIn is not null && (o.Demo is not null || o.NoServer || o.ServerAddress is not null))
            throw new ArgumentException("--sign-in demo signs the embedded server's demo account into the application; it takes no --demo, --server or --no-server.");
        return o;
    }
}
