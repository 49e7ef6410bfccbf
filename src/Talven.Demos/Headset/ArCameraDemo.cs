/*
 * Reads QR codes from passthrough pictures without holding up the frame. Update starts one decode,
 * keeps its task, and on a later frame passes the outcome to Show. Show sets the status text and
 * places the dots through ScreenPoint, which relies on the picture size stored when that decode
 * began.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Platform.AR;
using Talven.Platform.XR.Simulation;

namespace Talven.Demos.Headset;

/// <summary>
/// Decodes the passthrough camera's newest picture on the pool, one at a time, and shows the text and
/// the three finder centres over the window.
/// </summary>
public sealed class ArCameraDemo : Component
{
    private readonly QrCodeReader _reader = new();
    private readonly CancellationTokenSource _stop = new();
    private Task<QrReadResult?>? _decoding;
    private int _decodedWidth, _decodedHeight;
    /// <summary>
    /// Starts at -1, which no count from zero up equals, so the first picture counts as new.
    /// </summary>
    private long _decodedFrame = -1;

    public PassthroughCameraAccess? Access { get; set; }

    /// <summary>The passthrough object whose picture the dots sit on.</summary>
    public PassthroughLayer? Layer { get; set; }

    public Canvas? Overlay { get; set; }

    public Label? Status { get; set; }

    public Image[] Dots { get; set; } = [];

    /// <summary>Why the chosen camera file cannot be shown, if it cannot.</summary>
    public string? Failure { get; set; }

    protected override void Update()
    {
        if ((Failure ?? ArDeviceScript.Feed?.Error) is { } failure)
        {
            SetStatus("Camera file refused: " + failure);
            return;
        }
        if (Access is null) return;
        // Collected before the next decode starts, because that start overwrites the picture size
        // ScreenPoint needs for this result.
        if (_decoding is { IsCompleted: true } done)
        {
            _decoding = null;
#pragma warning disable RS0030 // the task has completed: reading its result blocks nothing
            // A cancelled task carries no exception, so it reads as "no code found"; only a
            // faulted one shows an error.
            Show(done.IsCompletedSuccessfully ? done.Result : null, done.Exception?.GetBaseException().Message);
#pragma warning restore RS0030
        }
        // The frame count check keeps one picture from being decoded twice.
        if (_decoding is not null || Access.CurrentTexture is not { } picture || Access.FrameCount == _decodedFrame)
        {
            if (!Access.IsPlaying) SetStatus("Waiting for the passthrough camera...");
            return;
        }
        _decodedFrame = Access.FrameCount;
        _decodedWidth = picture.Width;
        _decodedHeight = picture.Height;
        _decoding = _reader.DecodeAsync(picture.GetRawTextureData(), picture.Width, picture.Height, _stop.Token);
    }

    /// <summary>
    /// Ends a decode that is still running when the component goes.
    /// </summary>
    protected override void OnDestroy() => _stop.Cancel();

    private void Show(QrReadResult? result, string? error)
    {
        if (result is null)
        {
            SetStatus(error is null ? "Looking for a QR code..." : "Decoding failed: " + error);
            foreach (var dot in Dots) dot.SceneObject.SetActive(false);
            return;
        }
        SetStatus($"QR code: \"{result.Text}\"");
        var camera = Camera.Main;
        for (int i = 0; i < Dots.Length; i++)
        {
            var at = camera is not null && i < result.ResultPoints.Length ? ScreenPoint(camera, result.ResultPoints[i]) : null;
            Dots[i].SceneObject.SetActive(at is not null);
            // Window pixels become canvas units: at a scale factor of 2, x = 600 is anchored at
            // 300.
            if (at is { } p) Dots[i].Rect().AnchoredPosition = p / (Overlay?.ScaleFactor ?? 1f);
        }
    }

    // Where a picture pixel shows on the window: its place on the passthrough picture.
    private Vector2? ScreenPoint(Camera camera, Vector2 pixel)
    {
        // Pixel (320, 240) of a 1280 by 960 picture becomes (0.25, 0.25).
        if (Layer?.PicturePoint(new Vector2(pixel.X / _decodedWidth, pixel.Y / _decodedHeight)) is not { } world) return null;
        var screen = camera.WorldToScreenPoint(world);
        // A point behind the camera would still project to a position, so it is dropped and its
        // dot hidden.
        return screen.Z <= 0f ? null : new Vector2(screen.X, screen.Y);
    }

    private void SetStatus(string text)
    {
        if (Status is not null && Status.Text != text) Status.Text = text;
    }
}
