/*
 * Holds the saved state shared by the placed viewers and the operations on the tree that
 * ChildViewerSetups forms. GetSpaceSubFiles gathers the tree's file references into a flat list,
 * and UpdateSpaceSubFiles puts replacements back by position, so both must walk in the same order:
 * a record's own entries first, then each child in turn. WrapBackendFileInfo goes the other way
 * and starts a record from a single file. Copies are made by a round trip through the JSON form,
 * which keeps the concrete subclass through its type name.
 */
using System.Numerics;
using Talven.Backend.Http;
using Talven.Backend.Records;
using Talven.Engine;
using Talven.Foundation.Serialization;

namespace Talven.Content.Spaces;

/// <summary>The record of one placed viewer: pose, flags, unique id, content entries and child viewers.</summary>
public abstract class ContentViewerSetup
{
    public string? Version;
    public string? Title;
    public List<ContentSetup> ContentSetups = new();
    public Vector3 Position = Vector3.Zero;
    public Vector3 Rotation = Vector3.Zero;
    public Vector3 Scale = Vector3.One;
    public bool LockedState;
    public bool InfoPanelState;
    public bool Toggleable;
    public bool StartToggledOn;
    public Vector3 TogglePosition = Vector3.Zero;
    public bool EventToggle;
    public string UniqueId = "-1";
    public List<ContentViewerSetup> ChildViewerSetups = new();
    public List<byte[]>? Drawings;
    public bool EnvironmentViewer;
    public bool EnvironmentLocked;

    /// <summary>Stamps the running application's version text.</summary>
    public virtual void Migrate() => Version = ApplicationInformationUtility.SafeInstance?.VersionString;

    /// <summary>
    /// Compares number by number, not as text, so 2.10.0 is not less than 2.4.0. A missing or
    /// unreadable version on either side answers true, which makes such records count as old. Ask
    /// before the base Migrate runs, since that overwrites Version with the running one.
    /// </summary>
    public bool IsVersionLessThan(string version)
    {
        if (Version is null) return true;
        if (!System.Version.TryParse(Version, out var stored) || !System.Version.TryParse(version, out var other)) return true;
        return stored < other;
    }

    /// <summary>Turns the legacy stroke list into a child drawing viewer that is uploaded on the next save.</summary>
    public void MigrateDrawings()
    {
        // A null or empty list leaves the record untouched and logs nothing.
        if (Drawings is null || Drawings.Count == 0) return;
        if (LegacyDrawings.Converter is not { } convert)
        {
            // Without a drawing system the strokes cannot be saved as a drawing; they stay for a client that can.
            Log.Warning("[ContentViewerSetup] Legacy drawings kept: no drawing system to convert them");
            return;
        }
        var converted = convert(Drawings);
        // Cleared whether or not a drawing came out, so a second call returns at the top and
        // cannot add the same strokes as another child. If the converter throws, this line is not
        // reached and the strokes stay.
        Drawings = null;
        if (converted is not { } drawing)
        {
            Log.Warning("[ContentViewerSetup] Legacy drawings dropped: no stroke survived decoding");
            return;
        }
        // The entry exists only in memory so far: its bytes sit in UnsavedBytes, and
        // UnsavedRevision 1 stands ahead of SavedRevision 0.
        var entry = new ContentSetup
        {
            File = ContentSpaceManager.GetUnsavedFileInfo(Storage.FileUtilities.GetExtension(Storage.FileType.DrawingViewer)),
            ContentType = ContentType.Drawing,
            SavedRevision = 0,
            TempCacheRevision = 0,
            UnsavedRevision = 1,
            UnsavedBytes = drawing.Bytes,
        };
        // The viewer takes the id that the conversion gave the strokes, so the record and its
        // drawing file agree.
        var viewer = new DrawingViewerSetup { UniqueId = drawing.ViewerId };
        viewer.ContentSetups.Add(entry);
        ChildViewerSetups.Add(viewer);
    }

    /// <summary>
    /// Appends to the caller's list and never clears it. Entries without a sub-file add nothing, so
    /// positions in the list are not positions in ContentSetups.
    /// </summary>
    public void GetSpaceSubFiles(List<BackendFileInfo> list)
    {
        foreach (var setup in ContentSetups)
            if (setup.GetSpaceSubFile() is { } file) list.Add(file);
        foreach (var child in ChildViewerSetups) child.GetSpaceSubFiles(list);
    }

