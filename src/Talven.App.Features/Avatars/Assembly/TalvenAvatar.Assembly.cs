/*
 * Turns the avatar's wanted ids into worn equipment, one run at a time behind a mutex. A run
 * fetches the records, lets the last file claim each category, loads the models, splits them into
 * components and filters these by type. Only then does it strip the rig and attach, so the old
 * parts stay on while the new ones load. _currentlyEquipped and _currentlyDisabled carry what a
 * run added and switched off to the next run's reset, and _componentsToDestroy holds replaced
 * models until the new parts are on. A model belongs to the one component whose Model is set; the
 * file's other components reach it through Parent.
 */
using Talven.AppState;
using Talven.Backend.Records;
using Talven.Engine;
using Talven.Foundation.Util;

namespace Talven.Avatars;

// The assembly run: ids to records, one file per category, models, components, drops, then attaching onto the bare rig.
public partial class TalvenAvatar
{
    /// <summary>One assembly run after any run under way; it never fails, errors are logged.</summary>
    public async Task UpdateComponents()
    {
        // The wait stands outside the try, so the finally block releases only a mutex that was
        // really taken. A queued call reads the ids when its turn comes, not when it was made.
        await _componentMutex.WaitAsync();
        try
        {
            await UpdateComponentsBody();
        }
        catch (Exception e)
        {
            Log.Error("[Avatars] Failed to update components " + e.Message);
        }
        finally
        {
            _componentMutex.Release();
        }
    }

    private async Task UpdateComponentsBody()
    {
        if (PlatformState.IsQuitting || !this) return;
        if (_avatarManager is not { } manager) return;
        // Avatar ids go first and equipment or procedure ids after them, so the latter win a
        // category that both claim. An active procedure replaces the equipment ids altogether.
        var ids = new List<string>(_avatarIds);
        if (_procedureActiveState is { } procedures && procedures.ActiveProcedureInSpace.Value) ids.AddRange(manager.GetProcedureIds());
        else ids.AddRange(_equipmentIds);
        // The comparison minds the order, because the order decides which file wins a category. An
        // empty request is not treated as a repeat, so it still goes on and strips the avatar down
        // to the bare rig.
        if (_latestRequestedIds.Count > 0 && ids.SequenceEqual(_latestRequestedIds, StringComparer.Ordinal)) return;
        _latestRequestedIds = new List<string>(ids);

        var field = State.LoadState;
        // A run that starts from Ready becomes LoadingOver and keeps the present look; a start
        // from another state becomes Loading and turns the visuals gray.
        field.Set(field.Value == LoadingState.Ready ? LoadingState.LoadingOver : LoadingState.Loading);
        if (field.Value == LoadingState.Loading) SetGrayVisuals();
        ResetFaceTexture();

        var components = new List<AvatarComponent>();
        if (ids.Count > 0)
        {
            var source = manager.EquipmentSource;
            if (source is null)
            {
                Log.Error("[Avatars] The avatar manager has no loading queue for equipment");
                return;
            }
            var (records, error) = await source.FetchRecords(ids);
            if (error is not null)
            {
                Log.Error("[Avatars] " + error.ErrorText);
                return;
            }
            if (!this) return;
            // Works on a list of its own, so that adding the procedure infos does not change the
            // one the source handed out.
            records = new List<BackendFileInfo>(records);
            records.AddRange(manager.GetProcedureInfos());
            var byId = new Dictionary<string, BackendFileInfo>(StringComparer.Ordinal);
            // A repeated id keeps its last record, so a procedure info overrides a fetched record
            // with the same id. Records without an id cannot be looked up and are left out.
            foreach (var record in records)
                if (record.id is { } id) byId[id] = record;

            var categories = PickFilesByCategory(ids, byId);
            // A file with two category tags can stand in the table twice. Comparing by reference
            // loads its model once, and GetComponentsFromModel then makes the components for its
            // categories together.
            var loaded = new HashSet<BackendFileInfo>(ReferenceEqualityComparer.Instance);
            foreach (var record in categories.Values)
            {
                if (!loaded.Add(record)) continue;
                if (record.IsSpecialProcedureInfo)
                {
                    components.AddRange(GetComponentsFromModel(record, manager.GetProcedureModel(record)));
                    continue;
                }
                var model = await source.LoadModel(record);
                if (!this)
                {
                    // The avatar went while the model loaded: nothing may keep what it fetched.
                    ReleaseModel(model);
                    foreach (var c in components) ReleaseModel(c.Model);
                    return;
                }
                components.AddRange(GetComponentsFromModel(record, model));
            }

            // The blocked types are collected from all components before the first one is dropped.
            // If A overshadows B and B overshadows C, both B and C go, even though B itself is not
            // worn.
            var blocked = new HashSet<EquipmentType>();
            foreach (var c in components) blocked.UnionWith(c.Entry.Overshadowed);
            var kept = new List<AvatarComponent>();
            var dropped = new List<AvatarComponent>();
            foreach (var c in components)
            {
                // A null list allows every type, while an empty one allows none.
                bool allowed = _allowedEquipment is null || Array.IndexOf(_allowedEquipment, c.EType) >= 0;
                (!blocked.Contains(c.EType) && allowed ? kept : dropped).Add(c);
            }
            foreach (var c in dropped)
            {
                // A dropped first category hands the file's model to a kept later one, which still attaches from it.
                if (kept.FirstOrDefault(k => k.Parent == c) is { } heir)
                {
                    (heir.Model, heir.Info, c.Model) = (c.Model, c.Info, null);
                    // With categories A, B and C in one file and only A dropped, B takes the model
                    // and loses its parent, and C now points to B. DestroyComponent then finds no
                    // model on A and leaves the shared one alone.
                    foreach (var k in kept) if (k.Parent == c) k.Parent = k == heir ? null : heir;
                }
                DestroyComponent(c);
            }
            components = kept;
        }

        // Colours and fades follow this call, because the new parts exist only after it and the
        // reset inside it restores the original materials.
        UpdateComponents(components);
        if (_latestSettings is not null) UpdateColors(_latestSettings);
        if (SelfMode) UpdateFades();
        field.Set(LoadingState.Ready);
    }

