using Talven.Backend.Http;
using Talven.Backend.Queue;
using Talven.Backend.Records;
using Talven.Engine;

namespace Talven.Backend.Connection;

/// <summary>
/// The loaded-object registry: one template per file version; scene objects are handed out as inactive clones,
/// any other object (a texture) is shared. Releasing the last instance destroys the template.
/// </summary>
public partial class BackendConnection
{
    /// <summary>Turns a local file into a template object (the loading system's image and model importers).</summary>
    public delegate Task<(EngineObject? Object, TalvenHttpError? Error)> InnerUnpackFunc(string localPath);

    public static string GetEtagFromFileInfo(BackendFileInfo? fileInfo) => string.IsNullOrEmpty(fileInfo?.eTag) ? "" : fileInfo.eTag;

    private static string RegistryKey(BackendFileInfo fileInfo, BackendFileInfo.FileBranch branch) =>
        fileInfo.id + "_" + branch + "_" + GetEtagFromFileInfo(fileInfo);

    // Apart from the keys of plain file gets (id + branch), which the work itself takes.
    private static string EngineObjectRequestKey(BackendFileInfo fileInfo, BackendFileInfo.FileBranch branch) =>
        "EngineObject " + fileInfo.id + branch;

    public async Task<(EngineObject? Instance, TalvenHttpError? Error)> GetEngineObject(string? preloadedPath, BackendFileInfo fileInfo,
        OperationPriority priority, ProgressHolder? progressHolder, InnerUnpackFunc unpackFunc, BackendFileInfo.FileBranch fileBranch)
    {
        progressHolder ??= new ProgressHolder("GetEngineObject");
        string key;
        TalvenHttpError? error;
        if (!string.IsNullOrEmpty(preloadedPath))
        {
            key = preloadedPath;
            (_, error) = await _runningRequests.RequestExecution(key, async (_, progress) =>
            {
                var unpackError = await UnpackFileToRegisteredEngineObject(preloadedPath, key, unpackFunc);
                progress.SetFinished();
                return unpackError is not null ? (null, unpackError) : (preloadedPath, null);
            }, progressHolder, CancellationToken.None);
        }
        else
        {
            // The key names the version the cache hands out: the newest record's entity tag. The refresh that finds it
            // runs inside the bundled work, so overlapping gets of one stale record refresh it once; all of them
            // are handed the key the work found.
            string? found;
            (found, error) = await _runningRequests.RequestExecution(EngineObjectRequestKey(fileInfo, fileBranch), async (_, progress) =>
            {
                var (latest, latestError) = await GetLatestInfo(fileInfo, priority);
                if (latestError is not null) return (null, latestError);
                var info = latest ?? fileInfo;
                string latestKey = RegistryKey(info, fileBranch);
                var (_, getError) = await GetFile(info, priority, progress, CancellationToken.None,
                    path => UnpackFileToRegisteredEngineObject(path, latestKey, unpackFunc), false, fileBranch);
                return getError is not null ? (null, getError) : (latestKey, null);
            }, progressHolder, CancellationToken.None);
            key = found ?? "";
        }
        if (error is not null) return (null, error);
        var instance = AddNewInstance(key, out var addError);
        return (instance, addError);
    }

    public async Task<TalvenHttpError?> UnpackFileToRegisteredEngineObject(string path, string key, InnerUnpackFunc unpackFunc)
    {
        if (_templateDict.TryGetValue(key, out var known))
        {
            if (known.Template)
            {
                Log.Info("[BackendCache] BACKENDCACHE already unpacked " + key);
                return null;
            }
            // Its template was destroyed behind the registry's back (a shared picture destroyed by a holder): the file
            // is unpacked anew, and what was handed out from the old one no longer counts as this key's.
            foreach (var stale in known.Instances) _instanceDict.Remove(stale);
            _templateDict.Remove(key);
        }
        Log.Info("[BackendCache] BACKENDCACHE unpacking " + key);
        var (template, error) = await unpackFunc(path);
        if (error is not null) return error;
        if (template) _templateDict[key] = (template!, new List<EngineObject>());
        return null;
    }

    public EngineObject? AddNewInstance(string key, out TalvenHttpError? error)
    {
        error = null;
        if (!_templateDict.TryGetValue(key, out var entry))
        {
            error = new TalvenHttpError(TalvenErrorStatus.NotFound, "No object registered under " + key);
            return null;
        }
        if (!entry.Template)
        {
            error = new TalvenHttpError(TalvenErrorStatus.FileContentInconsistent, "File " + key + " did not load as an object");
            return null;
        }
        EngineObject instance;
        if (entry.Template is SceneObject template)
        {
            template.SetActive(false);
            var clone = EngineObject.Instantiate(template);
            // Activated once so its components run their creation, then handed out inactive.
            clone.SetActive(true);
            clone.SetActive(false);
            instance = clone;
        }
        else
        {
            instance = entry.Template;
        }
        entry.Instances.Add(instance);
        _templateDict[key] = entry;
        _instanceDict[instance] = key;
        return instance;
    }

