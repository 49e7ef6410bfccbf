using System.Collections;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Player;

namespace Talven.Procedures.Files;

public partial class CopyInfo
{
    /// <summary>Inserts the objects at their positions, registers their identifiers and puts their texts and files back.</summary>
    public bool DoInsert(IList? list, ProcedurePlayer player, ProcedureViewerState viewerState,
        Action<int, object?>? preHook = null, Action<int, object?>? postHook = null)
    {
        if (list is null)
        {
            Log.Error("[CopyInfo] Attempt to paste into empty list");
            return false;
        }
        var idSet = IdWalker(player);
        for (int k = 0; k < ObjectIndices.Count && k < Objects.Count; k++)
        {
            // A list shorter than when the copy was made (changed outside the stack) takes the element at its end.
            int p = Math.Clamp(ObjectIndices[k], 0, list.Count);
            var e = Objects[k];
            preHook?.Invoke(p, e);
            list.Insert(p, e);
            postHook?.Invoke(p, e);
            idSet.TraverseID(list[p], (set, obj, uid, field, _, _, _) =>
            {
                if (!string.IsNullOrEmpty(uid)) set.RegisterPrefixedId(uid, obj, field);
                return uid;
            });
        }
        if (LanguageInfos.Count > 0)
        {
            var clips = new CopyInfoClipListings(LanguageInfos.Count);
            foreach (var language in LanguageInfos)
            for (int i = 0; i < language.LanguageCodes.Count; i++)
            {
                string? locale = language.LanguageCodes[i];
                if (viewerState.GetLanguageDataFromLocale(locale) is not { } data)
                {
                    Log.Error("[CopyInfo] Attempt to paste into empty language data " + locale);
                    continue;
                }
                string? clip = At(language.AudioFiles, i);
                if (clip is not null && !InTempStore(clip, "voice clip copy")) continue;
                UpdateKey(data, language.LanguageKey, At(language.LanguageValues, i), At(language.LanguageCaches, i), clip, clips);
            }
            SaveAllLanguages(player, viewerState);
        }
        foreach (var data in DataInfos)
        for (int i = 0; i < data.DataCodes.Count; i++)
        {
            if (!TryBundleFile(data, i, player, out var bundle, out var original)) continue;
            string? backup = At(data.TmpDataFiles, i);
            if (backup is null || !InTempStore(backup, "content file backup")) continue;
            // A file still on disk was kept for another record (or is the pasted copy's own); it stays as it is.
            if (!File.Exists(original))
            {
                Directory.CreateDirectory(Path.GetDirectoryName(original)!);
                ProcedureContentUtility.RestoreFileAllExtensions(backup, original, false);
            }
            bundle.AddFileToDictionary(original, false);
        }
        return true;
    }

    /// <summary>Removes the objects (from the back, so earlier positions stay valid) with their identifiers, texts and files.</summary>
    public void DoDelete(IList? list, ProcedurePlayer player, ProcedureViewerState viewerState,
        Action<int, object?>? preHook = null, Action<int, object?>? postHook = null)
    {
        if (list is null)
        {
            Log.Error("[CopyInfo] Attempt to delete from empty list");
            return;
        }
        var idSet = IdWalker(player);
        for (int k = ObjectIndices.Count - 1; k >= 0; k--)
        {
            int p = ObjectIndices[k];
            var e = list[p];
            preHook?.Invoke(p, e);
            idSet.TraverseID(e, (set, _, uid, _, _, _, _) =>
            {
                if (!string.IsNullOrEmpty(uid)) set.UnRegisterPrefixedId(uid);
                return uid;
            });
            list.RemoveAt(p);
            postHook?.Invoke(p, e);
        }
        if (LanguageInfos.Count > 0)
        {
            var clips = new CopyInfoClipListings(LanguageInfos.Count);
            foreach (var language in LanguageInfos)
            foreach (var locale in language.LanguageCodes)
            {
                if (viewerState.GetLanguageDataFromLocale(locale) is not { } data)
                {
                    Log.Error("[CopyInfo] Language " + locale + " could not be found.");
                    continue;
                }
                UpdateKey(data, language.LanguageKey, null, null, null, clips);
            }
            SaveAllLanguages(player, viewerState);
        }
        var stillNamed = DataInfos.Count > 0 ? FilesNamedBy(player.CurrentProcedure) : null;
        foreach (var data in DataInfos)
        for (int i = 0; i < data.DataCodes.Count; i++)
        {
            // A pasted copy keeps its file name: the file stays while any record of the procedure names it.
            if (stillNamed!.Contains((data.GroupId, data.DataKey ?? ""))) continue;
            if (!TryBundleFile(data, i, player, out _, out var original)) continue;
            player.LocalizedLoader!.DeleteFileFromBundle(data.DataCodes[i]!, original);
            // The backup stays in the store, so a later insert can restore the file.
            ProcedureContentUtility.DeleteAllExtensions(original);
        }
    }

