using Newtonsoft.Json;
using Talven.Engine;

namespace Talven.TestRunner;

/// <summary>One recorded input: a left click at a screen position or a key press, after a wait.</summary>
public sealed class InputFrame
{
    [JsonProperty("click", Order = 0)] public bool click;
    [JsonProperty("key", Order = 1)] public KeyCode key;
    [JsonProperty("x", Order = 2)] public float x;
    [JsonProperty("y", Order = 3)] public float y;
    [JsonProperty("waitTime", Order = 4)] public float waitTime;
}
