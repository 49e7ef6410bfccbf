/*
 * Adds playback state and part visibility to the base viewer record.
 */
using System.Globalization;
using Talven.Engine;

namespace Talven.Content.Spaces;

/// <summary>A placed model: its animation state and which of its parts are visible.</summary>
public class ModelViewerSetup : ContentViewerSetup
{
    public bool AnimationState = true;
    public float AnimationProgress;
    public bool AnimationReverse;
    public WrapMode AnimationWrapMode = WrapMode.Loop;
    public string? AnimationClip;
    public byte[]? ModelLayerModel;
    public Dictionary<string, bool>? SimplifiedModelLayerModel;

    /// <summary>
    /// Gives text for reading, not for parsing: the progress follows the current culture, so 0.5
    /// can appear as 0,5. The layer bytes are reported only as empty or not, and
    /// SimplifiedModelLayerModel is left out.
    /// </summary>
    public override string ToString() =>
        "AnimationState: " + AnimationState + ". \n" +
        "AnimationProgress: " + AnimationProgress.ToString(CultureInfo.CurrentCulture) + ". \n" +
        "AnimationReverse: " + AnimationReverse + ". \n" +
        "AnimationWrapMode: " + AnimationWrapMode + ". \nAnimationClip: " + AnimationClip + ". \n" +
        "ModelLayerModel - Empty?: " + (ModelLayerModel is null || ModelLayerModel.Length == 0) + ".";
}