    /// <summary>The last file of the ids holds each category tag; a new category goes to the end of the table.</summary>
    private OrderedDictionary<string, BackendFileInfo> PickFilesByCategory(List<string> ids, Dictionary<string, BackendFileInfo> byId)
    {
        // Overwriting a tag keeps its place in the order. If the first and third ids both carry
        // the same category tag, the third file is used but in the first one's slot, so it is also
        // loaded and attached at that point.
        var categories = new OrderedDictionary<string, BackendFileInfo>(StringComparer.Ordinal);
        foreach (var id in ids)
        {
            if (!byId.TryGetValue(id, out var record))
            {
                Log.Info("[Avatars] id " + id + " not found in info list");
                continue;
            }
            if (record.tags is not { } tags)
            {
                Log.Info("[Avatars] Info has no tags");
                continue;
            }
            if (_includedTags is not null)
            {
                // One shared tag is enough to pass this filter, and one shared tag is enough to
                // fail the next. A file that matches both lists is left out.
                if (!tags.Intersect(_includedTags, StringComparer.Ordinal).Any()) continue;
                Log.Info("[Avatars] Found overlap between " + _includedTags.ToStringList() + " and " + tags.ToStringList());
            }
            if (_excludedTags is not null && tags.Intersect(_excludedTags, StringComparer.Ordinal).Any())
            {
                Log.Info("[Avatars] Tag overlap with excluded _tags " + _excludedTags.ToStringList());
                continue;
            }
            bool any = false;
            foreach (var tag in tags)
            {
                if (!AvatarEquipmentTags.IsCategoryTag(tag)) continue;
                categories[tag] = record;
                any = true;
            }
            if (!any) Log.Warning("[Avatars] No category found for id " + id + " name " + record.GetDisplayTitle());
        }
        return categories;
    }

    /// <summary>
    /// One component per category tag of the file. With one category the whole model attaches; with several, each
    /// category attaches the part of the model named by its own word, the first one too.
    /// </summary>
    public List<AvatarComponent> GetComponentsFromModel(BackendFileInfo record, SceneObject? model)
    {
        var result = new List<AvatarComponent>();
        // Without a model there are no components, so the category stays empty and the run goes on
        // with the other files.
        if (!model) return result;
        var tags = record.tags ?? new List<string>();
        var categoryTags = tags.Where(AvatarEquipmentTags.IsCategoryTag).ToList();
        var renderers = categoryTags.Count > 1 ? model!.GetComponentsInChildren<Renderer>(true) : null;
        AvatarComponent? first = null;
        foreach (var tag in categoryTags)
        {
            var component = new AvatarComponent();
            if (first is null)
            {
                component.Model = model;
                component.Info = record;
                first = component;
            }
            else component.Parent = first;
            // The word is the tag with its category prefix cut off. No matching renderer leaves
            // RootGo null, which UpdateComponentModel accepts.
            component.RootGo = renderers is null ? model : PartNamed(renderers, tag[AvatarEquipmentTags.CategoryPrefix.Length..]);
            ParseComponentFromTags(component, tag, tags);
            result.Add(component);
        }
        return result;
    }

