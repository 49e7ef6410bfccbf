namespace Talven.Platform.InputToolkit;

/// <summary>The kind of a bounds-control handle.</summary>
public enum HandleType
{
    None = 0,
    Rotation = 1,
    Scale = 2,
    Translation = 3,
}

/// <summary>What dragging a handle does, as its cursor information tells the cursor.</summary>
public enum HandleAction
{
    None = 0,
    Move = 1,
    Rotate = 2,
    Scale = 3,
}

public enum HandleAxis
{
    None = 0,
    X = 1,
    Y = 2,
    Z = 3,
}

/// <summary>Whether the box flattens along its thinnest axis (for flat content).</summary>
public enum FlattenMode
{
    Never = 0,

    /// <summary>Along the thinnest axis when it is much thinner than the others (a panel, not a cube).</summary>
    Auto = 1,

    /// <summary>Along the thinnest axis whatever the proportions.</summary>
    Always = 2,
}
