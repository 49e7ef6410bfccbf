using Newtonsoft.Json;
using Talven.Foundation.Serialization;

namespace Talven.ContentSystem;

/// <summary>The session-wide settings the master client's copy decides.</summary>
public sealed class State
{
    /// <summary>Participants may draw strokes in free 3D space.</summary>
    public bool ThreeDeeDrawingAllowed = true;

    public string ToJson() => JsonHelper.ToJson(this, false, TypeNameHandling.Auto, NullValueHandling.Include);

    public static State? FromJson(string json) => JsonHelper.FromJson<State>(json);
}