    public T? CloneEngineObject<T>(T instance) where T : EngineObject =>
        _instanceDict.TryGetValue(instance, out var key) ? AddNewInstance(key, out _) as T : null;

    public void ReleaseEngineObject(EngineObject? instance)
    {
        if (instance is null)
        {
            Log.Error("[BackendCache] ReleaseEngineObject called with none");
            return;
        }
        if (_instanceDict.TryGetValue(instance, out var key))
        {
            if (!_templateDict.TryGetValue(key, out var entry)) return;
            entry.Instances.Remove(instance);
            bool empty = entry.Instances.Count == 0;
            if (empty || instance is SceneObject) _instanceDict.Remove(instance);
            if (empty)
            {
                _templateDict.Remove(key);
                EngineObject.Destroy(entry.Template);
            }
        }
        else
        {
            Log.Info("[BackendCache] No key found for released object " + instance.Name);
        }
        if (instance is SceneObject) EngineObject.Destroy(instance);
    }

    /// <summary>Whether the registry holds the object as a template or a handed-out instance.</summary>
    public bool HoldsEngineObject(EngineObject engineObject) =>
        _instanceDict.ContainsKey(engineObject) || _templateDict.Values.Any(entry => ReferenceEquals(entry.Template, engineObject));

    /// <summary>Whether the object was handed out by the registry; for a scene object, that it is a clone of a template.</summary>
    public bool IsHandedOutInstance(EngineObject engineObject) => _instanceDict.ContainsKey(engineObject);

    public void ClearCachedEngineObject(string? fileId, BackendFileInfo.FileBranch fileBranch, string? eTag, string? localFilePath)
    {
        var key = !string.IsNullOrEmpty(localFilePath) ? localFilePath : fileId + "_" + fileBranch + "_" + eTag;
        if (!_templateDict.TryGetValue(key, out var entry)) return;
        foreach (var instance in entry.Instances.ToList()) ReleaseEngineObject(instance);
        _templateDict.Remove(key);
    }

    public EngineObject? InsertEngineObjectIntoCache(string localFilePath, EngineObject engineObject)
    {
        if (_templateDict.ContainsKey(localFilePath))
        {
            Log.Error("Erro: Trying to insert an existing object into the backend cache" + localFilePath);
            return null;
        }
        _templateDict[localFilePath] = (engineObject, new List<EngineObject>());
        Log.Info("[BackendCache] " + engineObject.Name + " counts as loaded from " + localFilePath);
        return engineObject;
    }

    public void RenameEngineObject(EngineObject instance, string newName)
    {
        if (!_instanceDict.TryGetValue(instance, out var key)) return;
        Log.Info("[BackendCache] Renaming key " + key + " to " + newName);
        RenameEngineObjectFilePath(key, newName);
    }

    public void RenameEngineObjectFilePath(string oldFilePath, string newName)
    {
        var folder = Path.GetDirectoryName(oldFilePath);
        var newKey = string.IsNullOrEmpty(folder)
            ? newName + Path.GetExtension(oldFilePath)
            : folder.Replace('\\', '/') + "/" + newName + Path.GetExtension(oldFilePath);
        RenameEngineObjectKeyAndName(oldFilePath, newKey, newName);
    }

    /// <summary>Moves an entry to a new key and names its objects; refuses a new key that is taken, keeping the old entry.</summary>
    public bool RenameEngineObjectKeyAndName(string oldKey, string newKey, string newName)
    {
        if (!_templateDict.TryGetValue(oldKey, out var entry)) return false;
        if (oldKey != newKey && _templateDict.ContainsKey(newKey))
        {
            Log.Error("[BackendCache] Cannot rename " + oldKey + " to " + newKey + ": the key is taken");
            return false;
        }
        entry.Template.Name = newName;
        foreach (var instance in entry.Instances)
        {
            instance.Name = newName;
            _instanceDict[instance] = newKey;
        }
        _templateDict.Remove(oldKey);
        _templateDict[newKey] = entry;
        return true;
    }

    public bool WillCauseANewObjectToLoad(BackendFileInfo fileInfo, BackendFileInfo.FileBranch fileBranch, string? preloadedPath, bool ignoreId)
    {
        if (ignoreId) return true;
        var key = !string.IsNullOrEmpty(preloadedPath) ? preloadedPath : RegistryKey(fileInfo, fileBranch);
        bool missing = !_templateDict.TryGetValue(key, out var entry);
        Log.Info("[BackendCache] BACKENDCACHE WillCauseANewObjectToLoad " + key + " missing: " + missing);
        if (missing) return true;
        if (entry.Template) return false;
        Log.Info("[BackendCache] BACKENDCACHE Key " + key + " does not have valid object but has " + entry.Instances.Count + " instances");
        return true;
    }

    internal bool IsRegistered(string key) => _templateDict.ContainsKey(key);
}
