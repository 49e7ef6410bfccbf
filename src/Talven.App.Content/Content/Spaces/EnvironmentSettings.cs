/*
 * Plain audio values for a space, with their defaults and a copy constructor.
 */
using Newtonsoft.Json;

namespace Talven.Content.Spaces;

/// <summary>The environment audio of a space.</summary>
public class EnvironmentSettings
{
    public const float DefaultEnvironmentVolume = 0.8f;
    public const float DefaultSpatialFalloffDistance = 40f;
    /// <summary>
    /// The limits are only published here; the field below accepts values outside them.
    /// </summary>
    public const float MinSpatialFalloffDistance = 10f;
    public const float MaxSpatialFalloffDistance = 100f;

    public float EnvironmentAudioVolume = DefaultEnvironmentVolume;
    public bool EnvironmentAudioMuted;
    public float SpatialFalloffDistance = DefaultSpatialFalloffDistance;
    public bool SpatialFalloffEnabled = true;

    public EnvironmentSettings()
    {
    }

    /// <summary>
    /// Copies field by field, so a field added to the class must be added here too, or copies fall
    /// back to its default.
    /// </summary>
    public EnvironmentSettings(EnvironmentSettings other)
    {
        EnvironmentAudioVolume = other.EnvironmentAudioVolume;
        EnvironmentAudioMuted = other.EnvironmentAudioMuted;
        SpatialFalloffDistance = other.SpatialFalloffDistance;
        SpatialFalloffEnabled = other.SpatialFalloffEnabled;
    }

    /// <summary>
    /// Builds a new object on each read, so changing the result does not alter the defaults.
    /// </summary>
    [JsonIgnore] public static EnvironmentSettings DefaultEnvironmentSettings => new();
}
