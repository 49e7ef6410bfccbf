namespace Talven.Content.Spaces;

/// <summary>A legacy stroke list as one drawing: the id its strokes were given and its file at the first revision.</summary>
public readonly record struct LegacyDrawing(string ViewerId, byte[]? Bytes);
