using System.Collections;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Foundation.Serialization;
using Talven.Foundation.State;
using Talven.Procedures.Editor;
using Talven.Procedures.Inspector;
using Talven.Procedures.Player;

namespace Talven.Procedures.Files;

/// <summary>
/// Elements of one list of the procedure model with what lives outside the document but belongs to them: the texts
/// and voice clips of their language keys and the content files of their configurations. Always passed as JSON text,
/// which the editor's copy handler and the undo records keep; the text never comes from outside the editor.
/// </summary>
public partial class CopyInfo : IDisposable
{
    [JsonConverter(typeof(CopyInfoTypes.TypeNameConverter))]
    public Type? ObjectType;

    public List<object?> Objects = new();
    public List<int> ObjectIndices = new();
    public List<LanguageCopyInfo> LanguageInfos = new();
    public List<DataCopyInfo> DataInfos = new();

    /// <summary>The record owns the voice-clip copies it names and deletes them when disposed; nothing here sets it.</summary>
    public bool OwnsSoundFiles;

    public string ToJson() => JsonHelper.ToJson(this, CopyInfoTypes.Binder, asciiOnly: false, indented: true);

    public static string PrepareForCopyOrCut(IList list, Type childType, IEnumerable<int> indices, ProcedureViewer? viewer)
    {
        var info = new CopyInfo { ObjectType = childType, ObjectIndices = indices.OrderBy(i => i).ToList() };
        var player = viewer?.procedurePlayer;
        var found = new List<(string? Key, BaseContentConfiguration? Content)>();
        foreach (int index in info.ObjectIndices)
        {
            var element = list[index];
            info.Objects.Add(element);
            FindOutsideData(element, player, found);
        }
        // Found first, copied after: the number of keys decides how the clip folders are asked.
        var clips = new CopyInfoClipListings(found.Count(f => f.Key is not null));
        foreach (var (key, content) in found)
        {
            if (key is not null) info.LanguageInfos.Add(CopyLanguage(key, player, viewer?.State, clips));
            else info.DataInfos.Add(CopyData(content!.GetContentGroup(), content.FileName, player!.LocalizedLoader!));
        }
        return info.ToJson();
    }

    private static void FindOutsideData(object? element, ProcedurePlayer? player, List<(string? Key, BaseContentConfiguration? Content)> found)
    {
        IdWalker(player).TraverseID(element, (_, obj, uid, _, _, _, isLangId) =>
        {
            if (isLangId)
            {
                if (ProcedureIDSet.RemovePrefix(uid) is { Length: > 0 } key) found.Add((key, null));
            }
            else if (obj is BaseContentConfiguration content && player?.LocalizedLoader is not null)
            {
                found.Add((null, content));
            }
            return uid;
        });
    }

    // The walk itself needs no registry; a copy outside a running player still finds the identifiers.
    private static ProcedureIDSet IdWalker(ProcedurePlayer? player) => player?.IDSet ?? new ProcedureIDSet(new Procedure(), null);

    private static LanguageCopyInfo CopyLanguage(string key, ProcedurePlayer? player, ProcedureViewerState? viewerState, CopyInfoClipListings clips)
    {
        var copy = new LanguageCopyInfo { LanguageKey = key };
        foreach (var locale in player?.SupportedLanguages ?? new List<string>())
        {
            if (viewerState?.GetLanguageDataFromLocale(locale) is not { } data) continue;
            data.GetAllInfoForKey(key, out var text, out var cache, out var clip, clips.For(data));
            copy.LanguageCodes.Add(locale);
            copy.LanguageValues.Add(text);
            copy.LanguageCaches.Add(cache);
            copy.AudioFiles.Add(clip);
        }
        return copy;
    }

    private static DataCopyInfo CopyData(LocalizedBundle.ContentGroupId group, string? fileName, LocalizedLoader loader)
    {
        var copy = new DataCopyInfo { DataKey = fileName, GroupId = group };
        string tempFolder = ProcedureContentUtility.GetEmptyTempPath();
        foreach (string bundle in loader.AllLocales)
        {
            var (found, path) = loader.GetContentPath(fileName, group, bundle);
            if (!found || path is null) continue;
            copy.DataCodes.Add(bundle);
            string folder = Path.Combine(tempFolder, bundle);
            Directory.CreateDirectory(folder);
            copy.OriginalDataFiles.Add(path);
            copy.TmpDataFiles.Add(ProcedureContentUtility.CopyFileToTempDeletedAllExtras(path, Path.Combine(folder, Path.GetFileNameWithoutExtension(path))));
        }
        return copy;
    }

    /// <summary>A record for inserting one new object: fresh identifiers, and empty texts in every language for its keys.</summary>
    public static string PrepareInsertOfNewObject(int index, object? childObject, Type childType)
    {
        var info = new CopyInfo { ObjectType = childObject?.GetType() ?? childType, Objects = { childObject }, ObjectIndices = { index } };
        var player = TalvenStateManager.GetSingleton<ProcedureManagerState>(true)?.CurrentProcedureViewer?.procedurePlayer;
        IdWalker(player).TraverseID(childObject, (set, _, uid, _, _, prefixClass, isLangId) =>
        {
            if (string.IsNullOrEmpty(uid)) uid = set.GetNextPrefixedID(prefixClass);
            if (isLangId && ProcedureIDSet.RemovePrefix(uid) is { Length: > 0 } key)
            {
                var copy = info.LanguageInfos.FirstOrDefault(l => l.LanguageKey == key);
                if (copy is null) info.LanguageInfos.Add(copy = new LanguageCopyInfo { LanguageKey = key });
                foreach (var locale in player?.SupportedLanguages ?? new List<string>())
                {
                    copy.LanguageCodes.Add(locale);
                    copy.LanguageValues.Add("");
                    copy.LanguageCaches.Add(null);
                    copy.AudioFiles.Add(null);
                }
            }
            return uid;
        });
        return info.ToJson();
    }

