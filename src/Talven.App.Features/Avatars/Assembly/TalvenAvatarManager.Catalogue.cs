using System.Numerics;
using Talven.Backend.Records;
using Talven.Engine;
using Talven.Foundation.Serialization;
using Talven.Foundation.Util;

namespace Talven.Avatars;

// The equipment catalogue: the map of category tags to types and rules, the fit and fade settings shared by
// every avatar, and the list of procedures whose protective equipment every avatar in the room wears.
public partial class TalvenAvatarManager
{
    public const string ProcedurePPEKey = "ProcedurePPE";

    /// <summary>One category of equipment and its rules; set in the scene, or made by code with these defaults.</summary>
    [Serializable]
    public sealed class EquipmentEntry
    {
        public EquipmentType EType;
        public string CategoryName = "";
        public string[] CategoryTags = [];
        public string[] BlockedRenderers = [];
        public EquipmentType[] Overshadowed = [];
        public bool FadeOutOnSelf;
        public bool NearCameraObject;
    }

    public Vector3 SmallScale = Vector3.One;
    public Vector3 SmallOffset = Vector3.Zero;
    public Vector3 LargeScale = Vector3.One;
    public Vector3 LargeOffset = Vector3.Zero;
    public Vector3 ChinOffset = Vector3.Zero;
    public Vector3 BaseBeardOffset = Vector3.Zero;
    public Vector3 UpLipOffset = Vector3.Zero;
    public Vector3 BeardBigChinOffset = Vector3.Zero;
    public float StubbleMipmapBias = -1f;
    public Vector3 MaskOffset = Vector3.Zero;
    public Vector3 BaseMaskOffset = Vector3.Zero;
    public Vector3 SelfBackOffset = Vector3.Zero;
    public float FadeStart = 1f;
    public float FadeEnd = 5f;
    public Material? StubbleMaterial;
    public List<EquipmentEntry> EquipmentMap = new();

    private Func<string?, BackendFileInfo?>? _infoGetterFunc;
    private Func<BackendFileInfo, SceneObject?>? _modelGetterFunc;

    /// <summary>The first category tag of the list; null when there is none.</summary>
    public string? GetCategoryTag(List<string>? tags)
    {
        if (tags is null) return null;
        foreach (var tag in tags)
            if (AvatarEquipmentTags.IsCategoryTag(tag)) return tag;
        return null;
    }

    public EquipmentEntry? EquipmentEntryFromTag(string? tag)
    {
        if (tag is null) return null;
        foreach (var entry in EquipmentMap)
        {
            if (Array.IndexOf(entry.CategoryTags, tag) < 0) continue;
            Log.Info("[Avatars] Found category " + entry.CategoryName);
            return entry;
        }
        return null;
    }

    /// <summary>The category tags of every entry of these types, entry by entry in map order; duplicates kept.</summary>
    public List<string> TagsFromEquipmentType(EquipmentType[] types)
    {
        var tags = new List<string>();
        foreach (var entry in EquipmentMap)
            if (Array.IndexOf(types, entry.EType) >= 0) tags.AddRange(entry.CategoryTags);
        return tags;
    }

    /// <summary>While a procedure player has handed its lookups over.</summary>
    public bool IsInProcedureEnvironment() => _infoGetterFunc is not null;

    /// <summary>Keeps both lookups (either may be none); a new equipment lookup rebuilds every avatar, clearing does not.</summary>
    public void SetProcedureCallbacks(Func<string?, BackendFileInfo?>? getInfoFromId, Func<BackendFileInfo, SceneObject?>? getObjectFromInfo)
    {
        _infoGetterFunc = getInfoFromId;
        _modelGetterFunc = getObjectFromInfo;
        if (getInfoFromId is not null) UpdateAllAvatars();
    }

    /// <summary>
    /// The room's list of procedures whose equipment avatars wear. Only what the master wrote counts, and a value
    /// that does not read as a list of ids reads as an empty list, so no peer can stop another's avatars.
    /// </summary>
    public List<string> GetProcedureIds()
    {
        if (_infoGetterFunc is null) return new List<string>();
        if (_matchMaker is not { } matchMaker || !matchMaker.TryGetRoomProperty<string?>(ProcedurePPEKey, out var json, null) || json is null)
        {
            Log.Info("[Avatars] No procedureIds ");
            return new List<string>();
        }
        if (!matchMaker.IsRoomPropertyFromMaster(ProcedurePPEKey))
        {
            Log.Warning("[Avatars] Ignored procedureIds not written by the master client: " + json);
            return new List<string>();
        }
        Log.Info("[Avatars] Got procedureIds " + json);
        try
        {
            return JsonHelper.FromJson<List<string>?>(json) ?? new List<string>();
        }
        catch (Newtonsoft.Json.JsonException e)
        {
            Log.Warning("[Avatars] procedureIds that do not read as a list are ignored: " + e.Message);
            return new List<string>();
        }
    }

    public List<BackendFileInfo> GetProcedureInfos()
    {
        var ids = GetProcedureIds();
        Log.Info("[Avatars] GetProcedureInfos from list " + ids.ToStringList());
        var infos = new List<BackendFileInfo>();
        foreach (var id in ids)
        {
            if (_infoGetterFunc?.Invoke(id) is { } info) infos.Add(info);
            else Log.Info("[Avatars] Could not find info for id " + id + (_infoGetterFunc is null ? " InfoGetter NULL" : _infoGetterFunc.Method.Name));
        }
        return infos;
    }

    /// <summary>A procedure equipment record's model, from the player's lookup.</summary>
    public SceneObject? GetProcedureModel(BackendFileInfo? info)
    {
        Log.Info("[Avatars] GetProcedureModel from " + (info is null ? " NULL " : info.id));
        return info is { IsSpecialProcedureInfo: true } && _modelGetterFunc is not null ? _modelGetterFunc(info) : null;
    }

    /// <summary>On the master client: adds the id (again, when it is listed already) and publishes the list.</summary>
    public void AddProcedureEquipment(string procedureId)
    {
        if (!IsMasterClient)
        {
            Log.Info("[Avatars] Not adding procedure equipment on client");
            return;
        }
        Log.Info("[Avatars] AddProcedureEquipment " + procedureId);
        var ids = GetProcedureIds();
        ids.Add(procedureId);
        SendProcedureIdList(ids);
    }

    /// <summary>On the master client: removes the first occurrence of the id and publishes the list.</summary>
    public void RemoveProcedureEquipment(string procedureId)
    {
        if (!IsMasterClient) return;
        Log.Info("[Avatars] Remove procedure equipment " + procedureId);
        var ids = GetProcedureIds();
        ids.Remove(procedureId);
        SendProcedureIdList(ids);
    }

    public void ClearProcedureEquipment() => SendProcedureIdList(new List<string>());

    public void SendProcedureIdList(List<string> ids)
    {
        if (!IsMasterClient) return;
        string json = JsonHelper.ToJson(ids);
        Log.Info("[Avatars] Sending procedureIds " + json);
        _matchMaker?.SetRoomProperties(new Dictionary<string, string> { [ProcedurePPEKey] = json });
    }

    /// <summary>Any room property change dresses the avatars again; each avatar compares its ids with its last request.</summary>
    public void OnRoomOptionsChanged(Dictionary<string, string> changed) => UpdateAllAvatars();

    /// <summary>Without a room every client is its own master.</summary>
    private bool IsMasterClient => _matchMaker?.IsMasterClient ?? true;
}
