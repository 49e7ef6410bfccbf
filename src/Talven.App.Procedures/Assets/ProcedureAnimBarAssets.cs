using System.Numerics;
using Talven.Content.Viewers.Media;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Procedures.Editor;

namespace Talven.Assets;

/// <summary>
/// The builder's animation preview bar at the foot of its canvas: clip choice, play, pause, loop, play once, the scrub
/// slider and the time. It stays hidden until configured content carries animations.
/// </summary>
public static class ProcedureAnimBarAssets
{
    private static readonly Color BarColor = new(0.11f, 0.13f, 0.18f, 0.94f);

    public static ProcedureAnimController Create(Transform canvas)
    {
        var so = UIObject.Create("Animation Bar", canvas);
        so.SetActive(false);
        so.Rect().SetPlacement(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 16f), new Vector2(760f, 52f));
        UIFactory.CreatePanel(so.Transform, "Background").Color = BarColor;
        var bar = so.AddComponent<ProcedureAnimController>();

        var clips = UIFactory.CreateDropdown(so.Transform, null, "Clips");
        Place(clips.Rect(), 8f, 200f);
        bar._animSelectDropdown = clips;
        // Play and pause share a place, as do loop and play once: the bar shows one of each pair.
        bar._playButton = Button(so.Transform, "Play", 216f);
        bar._pauseButton = Button(so.Transform, "Pause", 216f);
        bar._loopButton = Button(so.Transform, "Loop", 300f);
        bar._playOnceButton = Button(so.Transform, "Once", 300f);

        var plain = UIFactory.CreateSlider<MouseEventsSlider>(so.Transform, "Progress Bar");
        Place(plain.Rect(), 392f, 240f);
        bar._progressBar = plain;
        var time = UIFactory.CreateLabel(so.Transform, "0:00 / 0:00", 16f, "Time");
        // Light on the dark bar.
        time.Color = new Color(0.93f, 0.95f, 0.98f);
        Place(time.Rect(), 640f, 112f);
        time.Alignment = TextAnchor.MiddleLeft;
        bar._totalTimeText = time;
        return bar;
    }

    private static Button Button(Transform parent, string text, float x)
    {
        var button = UIFactory.CreateButton(parent, text, text);
        Place(button.Rect(), x, 76f);
        return button;
    }

    private static void Place(RectTransform rect, float x, float width) =>
        rect.SetPlacement(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(x, 0f), new Vector2(width, 36f));
}
