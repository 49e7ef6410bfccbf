/*
 * Averages unscaled frame times and writes the frame rate and milliseconds to a label, after a
 * waiting text during the first second.
 */
using System.Globalization;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Foundation.Util;

/// <summary>Shows the smoothed frame rate, coloured by how low it is.</summary>
public class FramerateDisplay : Component
{
    public const string WAIT = "<i>...calculating <b>FPS</b>...</i>";
    public const string RED = "<color=#E57373><b>FPS: {0:0.}</b> ({1:0.0} ms)</color>";
    public const string ORANGE = "<color=#FFB74D><b>FPS: {0:0.}</b> ({1:0.0} ms)</color>";
    public const string BLACK = "<color=#000000><b>FPS: {0:0.}</b> ({1:0.0} ms)</color>";

    [SerializeField] public Label? fps;

    private float _deltaTime;
    private float _elapsedTime;
    private float _msec;
    private float _fps;

    protected override void Update() => Tick(Time.UnscaledDeltaTime, Time.FrameCount);

    internal void Tick(float frameTime, int frameCount)
    {
        // Each frame moves the average a tenth of the way to the new time. It starts from zero, so
        // early values are too small to show.
        _deltaTime += (frameTime - _deltaTime) * 0.1f;
        _elapsedTime += frameTime;
        if (_elapsedTime <= 1f)
        {
            if (fps != null) fps.Text = WAIT;
            return;
        }
        // The text is rebuilt on every third frame only.
        if (frameCount % 3 != 0 || fps == null) return;
        _msec = _deltaTime * 1000f;
        _fps = 1f / _deltaTime;
        // An average of 0.04 s gives 25 FPS and 40 ms, shown in orange; exactly 29 is already
        // black.
        string format = _fps < 15f ? RED : _fps < 29f ? ORANGE : BLACK;
        fps.Text = string.Format(CultureInfo.InvariantCulture, format, _fps, _msec);
    }
}
