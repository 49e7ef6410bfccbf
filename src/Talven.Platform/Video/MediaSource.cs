namespace Talven.Platform.Video;

/// <summary>
/// What ffmpeg and ffprobe may open: a local file as "file:" plus its absolute path with only that
/// protocol allowed, or an http(s) address; anything else is refused before a program runs.
/// </summary>
public sealed record MediaSource(string Input, string ProtocolWhitelist, bool IsLocalFile)
{
    public static MediaSource From(string pathOrUrl)
    {
        if (string.IsNullOrWhiteSpace(pathOrUrl)) throw new ArgumentException("[Video] No media path or address was given.", nameof(pathOrUrl));
        if (Uri.TryCreate(pathOrUrl, UriKind.Absolute, out var uri) && !uri.IsFile && uri.Scheme.Length > 1)
        {
            if (uri.Scheme is "http" or "https")
                return new MediaSource(uri.AbsoluteUri, "http,https,tcp,tls", false);
            throw new ArgumentException($"[Video] '{uri.Scheme}:' addresses cannot be played; use a file or an http(s) address.", nameof(pathOrUrl));
        }
        string path = uri is { IsFile: true } ? uri.LocalPath : pathOrUrl;
        path = Path.GetFullPath(path);
        if (!File.Exists(path)) throw new FileNotFoundException($"[Video] The video file '{pathOrUrl}' does not exist.", path);
        return new MediaSource("file:" + path, "file", true);
    }

    /// <summary>The input options every run starts with.</summary>
    internal IEnumerable<string> InputArguments()
    {
        yield return "-protocol_whitelist";
        yield return ProtocolWhitelist;
        yield return "-i";
        yield return Input;
    }
}