    /// <summary>
    /// Returns the object of the first renderer whose name contains the word. Only the object's
    /// name is lowered, so the word has to be in lower case to match.
    /// </summary>
    private static SceneObject? PartNamed(List<Renderer> renderers, string word)
    {
        foreach (var renderer in renderers)
            if (renderer.SceneObject.Name.ToLowerInvariant().Contains(word, StringComparison.Ordinal)) return renderer.SceneObject;
        return null;
    }

    /// <summary>
    /// Fit flags are read from all tags of the file, so its categories share them. An unknown
    /// category becomes Undefined with a fresh entry, which lets later steps read Entry without a
    /// null check.
    /// </summary>
    private void ParseComponentFromTags(AvatarComponent component, string categoryTag, List<string> infoTags)
    {
        var entry = _avatarManager!.EquipmentEntryFromTag(categoryTag);
        component.ReadFitTags(infoTags);
        component.EType = entry?.EType ?? EquipmentType.Undefined;
        component.Entry = component.EType == EquipmentType.Undefined || entry is null ? new TalvenAvatarManager.EquipmentEntry() : entry;
    }

    /// <summary>Attaches the components onto the bare rig; the previous run's models go once the new ones are on.</summary>
    private void UpdateComponents(List<AvatarComponent> components)
    {
        // UpdateAdjustments adds to this offset, so each run has to start from the base value, or
        // the chin would move further with every run.
        BeardOffset = _avatarManager!.BaseBeardOffset;
        InternalResetAvatarWithoutEquipment();
        foreach (var component in components) UpdateComponentModel(component);
        UpdateScaleBones();
        FinalModelCleanup();
    }

    /// <summary>Attaches one component, without a reset.</summary>
    public void UpdateComponent(AvatarComponent component) => UpdateComponentModel(component);

    private void UpdateComponentModel(AvatarComponent component)
    {
        var added = new List<SceneObject>();
        if (!component.RootGo)
        {
            // A component without a part is listed all the same, since it may own the file's model
            // and the next reset has to find it for release.
            _currentlyEquipped.Add((component, added));
            Log.Info("[Avatars] No RootGo for " + component.EType);
            return;
        }
        // Comes before the new parts are added, so that a part whose own name starts with a
        // blocked name is not switched off by its own component.
        DisableOldRendererersByName(Transform, component.Entry.BlockedRenderers);
        var sourceModel = component.Parent?.Model ?? component.Model;
        foreach (var renderer in component.RootGo!.GetComponentsInChildren<Renderer>(true))
            UpdateSourceToDest(component, sourceModel!, renderer, added);
        UpdateAdjustments(component);
        UpdatePointers(component, added);
        // The callback gets the list itself after the pointers are set. Objects it adds to the
        // list also have their bounds fixed and are removed by the next reset.
        _finalModificationCallback?.Invoke(component, added);
        FixBounds(added);
        _currentlyEquipped.Add((component, added));
    }

    private void InternalClearAllEquipment()
    {
        // Parts are detached before Destroy so that later searches by name below the rig cannot
        // find them. Their components are only queued here, and FinalModelCleanup releases the
        // models.
        foreach (var (component, added) in _currentlyEquipped)
        {
            foreach (var so in added)
            {
                if (!so) continue;
                so.Transform.SetParent(null);
                Destroy(so);
            }
            _componentsToDestroy.Add(component);
        }
        _currentlyEquipped.Clear();
    }

    private void InternalResetAvatarWithoutEquipment()
    {
        // Worn parts go first, so the loop below skips the destroyed ones among the disabled
        // objects. ResetClothingScaleBones has to precede UpdateScaleBones, which writes the shirt
        // size it has just chosen into the bones.
        InternalClearAllEquipment();
        foreach (var so in _currentlyDisabled)
            if (so) so.SetActive(true);
        _currentlyDisabled.Clear();
        RestoreOriginalMaterials();
        RestoreOriginalVisuals();
        ResetClothingScaleBones();
        UpdateScaleBones();
        RestoreOriginalBones();
        RestoreEyes();
    }

    private void FinalModelCleanup()
    {
        foreach (var component in _componentsToDestroy) DestroyComponent(component);
        _componentsToDestroy.Clear();
    }

    private void DestroyComponent(AvatarComponent component)
    {
        ReleaseModel(component.Model);
        // Clearing the field makes a second call for the same component do nothing.
        component.Model = null;
    }

    // Models go back to where they came from: a registry clone must not outlive its wearer in the registry.
    private void ReleaseModel(SceneObject? model)
    {
        if (!model) return;
        if (_avatarManager?.EquipmentSource is { } source) source.ReleaseModel(model!);
        else Destroy(model!);
    }
}
