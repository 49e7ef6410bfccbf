using Talven.Backend.Http;
using Talven.Backend.Records;
using Talven.Engine;

namespace Talven.Avatars;

/// <summary>Where assembly gets equipment file records and models: the avatar loading queue, or a test's own.</summary>
public interface IAvatarEquipmentSource
{
    /// <summary>The records of these ids, in one request.</summary>
    Task<(List<BackendFileInfo> List, TalvenHttpError? Error)> FetchRecords(List<string> ids);

    /// <summary>The model of a record, switched off; none when it fails to load (the failure is logged).</summary>
    Task<SceneObject?> LoadModel(BackendFileInfo record);

    /// <summary>Gives back a model that <see cref="LoadModel"/> handed out, once the avatar no longer wears it.</summary>
    void ReleaseModel(SceneObject model) => EngineObject.Destroy(model);
}
