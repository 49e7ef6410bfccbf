using Talven.Engine;

namespace Talven.Demos.RenderChecks;

/// <summary>Narrows its camera to the left half of the window once the first frames have drawn the whole of it.</summary>
public sealed class ViewportCheck : Component
{
    public const int FullFrames = 6;

    private int _frames;

    protected override void Update()
    {
        if (++_frames == FullFrames && GetComponent<Camera>() is { } cam) cam.Rect = new Rect(0f, 0f, 0.5f, 1f);
    }
}
