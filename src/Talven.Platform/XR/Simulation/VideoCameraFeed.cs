/*
 * Plays a video on a hidden, persistent scene object and offers its frames as camera pictures.
 * Tick copies each new frame from the player's texture into the LatestPicture, and Render copies
 * the newest one out under that object's lock, returning false until a first frame is stored.
 */
using Talven.Engine;
using Talven.Platform.InputToolkit;
using Talven.Platform.Video;

namespace Talven.Platform.XR.Simulation;

/// <summary>A looping video through the player; each lens frame shows its newest picture, at the video's size.</summary>
public sealed class VideoCameraFeed : CameraFeed
{
    private readonly LatestPicture _latest = new();
    private readonly SceneObject _host;
    private readonly VideoPlayer _player;
    /// <summary>
    /// Starts below any playing time, so a first frame at time 0 counts as new.
    /// </summary>
    private double _shownTime = -1;

    public VideoCameraFeed(string file)
    {
        _host = new SceneObject("Camera Feed Video");
        EngineObject.DontDestroyOnLoad(_host);
        _player = _host.AddComponent<VideoPlayer>();
        _player.IsLooping = true;
        _player.ErrorReceived += (_, error) => Log.Warning("[AR] The camera video cannot play: " + error);
        _player.Url = file;
        _player.Play();
    }

    public override string? Error => _player.Error;

    public override void Tick()
    {
        if (_player.Texture is not Texture2D texture || !_player.IsPrepared || _player.Time == _shownTime) return;
        int w = texture.Width, h = texture.Height;
        // An oversized frame is dropped before its time is noted, so Render keeps the last stored
        // picture, if any.
        if (w > FrameBuffer.MaxSide || h > FrameBuffer.MaxSide) return;
        _shownTime = _player.Time;
        _latest.Store(texture.GetRawTextureData(), w, h);
    }

    public override bool Render(Pose lensPose, PinholeLens lens, FrameBuffer target) => _latest.CopyTo(target);

    public override void Dispose()
    {
        if (!_host.IsDestroyed) EngineObject.Destroy(_host);
        base.Dispose();
    }
}