    /// <summary>
    /// Expects subFiles as GetSpaceSubFiles gathered it from this same, unchanged tree, with
    /// newFiles parallel to it and index starting at 0. The index is passed by reference so that
    /// children go on where their parent stopped. With entries A and B, a child holding C, and
    /// newFiles of a, null, c: A gets a, B is removed, C gets c, and index ends at 3.
    /// </summary>
    public void UpdateSpaceSubFiles(List<BackendFileInfo> subFiles, List<BackendFileInfo?> newFiles, ref int index)
    {
        var removeEntries = new List<int>();
        for (int i = 0; i < ContentSetups.Count; i++)
        {
            // Skipped without advancing index, because the gathering pass added nothing for this
            // entry either.
            if (ContentSetups[i].GetSpaceSubFile() is not { } subFile) continue;
            // Compares by reference, not by content. A mismatch is only logged; the replacement
            // below still takes place.
            if (index >= subFiles.Count || !ReferenceEquals(subFile, subFiles[index])) Log.Error("[ContentViewerSetup] Mismatched file reference ");
            // A newFiles list that is too short counts as null for the missing positions, so those
            // entries are removed.
            var replacement = index < newFiles.Count ? newFiles[index] : null;
            if (replacement is null) removeEntries.Add(i);
            ContentSetups[i].File = replacement;
            index++;
        }
        // Removal waits until the loop is done and runs from the back, so the remaining stored
        // indexes still point at the right entries.
        for (int i = removeEntries.Count - 1; i >= 0; i--) ContentSetups.RemoveAt(removeEntries[i]);
        var removeChildren = new List<int>();
        for (int j = 0; j < ChildViewerSetups.Count; j++)
        {
            ChildViewerSetups[j].UpdateSpaceSubFiles(subFiles, newFiles, ref index);
            // A child with no entries left is dropped together with its own children, and this
            // also holds for one that had none before the call.
            if (ChildViewerSetups[j].ContentSetups.Count == 0) removeChildren.Add(j);
        }
        for (int j = removeChildren.Count - 1; j >= 0; j--) ChildViewerSetups.RemoveAt(removeChildren[j]);
    }

    /// <summary>A new record for one backend file, of the class its content kind calls for; none for kinds without a viewer.</summary>
    public static ContentViewerSetup? WrapBackendFileInfo(BackendFileInfo file)
    {
        var entry = new ContentSetup { File = file };
        // Has to run before the switch, which chooses the record class by the detected
        // ContentType.
        entry.DetectContentType();
        ContentViewerSetup? record = entry.ContentType switch
        {
            ContentType.Image => new MediaViewerSetup { DisplayTitle = true },
            ContentType.Video => new VideoViewerSetup(),
            ContentType.Model => new ModelViewerSetup(),
            ContentType.FileIndex => new ModelViewerSetup { EnvironmentViewer = true },
            ContentType.Document => new PdfViewerSetup(),
            ContentType.Text => new TextViewerSetup(),
            ContentType.ContentSpaceSave or ContentType.Portal => new PortalViewerSetup(),
            ContentType.EmptyViewer => new EmptyViewerSetup(),
            ContentType.Drawing => new DrawingViewerSetup(),
            ContentType.IotDashboard => new IoTViewerSetup(),
            ContentType.WebBrowser => new WebBrowserViewerSetup(),
            ContentType.Procedure => new ProcedureViewerSetup(),
            ContentType.Measurement => new MeasurementViewerSetup(),
            _ => null,
        };
        if (record is null) return null;
        // Stamped at once so that a new record is not taken for an old one by IsVersionLessThan.
        record.Version = ApplicationInformationUtility.SafeInstance?.VersionString;
        record.ContentSetups = new List<ContentSetup> { entry };
        return record;
    }

    /// <summary>A one-element array holding the record, so the element carries its "$type".</summary>
    public static string EncodeToJson(ContentViewerSetup record) =>
        JsonHelper.ToJson(new List<ContentViewerSetup> { record }, ContentSpaceSetup.TypeNames, true);

    /// <summary>
    /// Reads the one-element array that EncodeToJson writes. Null or empty arrays give null, and
    /// elements after the first are ignored.
    /// </summary>
    public static ContentViewerSetup? DecodeFromJson(string text) =>
        JsonHelper.FromJson<List<ContentViewerSetup>>(text, ContentSpaceSetup.RestrictedJsonTypes)?.FirstOrDefault();

    /// <summary>
    /// An exception from either direction of the round trip is logged and turned into null, so
    /// callers must check the result.
    /// </summary>
    public static ContentViewerSetup? GetCopy(ContentViewerSetup record)
    {
        try
        {
            return DecodeFromJson(EncodeToJson(record));
        }
        catch (Exception e)
        {
            Log.Error(string.Format("Could not create copy of ContentViewerSetup instance. {0}", e.Message));
            return null;
        }
    }

    /// <summary>
    /// Accepts T or a subclass of it. A copy that failed and came back null also ends in the type
    /// error below, so one failure can log two messages.
    /// </summary>
    public static T? GetTypedCopy<T>(T record) where T : ContentViewerSetup
    {
        var copy = GetCopy(record);
        if (copy is T typed) return typed;
        Log.Error("[ContentViewerSetup] Copy did not return expected type " + typeof(T).Name);
        return null;
    }
}
