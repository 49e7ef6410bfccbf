using Talven.Engine;
using Talven.Platform.InputToolkit;
using Talven.Platform.Video;

namespace Talven.Platform.XR.Simulation;

/// <summary>A looping video through the player; each lens frame shows its newest picture, at the video's size.</summary>
public sealed class VideoCameraFeed : CameraFeed
{
    private readonly object _gate = new();
    private readonly SceneObject _host;
    private readonly VideoPlayer _player;
    private byte[] _rows = [];
    private int _width, _height;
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

    public string? Error => _player.Error;

    public override void Tick()
    {
        if (_player.Texture is not Texture2D texture || !_player.IsPrepared || _player.Time == _shownTime) return;
        int w = texture.Width, h = texture.Height;
        if (w > FrameBuffer.MaxSide || h > FrameBuffer.MaxSide) return;
        _shownTime = _player.Time;
        var bottomUp = texture.GetRawTextureData();
        lock (_gate)
        {
            if (_rows.Length != w * h * 4) _rows = new byte[w * h * 4];
            for (int r = 0; r < h; r++) Array.Copy(bottomUp, r * w * 4, _rows, (h - 1 - r) * w * 4, w * 4);
            _width = w;
            _height = h;
        }
    }

    public override bool Render(Pose lensPose, PinholeLens lens, FrameBuffer target)
    {
        lock (_gate)
        {
            if (_width == 0) return false;
            target.Ensure(_width, _height);
            _rows.AsSpan(0, _width * _height * 4).CopyTo(target.Pixels);
            return true;
        }
    }

    public override void Dispose()
    {
        if (!_host.IsDestroyed) EngineObject.Destroy(_host);
        base.Dispose();
    }
}
