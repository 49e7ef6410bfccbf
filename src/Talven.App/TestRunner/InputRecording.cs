using Newtonsoft.Json;

namespace Talven.TestRunner;

/// <summary>A recorded test: its inputs in the order they were made.</summary>
public sealed class InputRecording
{
    [JsonProperty("inputs")] public List<InputFrame> inputs = new();

    public static readonly JsonSerializerSettings Settings = new()
    {
        // Files come from a shared repository: plain data only, no type names.
        TypeNameHandling = TypeNameHandling.None,
        MissingMemberHandling = MissingMemberHandling.Ignore,
    };

    public string ToJson() => JsonConvert.SerializeObject(this, Formatting.Indented, Settings);

    public static InputRecording FromJson(string text) => JsonConvert.DeserializeObject<InputRecording>(text, Settings) ?? new InputRecording();
}
