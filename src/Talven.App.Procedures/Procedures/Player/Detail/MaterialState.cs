/*
 * Keeps the wanted image of one sub-mesh apart from the image it shows, so that fast stepping only
 * changes a name. UpdateWithImageConfig sets the name and records the rollback; Apply then
 * compares it with the shown, loading and waiting textures and starts a load only if none fits. A
 * texture is held either as LoadedTexture or in the waiting dictionary under its file name.
 * Replacing it moves it to the dictionary, where a timer destroys it unless Apply takes it back.
 */
using Talven.Foundation.Runtime;
using Talven.Common.Procedures;
using Talven.Content.Loading;
using Talven.Engine;
using Talven.Procedures.Runtime;

namespace Talven.Procedures.Player;

/// <summary>
/// The image one renderer sub-mesh is to show once detailed stepping comes to rest. It loads in the background;
/// a texture it replaces waits two seconds before it is destroyed, in case stepping back wants it again.
/// </summary>
public class MaterialState
{
    public const int KeepReplacedTextureMilliseconds = 2000;

    public SceneObject? RendererHolder;
    public string? TargetName;
    public int SubmeshIndex = -1;

    /// <summary>A content file name, or a special name beginning with ":".</summary>
    public string? TextureName;

    /// <summary>
    /// The texture last handed to the controller and its file name; they are set and cleared
    /// together.
    /// </summary>
    public Texture? LoadedTexture;
    public string? LoadedTextureFileName;
    public string? LoadingTextureFileName;
    /// <summary>
    /// Belongs to the running load and is null when none runs; the load itself disposes it.
    /// </summary>
    public CancellationTokenSource? LoadTokenSource;
    public ImageController? ImageController;

    /// <summary>
    /// Each waiting texture is stored with the source that cancels its timer, so it can be rescued
    /// before it is destroyed.
    /// </summary>
    private readonly Dictionary<string, (Texture Texture, CancellationTokenSource Wait)> _texturesToBeDestroyed = new();

    public MaterialState()
    {
    }

    public MaterialState(SceneObject holder, string? targetName, int subMeshIndex)
    {
        RendererHolder = holder;
        TargetName = targetName;
        SubmeshIndex = subMeshIndex;
    }

    /// <summary>Textures replaced less than two seconds ago.</summary>
    public int WaitingTextureCount => _texturesToBeDestroyed.Count;

    /// <summary>Takes an image action: its slot is prepared and recorded; the image itself comes with <see cref="Apply"/>.</summary>
    public bool UpdateWithImageConfig(ImageConfigurationAction action, RevertRecord record, ProcedurePlayer player)
    {
        // On a false result the record and TextureName are unchanged.
        if (!RendererHolder || RendererHolder!.GetComponent<Renderer>() is null) return false;
        ImageController = ImageController.Setup(RendererHolder, action, player, false);
        var oldMaterial = ImageController.PrepareMaterialForTexture(SubmeshIndex);
        if (oldMaterial is null) return false;
        // The rollback entry is created while TextureName still holds the previous name.
        record.RollbackActions.Add(new RevertImageConfigurationAction(this, oldMaterial));
        // Special names are kept as they are; otherwise the action's file name is an id to look
        // up. An id that is not found gives null, which Apply treats as no image.
        TextureName = action.FileName?.StartsWith(ImageController.SpecialFileNameChar, StringComparison.Ordinal) == true
            ? action.FileName
            : player.GetObjectByUID<ImageContentConfiguration>(action.FileName ?? "", IDClass.F_File, out _)?.FileName;
        return true;
    }

    /// <summary>Shows the wanted image: at once when it is shown, loading or waiting, else by a background load; a message when it cannot act.</summary>
    public Task<string?> Apply(ProcedurePlayer player)
    {
        if (!RendererHolder)
        {
            Log.Error("[MaterialState] RendererHolder is null. Cannot apply material.");
            return Task.FromResult<string?>("RendererHolder is null. Cannot apply material.");
        }
        if (RendererHolder!.GetComponent<Renderer>() is null) return Task.FromResult<string?>("No renderer to apply changes to");
        try
        {
            ImageController = RendererHolder.GetOrAddComponent<ImageController>();
        }
        catch (Exception e)
        {
            Log.Error(string.Format("[MaterialState] Failed to get or add ImageController: {0}", e));
            return Task.FromResult<string?>("Could not access ImageController.");
        }

        string? name = TextureName;
        if (name is null)
        {
            AbortLoading();
            ClearLoadedTextureDelayed();
            return Task.FromResult<string?>(null);
        }
        if (name.StartsWith(ImageController.SpecialFileNameChar, StringComparison.Ordinal))
        {
            AbortLoading();
            ClearLoadedTextureDelayed();
            if (name == ImageController.OriginalMaterialCodeName) ImageController.ResetToOldMaterial(TargetName, SubmeshIndex);
            else Log.Error("[MaterialState] Unknown special texture name: " + name);
            return Task.FromResult<string?>(null);
        }
        if (name == LoadedTextureFileName)
        {
            // The wanted image is already shown, so a load still running for another one must not
            // replace it.
            AbortLoading();
            return Task.FromResult<string?>(null);
        }
        if (name == LoadingTextureFileName) return Task.FromResult<string?>(null);
        // Stepping from A to B and back to A within two seconds ends here: the timer of A is
        // cancelled, B goes into waiting and A is shown again without a load.
        if (_texturesToBeDestroyed.Remove(name, out var waiting))
        {
            waiting.Wait.Cancel();
            AbortLoading();
            ClearLoadedTextureDelayed();
            SetTexture(name, waiting.Texture);
            return Task.FromResult<string?>(null);
        }

        // Only the load is stopped; the shown texture stays until the new one has arrived, or for
        // good if the file is not found.
        AbortLoading();
        var (found, path) = player.LocalizedLoader?.GetImagePath(name) ?? (false, null);
        if (!found || path is null)
        {
            string message = "[MaterialState] Could not find image with name: " + name;
            Log.Warning(message);
            return Task.FromResult<string?>(message);
        }
        // The method runs synchronously up to its first await, so the loading name and token are
        // set before Apply returns and a second Apply sees them.
        LoadInBackground(path).Forget("[StateCache]", "Loading an image");
        return Task.FromResult<string?>(null);
    }

