using Quillmoor.Backend.Assets;
using Quillmoor.Catalogue;
using Quillmoor.Engine;
using Quillmoor.Engine.Render;
using Quillmoor.Library.Gallery;
using Quillmoor.Persistence;
using Quillmoor.Platform;
using Quillmoor.Services;

namespace Quillmoor.Library;

/// <summary>The book page's gallery: the artwork atlas is loaded on the first tap of the gallery tab.</summary>
public sealed partial class ChapterSceneAssembler
{
    public const string ARTWORK_TOAST = "We couldn't load the story's artwork. Check your internet connection.";
    public const string COVER_PICTURE = "coverPrev", BLURB_PICTURE = "blurb";

    /// <summary>Makes one gallery cell in the container (set by the page's layout).</summary>
    public Func<ScreenObject, BookArtCell>? bookArtCellTemplate;
    /// <summary>The atlas load made for this page, turned into sprites once.</summary>
    public TextureAtlas? loadedAtlas;
    public int AtlasLoadsStarted { get; private set; }

    public static string AtlasAddress(int bookId) => "Assets/ResourcesRemote/Book" + bookId + "/book" + bookId + "atlas.spriteatlas";

    /// <summary>Handler of <see cref="ArtworkTabButton.OnArtworkTabClicked"/>: true loads the atlas, false rebuilds from it.</summary>
    public void DownloadArt(object? sender, bool e)
    {
        if (!e)
        {
            OnAtlasFound(handleAtlas);
            return;
        }
        if (handleAtlas != null && handleAtlas.IsValid())
        {
            OnAtlasFound(handleAtlas);
            return;
        }
        try
        {
            AtlasLoadsStarted++;
            handleAtlas = RemoteAssets.System.LoadAssetAsync<SpriteAtlas>(AtlasAddress(storyId));
            handleAtlas.Completed += h => { if (!IsDestroyed) OnAtlasFound(handleAtlas); };
        }
        catch (Exception ex)
        {
            CrashReportManager.LogException(ex);
            OnAtlasFound(null);
        }
    }

    /// <summary>Fills the gallery from the loaded atlas: cover, blurb when present, then 1..n locked unless found.</summary>
    public void OnAtlasFound(AssetHandle<SpriteAtlas>? handle)
    {
        try
        {
            var atlas = AtlasOf(handle);
            if (atlas == null)
            {
                Popups.Toast(ARTWORK_TOAST, longToast: true);
                return;
            }
            List<int>? unlocked = null;
            try { unlocked = PersistersManager.GetUnlockedArtworkForStory(storyId); }
            catch (Exception ex) { CrashReportManager.LogException(ex); }
            foreach (var (name, isUnlocked) in GalleryCells(atlas.Count, atlas.HasSprite(BLURB_PICTURE), unlocked))
                AddArtCell(isUnlocked, name, atlas);
        }
        catch (Exception ex) { CrashReportManager.LogException(ex); }
        finally { RaiseArtworkFinished(this); }
    }

    /// <summary>
    /// The gallery's cells for an atlas of <paramref name="count"/> pictures: the cover and the blurb
    /// (when present) unlocked, then pictures 1.. the rest, unlocked exactly when found.
    /// </summary>
    public static List<(string Name, bool Unlocked)> GalleryCells(int count, bool hasBlurb, ICollection<int>? unlocked)
    {
        var cells = new List<(string, bool)> { (COVER_PICTURE, true) };
        if (hasBlurb)
        {
            cells.Add((BLURB_PICTURE, true));
            count -= 2;
        }
        else count -= 1;
        for (int k = 1; k <= count; k++)
            cells.Add((k.ToString(System.Globalization.CultureInfo.InvariantCulture), unlocked != null && unlocked.Contains(k)));
        return cells;
    }

    private TextureAtlas? AtlasOf(AssetHandle<SpriteAtlas>? handle)
    {
        if (handle == null || !handle.IsValid() || handle.Status != AsyncOperationStatus.Succeeded || handle.Result is not { } raw) return null;
        return loadedAtlas ??= AssetSprites.ToAtlas(raw);
    }

    private void AddArtCell(bool unlocked, string pictureName, TextureAtlas atlas)
    {
        if (bookArtPanelContainer == null || bookArtCellTemplate == null) return;
        var cell = bookArtCellTemplate(bookArtPanelContainer);
        cell.ConfigureCell(new BookArtCellData<Sprite>
        {
            spriteNameOnAtlas = pictureName,
            isSpriteUnlocked = unlocked,
            sprite = atlas.GetSprite(pictureName),
            storyId = storyId,
        });
    }

    private void EnableGallery() => ArtworkTabButton.OnArtworkTabClicked += DownloadArt;
    private void DisableGallery() => ArtworkTabButton.OnArtworkTabClicked -= DownloadArt;

    private void DisposeGallery()
    {
        loadedAtlas?.Texture.Dispose();
        loadedAtlas = null;
    }
}
