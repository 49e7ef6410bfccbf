namespace Talven.Drawing;

/// <summary>Takes a batch of stroke points.</summary>
public delegate void AddPointsHandler(List<OrientedPoint> points);
