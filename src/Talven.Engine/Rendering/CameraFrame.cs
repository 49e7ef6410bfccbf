using System.Numerics;

namespace Talven.Engine;

/// <summary>One camera's part of a frame, gathered before anything is drawn: its pass, lights, shadow map and draws.</summary>
internal sealed class CameraFrame
{
    public readonly RenderContext Context = new();
    public readonly List<LightData> Lights = new();
    public readonly List<LineVertex> OverlayLines = new();
    public Camera Camera = null!;
    public RenderPass Pass;
    public Color Ambient;
    public bool Shadows;
    public ShadowPass ShadowPass;
    public Vector3 Position;

    public void Clear()
    {
        Context.Clear();
        Context.Camera = null;
        Lights.Clear();
        OverlayLines.Clear();
        Camera = null!;
    }

    /// <summary>Everything the pass draws, in the order it is drawn.</summary>
    public void AddTo(ref FrameSignature signature)
    {
        signature.Add(Pass);
        signature.Add(Ambient);
        signature.Add(Shadows);
        if (Shadows) signature.Add(ShadowPass);
        signature.Add(Lights.Count);
        foreach (var light in Lights) signature.Add(light);
        var items = Context.Items;
        signature.Add(items.Count);
        for (int i = 0; i < items.Count; i++) signature.Add(items[i]);
        signature.Add(Context.Lines);
        signature.Add(OverlayLines);
    }
}
