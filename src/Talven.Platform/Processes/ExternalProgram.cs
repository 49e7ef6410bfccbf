namespace Talven.Platform.Processes;

/// <summary>A program this application runs, with the Debian package that installs it.</summary>
public sealed record ExternalProgram(string Name, string Package)
{
    public static readonly ExternalProgram Ffmpeg = new("ffmpeg", "ffmpeg");
    public static readonly ExternalProgram Ffprobe = new("ffprobe", "ffmpeg");
    public static readonly ExternalProgram Pdftoppm = new("pdftoppm", "poppler-utils");
    public static readonly ExternalProgram HeadlessShell = new("chromium-headless-shell", "chromium-headless-shell");

    /// <summary>Every program the application runs.</summary>
    public static readonly ExternalProgram XdgOpen = new("xdg-open", "xdg-utils");

    public static IReadOnlyList<ExternalProgram> All { get; } = [Ffmpeg, Ffprobe, Pdftoppm, HeadlessShell, XdgOpen];

    /// <summary>The program of that name, or null when the application runs none by it.</summary>
    public static ExternalProgram? Named(string name) => All.FirstOrDefault(p => p.Name == name);

    public override string ToString() => Name;
}