    /// <summary>The files the procedure's content records name, by content group.</summary>
    private static HashSet<(LocalizedBundle.ContentGroupId, string)> FilesNamedBy(Procedure? procedure)
    {
        var named = new HashSet<(LocalizedBundle.ContentGroupId, string)>();
        TraverseInfo.SimpleTraverse(procedure, o =>
        {
            if (o is BaseContentConfiguration { FileName: { Length: > 0 } name } content) named.Add((content.GetContentGroup(), name));
        }, false);
        return named;
    }

    // A key that cannot name a clip file is refused by the language data; the other keys go on.
    private static void UpdateKey(ProcedureLanguageData data, string? key, string? text, string? cache, string? clip, CopyInfoClipListings clips)
    {
        if (string.IsNullOrEmpty(key)) return;
        try
        {
            data.UpdateAllInfoForKey(key, text, cache, clip, clips.For(data));
        }
        catch (ArgumentException e)
        {
            Log.Error("[CopyInfo] " + e.Message);
        }
    }

    private static void SaveAllLanguages(ProcedurePlayer player, ProcedureViewerState viewerState)
    {
        foreach (var locale in player.SupportedLanguages)
        {
            if (viewerState.GetLanguageDataFromLocale(locale) is not { } data)
            {
                Log.Error("[CopyInfo] Attempt to save empty language data " + locale);
                continue;
            }
            try
            {
                data.SaveDictionaries();
            }
            catch (InvalidDataException e)
            {
                Log.Error(e.Message);
            }
        }
    }

    /// <summary>The bundle of entry i and its file, when the file lies inside that bundle's folder.</summary>
    private static bool TryBundleFile(DataCopyInfo data, int i, ProcedurePlayer player, out LocalizedBundle bundle, out string original)
    {
        bundle = null!;
        original = At(data.OriginalDataFiles, i) ?? "";
        string? code = data.DataCodes[i];
        var found = code is null ? null : player.LocalizedLoader?.GetBundle(code);
        if (found is null)
        {
            Log.Error("[CopyInfo] No language bundle " + code + " for " + data.DataKey);
            return false;
        }
        if (original.Length == 0 || !ProcedurePathNames.IsInside(original, found.BundlePath))
        {
            Log.Error("[CopyInfo] The content file '" + original + "' is not inside the bundle " + code + "; it is skipped.");
            return false;
        }
        bundle = found;
        return true;
    }

    private static bool InTempStore(string path, string what)
    {
        if (ProcedurePathNames.IsInside(path, ProcedureContentUtility.TempDeletedFileFolder!)) return true;
        Log.Error("[CopyInfo] The " + what + " '" + path + "' is not inside the temporary store; it is skipped.");
        return false;
    }

    private static string? At(List<string?> list, int i) => i < list.Count ? list[i] : null;
}
