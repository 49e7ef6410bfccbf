using System.IO.Compression;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Talven.Server.Demo;

/// <summary>
/// The demo procedure: a document with two pumps, a sign and a logo, and its language bundles as ".langzip" archives:
/// "common" with the model and the logo, "en_us" and "de_de" each with a speech dictionary and its own sign.
/// </summary>
public static class DemoProcedure
{
    public const string Title = "Demo procedure";
    public const string FileName = Title + ".tvqp";
    public const string Id = "demo-procedure";
    public const string SharedFileName = "Demo procedure (shared).tvqp";
    public const string SharedId = "demo-procedure-shared";
    public const string ModelName = "Demo pump";
    public const string SignName = "Demo sign";
    public const string LogoName = "Demo logo";
    public const string TagPrefix = "|tvq|Procedure|";
    public const string LanguageTagPrefix = "|tvq|Language|";
    public static readonly string[] Bundles = { "common", "en_us", "de_de" };

    private static readonly Dictionary<string, string> StepText = new()
    {
        ["en_us"] = "Check the pump housing and read the sign.",
        ["de_de"] = "Prüfen Sie das Pumpengehäuse und lesen Sie das Schild.",
    };

    public static List<string> Tags(string procedureId, string locale) => new() { TagPrefix + procedureId, LanguageTagPrefix + locale };

    public static string BundleFileName(string procedureId, string locale) => procedureId + "_" + locale + ".langzip";

    public static byte[] Document(string procedureId, string title)
    {
        var document = new JsonObject
        {
            ["Title"] = title,
            ["ID"] = procedureId,
            ["InternalFormatCount"] = 7,
            ["SupportedLanguages"] = new JsonArray("en_us", "de_de"),
            ["Languages"] = new JsonArray(new JsonObject { ["Locale"] = "en_us" }, new JsonObject { ["Locale"] = "de_de" }),
            ["ContentConfigurations"] = new JsonArray(Configuration("Model", ModelName, "F#pump",
                Instance("Pump left", "I#pumpleft", new Vector3(-0.55f, 0f, 2f), 20f, 1f),
                Instance("Pump right", "I#pumpright", new Vector3(0.55f, 0f, 2f), -20f, 1f))),
            ["Images"] = new JsonArray(
                Configuration("Image", SignName, "F#sign", Instance("Sign", "I#sign", new Vector3(0f, 1.35f, 2.4f), 0f, 0.8f)),
                Configuration("Image", LogoName, "F#logo", Instance("Logo", "I#logo", new Vector3(-1.3f, 1.2f, 2.3f), -25f, 0.4f))),
            ["StepGroups"] = new JsonArray(new JsonObject
            {
                ["ID"] = "Inspection",
                ["Steps"] = new JsonArray(new JsonObject { ["ID"] = "S1", ["UID"] = "S#S1" }),
            }),
        };
        return Encoding.UTF8.GetBytes(document.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }

    private static JsonObject Configuration(string type, string fileName, string uid, params JsonObject[] instances) => new()
    {
        ["ContentType"] = type,
        ["FileName"] = fileName,
        ["UID"] = uid,
        ["Instances"] = new JsonArray(instances),
    };

    private static JsonObject Instance(string alias, string uid, Vector3 position, float yaw, float scale) => new()
    {
        ["Alias"] = alias,
        ["UID"] = uid,
        ["Position"] = Vector(position),
        ["Rotation"] = Vector(new Vector3(0f, yaw, 0f)),
        ["Scale"] = Vector(new Vector3(scale)),
    };

    private static JsonObject Vector(Vector3 v) => new() { ["x"] = v.X, ["y"] = v.Y, ["z"] = v.Z };

    /// <summary>The bundle's archive: the locale's folder at the top, its files stored uncompressed.</summary>
    public static byte[] Bundle(string locale)
    {
        var files = new List<(string Path, byte[] Bytes)>();
        if (locale == "common")
        {
            files.Add(("Models/" + ModelName + ".glb", DemoGlb.Write(ModelName, DemoContentSeeder.ModelBoxes())));
            files.Add(("Images/" + LogoName + ".png", DemoSign.Logo()));
        }
        else
        {
            var speech = new JsonObject { ["S1"] = StepText[locale] };
            files.Add((locale + ".tvqv", Encoding.UTF8.GetBytes(speech.ToJsonString(new JsonSerializerOptions { WriteIndented = true }))));
            files.Add(("Images/" + SignName + ".png", DemoSign.Sign(locale)));
        }
        using var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            zip.CreateEntry(locale + "/", CompressionLevel.NoCompression);
            foreach (var (path, bytes) in files)
            {
                using var entry = zip.CreateEntry(locale + "/" + path, CompressionLevel.NoCompression).Open();
                entry.Write(bytes);
            }
        }
        return memory.ToArray();
    }
}
