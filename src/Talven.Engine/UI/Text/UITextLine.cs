namespace Talven.Engine.UI;

/// <summary>One laid-out line: visible characters [Start, Start + Length), its width and its top (box space, y down).</summary>
public readonly record struct UITextLine(int Start, int Length, float Width, float Top, float Height);
