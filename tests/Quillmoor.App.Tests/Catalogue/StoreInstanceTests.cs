/*
 * Checks two parts of the store without an engine: that the shared GameAssets instance is set only
 * once, and that loaded image data turns into sprites. The constructor opens a fresh app state
 * before each test, so an instance set by one test does not decide the outcome of another.
 */
using Quillmoor.Backend.Assets;
using Quillmoor.Catalogue;
using Quillmoor.Platform;

namespace Quillmoor.App.Tests.Catalogue;

public class StoreInstanceTests
{
    // no engine here: each test keeps its own app state
    public StoreInstanceTests() => AppScope.Open();

    private static StoryMetadata Book(int id, string title) => new(id, title, "", "", "A", 2026, 0, 1, "F", "", "", "", "", "", "", "");

    [Fact]
    public void A_second_SetInstance_keeps_the_first_catalogue()
    {
        var blocks = MainSceneBooksBlockData.FromJson("""{"blocks":{"0":[1]},"blocksTitles":{"0":"t"},"blocksDescriptions":{"0":"d"}}""");
        GameAssets.SetInstance(new GameAssetsTests.NoQuerier(), GameAssetsTests.Codes, blocks, new() { [1] = Book(1, "First") }, new(), GameAssetsTests.Palettes);
        // Differs from the first call only in the title, so the title read back tells which
        // catalogue was kept.
        GameAssets.SetInstance(new GameAssetsTests.NoQuerier(), GameAssetsTests.Codes, blocks, new() { [1] = Book(1, "Second") }, new(), GameAssetsTests.Palettes);
        Assert.Equal("First", GameAssets.Instance!.GetStoryTitleById(1));
        Assert.Same(GameAssets.Instance, GameAssets.GetInstance());
    }

    [Fact]
    public void Loaded_pictures_and_atlases_become_sprites_without_a_window()
    {
        var png = Quillmoor.ContentPack.ArtGenerator.Png(2, 1, c => c.Clear(SkiaSharp.SKColors.Teal));
        var sheet = new ImageAsset { name = "sheet", bytes = png, width = 2, height = 1 };
        var sprite = AssetSprites.ToSprite(sheet);
        Assert.Equal((2f, 1f), (sprite.Width, sprite.Height));

        // The two 1 by 1 regions lie side by side and exactly cover the 2 by 1 sheet.
        var atlas = AssetSprites.ToAtlas(new SpriteAtlas { name = "book1atlas", sheet = sheet, regions = { ["coverPrev"] = new(0, 0, 1, 1), ["1"] = new(1, 0, 1, 1) } });
        Assert.Equal(2, atlas.Count);
        Assert.True(atlas.HasSprite("coverPrev"));

        // This region reaches past the 2 by 1 sheet, and the atlas is refused with an exception.
        Assert.ThrowsAny<Exception>(() => AssetSprites.ToAtlas(new SpriteAtlas { name = "bad", sheet = sheet, regions = { ["x"] = new(1, 0, 5, 5) } }));
    }
}
