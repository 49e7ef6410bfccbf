using System.Numerics;
using Talven.Engine;

namespace Talven.Xr.Interaction;

/// <summary>
/// The ring drawn beside a highlighted object to show where it goes. Its renderers are guidance, not part of
/// the object, so highlights and size measurements leave them out.
/// </summary>
public interface IHighlightPlacementIndicator
{
    void Setup(Vector3 offset, bool useBoundsCenterAsHighlightIndicator, HighlightSettings settings);

    void Show();

    void Hide();

    void SetPosition(Bounds bounds, Transform objectTransform);

    SceneObject SceneObject { get; }

    bool IgnoreHighlighting { get; }

    bool ShowCircleIndicator { set; }

    bool ShowArrows { set; }
}