    /// <summary>
    /// The copy made ready for pasting at the index: identifiers still in the document renewed (and their language
    /// keys with them), consecutive positions. Null when the target list refuses it; <paramref name="ci"/> is set anyway.
    /// </summary>
    public static string? PrepareForPaste(string copiedInfo, int index, ProcedureIDSet procedureIDSet, out CopyInfo? ci, TypeInstanceTracker? list)
    {
        ci = UnpackInfo(copiedInfo);
        if (ci is null) return null;
        if (IsEventStepOperations(list))
        {
            // An event step holds one operation, without actions of its own.
            if (list!.Value is IList { Count: > 0 }) return null;
            if (ci.Objects.Count > 1) ci.Objects.RemoveRange(1, ci.Objects.Count - 1);
            if (ci.Objects.FirstOrDefault() is Operation operation)
            {
                operation.OnEnterActions.Clear();
                operation.OnExitActions.Clear();
            }
        }
        var copy = ci;
        foreach (var element in ci.Objects)
        {
            procedureIDSet.TraverseID(element, (set, _, uid, _, _, prefixClass, isLangId) =>
            {
                if (string.IsNullOrEmpty(uid) || !set.Registry.ContainsKey(uid)) return uid;
                string renewed = set.GetNextPrefixedID(prefixClass);
                if (isLangId)
                {
                    string? oldKey = ProcedureIDSet.RemovePrefix(uid), newKey = ProcedureIDSet.RemovePrefix(renewed);
                    var language = copy.LanguageInfos.FirstOrDefault(l => l.LanguageKey == oldKey);
                    if (language is not null) language.LanguageKey = newKey;
                    Log.Info(newKey + " changed from " + oldKey);
                }
                return renewed;
            });
        }
        ci.ObjectIndices = Enumerable.Range(index, ci.Objects.Count).ToList();
        return ci.ToJson();
    }

    // The operations of an event step: the node's parent is the step, whose parent is the list of event steps.
    private static bool IsEventStepOperations(TypeInstanceTracker? list) =>
        list?.Value is List<Operation?> && list.Parent?.Parent?.Value is IEnumerable<EventStep?>;

    /// <summary>The record of a text, its objects read as its element class; null when the text is no record.</summary>
    public static CopyInfo? UnpackInfo(string info)
    {
        var onePass = new CopyInfoReadConverter();
        var ci = TryReadInOnePass(info, onePass);
        if (ci is not null && onePass.ObjectsTyped) return ci;
        // Anything unusual (an element that fails, the class after the objects) takes the reader's general path,
        // which reads the objects as plain values first and reports each element that fails on its own.
        ci ??= Procedure.DeserializeProcedurePart<CopyInfo>(info);
        if (ci is null || ci.ObjectType is null || ci.ObjectType == typeof(string)) return ci;
        var reader = JsonSerializer.Create(Procedure.GetProcedureDeserializeSettings());
        for (int i = 0; i < ci.Objects.Count; i++)
            ci.Objects[i] = ci.Objects[i] is JToken token ? ReadObject(token, ci.ObjectType, reader) : null;
        return ci;
    }

    // The procedure reader's settings, the objects read as their class during the one read of the text; null on any failure.
    private static CopyInfo? TryReadInOnePass(string info, CopyInfoReadConverter onePass)
    {
        var settings = Procedure.GetProcedureDeserializeSettings();
        settings.Converters.Add(onePass);
        try
        {
            return JsonConvert.DeserializeObject<CopyInfo>(info, settings);
        }
        catch (Exception e) when (e is JsonException or ArgumentException or FormatException or InvalidCastException or OverflowException)
        {
            return null;
        }
    }

    private static object? ReadObject(JToken token, Type type, JsonSerializer reader)
    {
        try
        {
            return token.ToObject(type, reader);
        }
        catch (Exception e) when (e is JsonException or ArgumentException or FormatException or InvalidCastException or OverflowException)
        {
            Log.Error(string.Format("[ProcedureViewer] Failed to parse Procedure json as type {0} :  {1}", type, e.Message));
            return null;
        }
    }

    public int? LastIndex() => ObjectIndices is { Count: > 0 } ? ObjectIndices[^1] : null;

    public string? LastIndexAsString() => LastIndex()?.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void Dispose()
    {
        if (!OwnsSoundFiles) return;
        foreach (var language in LanguageInfos)
        foreach (var path in language.AudioFiles)
        {
            if (path is null || !InTempStore(path, "voice clip copy")) continue;
            try
            {
                File.Delete(path);
            }
            catch (Exception e)
            {
                Log.Warning("[CopyInfo] Failed to delete " + path + ": " + e.Message);
            }
        }
    }
}
