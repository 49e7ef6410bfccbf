namespace Talven.Engine.UI;

/// <summary>One graphic of a canvas layer with what its ancestors apply: clipping, group alpha, raycast blocking.</summary>
internal readonly record struct GraphicEntry(Graphic Graphic, Canvas Canvas, int Depth, Rect Clip, bool HasClip, float Alpha, bool BlocksRaycasts);
