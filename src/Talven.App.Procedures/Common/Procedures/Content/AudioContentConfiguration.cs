using Talven.Procedures.Files;
using Talven.Foundation.Display;

namespace Talven.Common.Procedures;

/// <summary>A sound file of the procedure.</summary>
[DisplayTitle("Audio", "AudioContent")]
public class AudioContentConfiguration : BaseContentConfiguration
{
    /// <summary>The sound was generated from text by speech synthesis.</summary>
    [HideInEditor]
    public bool GenerateFromText;

    public override LocalizedBundle.ContentGroupId GetContentGroup() =>
        GenerateFromText ? LocalizedBundle.ContentGroupId.Voice : LocalizedBundle.ContentGroupId.Audio;
}
