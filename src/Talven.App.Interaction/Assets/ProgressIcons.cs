using Talven.Engine;
using Talven.Xr.Interaction;
using static Talven.Assets.ViewerIconAssets;

namespace Talven.Assets;

/// <summary>The progress indicator's ring and its 18 operation icons: white signs on a clear ground, made once.</summary>
public static class ProgressIcons
{
    private static readonly Color Clear = new(0f, 0f, 0f, 0f);
    private static readonly Dictionary<ProgressIndicatorIcon, Sprite> Made = new();
    private static readonly Lazy<Sprite> RingSprite = new(() => Icon("Progress Ring", Clear, (x, y) => ViewerIconAssets.Ring(x, y, 0.5f, 0.5f, 0.42f, 0.5f)));

    public static Sprite Ring() => RingSprite.Value;

    public static Sprite For(ProgressIndicatorIcon icon)
    {
        if (!Made.TryGetValue(icon, out var sprite)) Made[icon] = sprite = Icon(icon.ToString(), Clear, SignOf(icon));
        return sprite;
    }

    private static Sign SignOf(ProgressIndicatorIcon icon) => icon switch
    {
        ProgressIndicatorIcon.Eye => (x, y) => Lens(x, y) && !Dot(x, y, 0.5f, 0.5f, 0.08f),
        ProgressIndicatorIcon.Hammer => (x, y) => Box(x, y, 0.25f, 0.62f, 0.75f, 0.8f) || Box(x, y, 0.45f, 0.15f, 0.55f, 0.62f),
        ProgressIndicatorIcon.Screwdriver => (x, y) => Box(x, y, 0.4f, 0.55f, 0.6f, 0.85f) || Box(x, y, 0.47f, 0.15f, 0.53f, 0.55f),
        ProgressIndicatorIcon.Wrench => (x, y) => ViewerIconAssets.Ring(x, y, 0.5f, 0.72f, 0.06f, 0.16f) && !Box(x, y, 0.45f, 0.72f, 0.55f, 0.9f) || Box(x, y, 0.45f, 0.15f, 0.55f, 0.58f),
        ProgressIndicatorIcon.Liquid => (x, y) => Dot(x, y, 0.5f, 0.4f, 0.2f) || MathF.Abs(x - 0.5f) < (0.85f - y) * 0.45f && y > 0.4f && y < 0.85f,
        ProgressIndicatorIcon.Pen => (x, y) => MathF.Abs(x - y) < 0.07f && x > 0.2f && x < 0.8f,
        ProgressIndicatorIcon.Clean => (x, y) => Box(x, y, 0.25f, 0.2f, 0.75f, 0.4f) || Box(x, y, 0.46f, 0.4f, 0.54f, 0.85f),
        ProgressIndicatorIcon.Hold => (x, y) => Box(x, y, 0.3f, 0.2f, 0.7f, 0.55f) || Box(x, y, 0.3f, 0.55f, 0.38f, 0.8f) || Box(x, y, 0.46f, 0.55f, 0.54f, 0.85f) || Box(x, y, 0.62f, 0.55f, 0.7f, 0.8f),
        ProgressIndicatorIcon.ImageDocumentation => (x, y) => Frame(x, y, 0.2f, 0.25f, 0.8f, 0.75f) || MathF.Abs(y - 0.3f - (x - 0.25f) * 0.6f) < 0.05f && x > 0.25f && x < 0.75f,
        ProgressIndicatorIcon.Inspect => (x, y) => ViewerIconAssets.Ring(x, y, 0.42f, 0.58f, 0.14f, 0.22f) || MathF.Abs(x + y - 1.05f) < 0.06f && x > 0.55f && x < 0.8f,
        ProgressIndicatorIcon.Location => (x, y) => ViewerIconAssets.Ring(x, y, 0.5f, 0.62f, 0.07f, 0.2f) || MathF.Abs(x - 0.5f) < (y - 0.15f) * 0.5f && y > 0.15f && y < 0.5f,
        ProgressIndicatorIcon.Press => (x, y) => Dot(x, y, 0.5f, 0.45f, 0.2f) || Box(x, y, 0.46f, 0.65f, 0.54f, 0.9f),
        ProgressIndicatorIcon.SendMail => (x, y) => Frame(x, y, 0.2f, 0.3f, 0.8f, 0.7f) || MathF.Abs(y - 0.7f + MathF.Abs(x - 0.5f) * 0.8f) < 0.04f && x > 0.2f && x < 0.8f,
        ProgressIndicatorIcon.VerbalCommunication => (x, y) => Lens(x, y) && y > 0.35f || MathF.Abs(x - 0.35f) < (0.35f - y) * 0.5f && y > 0.18f && y < 0.35f,
        ProgressIndicatorIcon.WaitTimer => (x, y) => ViewerIconAssets.Ring(x, y, 0.5f, 0.5f, 0.26f, 0.34f) || Box(x, y, 0.47f, 0.5f, 0.53f, 0.72f) || Box(x, y, 0.5f, 0.47f, 0.66f, 0.53f),
        ProgressIndicatorIcon.WritingDocument => (x, y) => Frame(x, y, 0.25f, 0.15f, 0.75f, 0.85f) || Box(x, y, 0.33f, 0.6f, 0.67f, 0.64f) || Box(x, y, 0.33f, 0.45f, 0.67f, 0.49f) || Box(x, y, 0.33f, 0.3f, 0.55f, 0.34f),
        ProgressIndicatorIcon.Measurement => (x, y) => Frame(x, y, 0.15f, 0.38f, 0.85f, 0.62f) || Box(x, y, 0.3f, 0.5f, 0.33f, 0.62f) || Box(x, y, 0.48f, 0.45f, 0.51f, 0.62f) || Box(x, y, 0.66f, 0.5f, 0.69f, 0.62f),
        ProgressIndicatorIcon.Key => (x, y) => ViewerIconAssets.Ring(x, y, 0.32f, 0.5f, 0.06f, 0.15f) || Box(x, y, 0.45f, 0.47f, 0.85f, 0.53f) || Box(x, y, 0.72f, 0.35f, 0.77f, 0.5f),
        _ => (x, y) => Dot(x, y, 0.5f, 0.5f, 0.2f),
    };

    private static bool Box(float x, float y, float x0, float y0, float x1, float y1) => x >= x0 && x <= x1 && y >= y0 && y <= y1;

    private static bool Frame(float x, float y, float x0, float y0, float x1, float y1) =>
        Box(x, y, x0, y0, x1, y1) && !Box(x, y, x0 + 0.05f, y0 + 0.05f, x1 - 0.05f, y1 - 0.05f);

    private static bool Dot(float x, float y, float cx, float cy, float r) => (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r;

    private static bool Lens(float x, float y) => Dot(x, y, 0.5f, 0.25f, 0.38f) && Dot(x, y, 0.5f, 0.75f, 0.38f);
}
