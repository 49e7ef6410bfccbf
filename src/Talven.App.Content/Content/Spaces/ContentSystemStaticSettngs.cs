using Talven.Engine;

namespace Talven.Content.Spaces;

/// <summary>Settings of the content system that hold for the whole run.</summary>
public static class ContentSystemStaticSettngs
{
    public enum RenderPipeline
    {
        Standard = 0,
        LWRP = 1,
        HDRP = 2,
    }

    static ContentSystemStaticSettngs() => StaticResets.Register("Content.ContentSystemStaticSettngs", () => CurrentRenderPipeline = RenderPipeline.Standard);

    public static RenderPipeline CurrentRenderPipeline { get; set; } = RenderPipeline.Standard;
}
