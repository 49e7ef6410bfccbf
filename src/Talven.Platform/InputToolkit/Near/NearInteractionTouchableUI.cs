using System.Numerics;
using Talven.Engine.UI;

namespace Talven.Platform.InputToolkit;

/// <summary>
/// A world-space canvas as a touchable face: its rectangle, pushed along the canvas's forward. A touch
/// also presses the UI under the fingertip, so a poke clicks UI buttons once per push.
/// </summary>
public class NearInteractionTouchableUI : NearInteractionTouchable
{
    public NearInteractionTouchableUI() => DebounceThreshold = 0.01f;

    protected override Vector2 FaceSize() => GetComponent<RectTransform>() is { } rect ? rect.Rect.Size : Bounds;

    protected override Vector3 FaceCenter() => GetComponent<RectTransform>() is { } rect ? new Vector3(rect.Rect.Center, 0f) : LocalCenter;
}
