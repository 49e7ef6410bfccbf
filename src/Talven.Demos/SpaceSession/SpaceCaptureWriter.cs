using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Multiplayer.Loading;

namespace Talven.Demos.SpaceSession;

/// <summary>
/// `--capture PATH`: once the demo space's items have loaded (or 20 s after the space did), takes the pictures
/// a save would take and writes them as PATH-thumbnail.jpg and PATH-panorama.jpg.
/// </summary>
public sealed class SpaceCaptureWriter : Component
{
    private const double MaxWaitSeconds = 20;

    public string Path = "";

    /// <summary>The pictures were written, or finally could not be: a run that ends once ready waits for this.</summary>
    public static bool Finished { get; private set; }

    private ContentSpace? _space;
    private double _loadedAt = -1;
    private bool _written;

    public static string ThumbnailPathFor(string path) => System.IO.Path.ChangeExtension(path, null) + "-thumbnail.jpg";

    public static string PanoramaPathFor(string path) => System.IO.Path.ChangeExtension(path, null) + "-panorama.jpg";

    protected override void Awake() => Finished = false;

    public void Watch(ContentSpace space)
    {
        _space = space;
        _loadedAt = Time.RealtimeSinceStartupAsDouble;
    }

    protected override void Update()
    {
        if (_written || _space is null || !_space) return;
        bool ready = _space.GetPermanentViewers().All(v => v is not CommonViewerRoot frame || frame.MediaReady);
        if (!ready && Time.RealtimeSinceStartupAsDouble - _loadedAt < MaxWaitSeconds) return;
        _written = true;
        try
        {
            Write();
        }
        finally
        {
            Finished = true;
        }
    }

    private void Write()
    {
        if (GetComponent<SpawnVRPanorama>() is not { } capture)
        {
            Log.Error("[Desktop] the space's pictures could not be taken: the scene has no capture");
            return;
        }
        try
        {
            var thumbnail = capture.TakeThumbnail();
            byte[]? panorama = null;
            capture.TakePanorama(() => panorama = capture.PanoThumbnailImage);
            if (thumbnail is not null) File.WriteAllBytes(ThumbnailPathFor(Path), thumbnail);
            if (panorama is not null) File.WriteAllBytes(PanoramaPathFor(Path), panorama);
            Log.Info("[Desktop] captured the space: " + (thumbnail is null ? "no thumbnail" : ThumbnailPathFor(Path)) + ", "
                + (panorama is null ? "no panorama" : PanoramaPathFor(Path)));
        }
        catch (IOException e)
        {
            Log.Error("[Desktop] the space's pictures could not be written: " + e.Message);
        }
    }
}
