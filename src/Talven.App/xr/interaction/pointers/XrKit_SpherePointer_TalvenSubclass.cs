using Talven.Platform.InputToolkit;

namespace Talven.Xr.Interaction.Pointers;

/// <summary>The rig's near-grab sphere pointer; a feed-forward one only suggests poses before a grab.</summary>
public class XrKit_SpherePointer_TalvenSubclass : SpherePointer
{
    public bool IsFeedforwardPointer { get; set; }
}
