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

    /// <summary>
    /// MD5 (base64) of the documents earlier seeds wrote, never edited since (the first seed: one step without
    /// operations, so the builder and the inspector had no operation rows to show); the seeder renews them.
    /// </summary>
    public static readonly IReadOnlySet<string> OutdatedDocumentMd5s = new HashSet<string>(StringComparer.Ordinal)
    {
        "Gj/y1Zyg+5ONEbnMaeBi1g==",
        "qRA62tCTIdaiNqgUpDcXqw==",
    };

    /// <summary>The guidance of each step by its id, per language.</summary>
    private static readonly Dictionary<string, Dictionary<string, string>> StepTexts = new()
    {
        ["en_us"] = new()
        {
            ["S1"] = "Check the pump housing and read the sign.",
            ["S2"] = "Press the right pump to check its housing too.",
            ["S3"] = "Hand the pumps over: wait for the sign-off.",
            ["S4"] = "Answer the question.",
            ["Q4"] = "Which pump did you press first?",
            ["A4left"] = "Left",
            ["A4right"] = "Right",
        },
        ["de_de"] = new()
        {
            ["S1"] = "Prüfen Sie das Pumpengehäuse und lesen Sie das Schild.",
            ["S2"] = "Drücken Sie die rechte Pumpe, um auch ihr Gehäuse zu prüfen.",
            ["S3"] = "Übergeben Sie die Pumpen: Warten Sie auf die Freigabe.",
            ["S4"] = "Beantworten Sie die Frage.",
            ["Q4"] = "Welche Pumpe haben Sie zuerst gedrückt?",
            ["A4left"] = "Links",
            ["A4right"] = "Rechts",
        },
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
            ["StepGroups"] = new JsonArray(
                new JsonObject
                {
                    ["ID"] = "Inspection",
                    ["Steps"] = new JsonArray(Step("S1", Press("O#press1", "pumpleft")), Step("S2", WithEnterActions(Slide("O#slide2", "pumpright", 0.4f),
                        new JsonObject
                        {
                            ["Type"] = "Transform", ["Target"] = "pumpright", ["Position"] = Vector(new Vector3(0f, 0.3f, 0f)), ["IsRelativePosition"] = true,
                            ["Rotation"] = Vector(new Vector3(0f, 90f, 0f)), ["IsRelativeRotation"] = true, ["Duration"] = 1,
                        },
                        new JsonObject { ["Type"] = "Visibility", ["Target"] = "logo", ["Style"] = "Disable" }))),
                },
                new JsonObject
                {
                    ["ID"] = "Handover",
                    ["Steps"] = new JsonArray(Step("S3", new JsonObject
                    {
                        ["Type"] = "Wait", ["UID"] = "O#wait3", ["WaitFor"] = "Duration", ["Duration"] = 1,
                        // The handover marks the left pump checked, shows the logo on the sign and turns the right pump's dial.
                        ["OnEnterActions"] = new JsonArray(
                            new JsonObject
                            {
                                ["Type"] = "Material", ["Target"] = "pumpleft/Housing", ["Duration"] = 1,
                                ["BaseColor"] = new JsonObject { ["r"] = 40, ["g"] = 190, ["b"] = 60, ["a"] = 255 },
                            },
                            new JsonObject { ["Type"] = "Image", ["Target"] = "sign", ["FileName"] = "logo" },
                            new JsonObject { ["Type"] = "Animation", ["Target"] = "pumpright", ["AnimationName"] = "Dial turn", ["EndFrame"] = 12 }),
                    }),
                        Step("S4", Quiz("O#quiz4", "Q4", ("A4left", true), ("A4right", false)))),
                }),
        };
        return Encoding.UTF8.GetBytes(document.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }

    private static JsonObject Step(string id, JsonObject operation) => new()
    {
        ["ID"] = id,
        ["UID"] = "S#" + id,
        ["Operations"] = new JsonArray(operation),
    };

    private static JsonObject WithEnterActions(JsonObject operation, params JsonObject[] actions)
    {
        operation["OnEnterActions"] = new JsonArray(actions);
        return operation;
    }

    // The instance slid along its parent's X by that distance (on the desk: one click, then the glide).
    private static JsonObject Slide(string uid, string target, float distance) =>
        new() { ["Type"] = "Transform", ["UID"] = uid, ["Target"] = target, ["Mode"] = "Move", ["Axis"] = "X", ["Distance"] = distance };

    // A press of an instance, named by its short id.
    private static JsonObject Press(string uid, string target) => new() { ["Type"] = "Press", ["UID"] = uid, ["Target"] = target };

    // A question in front of the pumps, its answers named by language keys.
    private static JsonObject Quiz(string uid, string question, params (string Key, bool Correct)[] answers)
    {
        var list = new JsonArray();
        foreach (var (key, correct) in answers) list.Add(new JsonObject { ["AnswerID"] = "F#" + key, ["Correct"] = correct });
        return new JsonObject
        {
            ["Type"] = "Quiz",
            ["UID"] = uid,
            ["QuestionID"] = "F#" + question,
            ["Position"] = Vector(new Vector3(0f, 1.2f, 0.5f)),
            ["Rotation"] = Vector(Vector3.Zero),
            ["Answers"] = list,
        };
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
            files.Add(("Models/" + ModelName + ".glb", DemoGlb.Write(ModelName, DemoContentSeeder.ModelBoxes(), DemoContentSeeder.ModelClips())));
            files.Add(("Images/" + LogoName + ".png", DemoSign.Logo()));
        }
        else
        {
            var speech = new JsonObject();
            foreach (var (key, text) in StepTexts[locale]) speech[key] = text;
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
