namespace Talven.Content.Spaces;

/// <summary>Content kinds as 32-bit flags.</summary>
[Flags]
public enum ContentType
{
    Undefined = 1,
    Image = 2,
    Video = 4,
    Model = 8,
    Document = 16,
    Text = 32,
    ContentSpaceSave = 64,
    ScenarioSave = 128,
    IotSave = 256,
    IotDataDisplay = 512,
    EmptyViewer = 1024,
    Addressable = 2048,
    FileIndex = 4096,
    Drawing = 8192,
    IotDashboard = 16384,
    WebBrowser = 32768,
    Portal = 65536,
    Animation = 131072,
    Procedure = 262144,
    LanguageZip = 524288,
    Measurement = 1048576,
    WorldMap = 2097152,
    Audio = 4194304,
    Voice = 8388608,
    All = -1,
}