    private async Task LoadInBackground(string path)
    {
        var source = LoadTokenSource = new CancellationTokenSource();
        // The name is captured because TextureName may change while the load runs.
        string? localName = LoadingTextureFileName = TextureName;
        bool success;
        Texture2D? texture;
        try
        {
            (success, texture) = await LoaderUtilities.LoadImageAsync(path, source.Token, null, true, true);
        }
        catch (Exception e)
        {
            // Logged once: the load is over and the sub-mesh keeps what it shows.
            Log.Error(string.Format("[MaterialState] Exception during image load: {0}", e));
            // This path returns before the block below that disposes the source, so it is disposed
            // here.
            source.Dispose();
            return;
        }
        finally
        {
            // A newer load may have put in its own source, which must stay. After a finished load
            // the field is cleared before the source is disposed, so AbortLoading does not cancel
            // a disposed one.
            if (ReferenceEquals(LoadTokenSource, source)) LoadTokenSource = null;
            if (LoadingTextureFileName == localName) LoadingTextureFileName = null;
        }
        try
        {
            if (source.IsCancellationRequested)
            {
                // An abort or a newer load won: the late texture is nobody's.
                if (texture) EngineObject.Destroy(texture);
                return;
            }
            if (success && texture)
            {
                // The old texture must go into waiting first, because SetTexture overwrites the
                // fields that refer to it.
                ClearLoadedTextureDelayed();
                SetTexture(localName, texture!);
            }
            else
            {
                Log.Error("[MaterialState] Could not load image " + localName);
            }
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        finally
        {
            source.Dispose();
        }
    }

    private void ClearLoadedTextureDelayed()
    {
        // With no live texture there is nothing to keep, so only the fields are cleared.
        if (!LoadedTexture)
        {
            LoadedTexture = null;
            LoadedTextureFileName = null;
            return;
        }
        var texture = LoadedTexture!;
        string name = LoadedTextureFileName ?? "";
        var wait = new CancellationTokenSource();
        // A texture of that name already waiting is replaced: the older one goes now.
        if (_texturesToBeDestroyed.Remove(name, out var older))
        {
            // Cancelling ends the older timer without destroying its texture, so that is done
            // here, except when it is the very texture about to wait again.
            older.Wait.Cancel();
            if (older.Texture && !ReferenceEquals(older.Texture, texture)) EngineObject.Destroy(older.Texture);
        }
        // The entry is stored before the timer starts, so that Apply can find and cancel it.
        _texturesToBeDestroyed[name] = (texture, wait);
        LoadedTexture = null;
        LoadedTextureFileName = null;
        DestroyAfterWait(name, texture, wait).Forget("[StateCache]", "Freeing an image");
    }

    private async Task DestroyAfterWait(string name, Texture texture, CancellationTokenSource wait)
    {
        try
        {
            // A cancelled wait throws and skips the destruction; whoever cancelled it has taken
            // charge of the texture.
            await Task.Delay(KeepReplacedTextureMilliseconds, wait.Token);
            if (texture) EngineObject.Destroy(texture);
            // The name may by now belong to a newer entry, which is recognized by its own source
            // and left alone.
            if (_texturesToBeDestroyed.TryGetValue(name, out var entry) && ReferenceEquals(entry.Wait, wait)) _texturesToBeDestroyed.Remove(name);
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            _texturesToBeDestroyed.Remove(name);
            Log.Exception(e);
        }
        finally
        {
            wait.Dispose();
        }
    }

    private void SetTexture(string? fileName, Texture texture)
    {
        // Recorded before the controller is called, so that a texture whose assignment throws is
        // still tracked and freed when replaced.
        LoadedTexture = texture;
        LoadedTextureFileName = fileName;
        try
        {
            ImageController?.SetTexture(SubmeshIndex, texture, false);
        }
        catch (Exception e)
        {
            Log.Error(string.Format("[MaterialState] Failed to set texture on ImageController: {0}", e));
        }
    }

    /// <summary>Cancels the running load, if any.</summary>
    public void AbortLoading()
    {
        if (LoadTokenSource is null) return;
        // Cancelling only signals: the load notices it when it resumes, destroys a texture that
        // came late and disposes its source.
        LoadTokenSource.Cancel();
        LoadingTextureFileName = null;
        LoadTokenSource = null;
    }
}
