using Quillmoor.Testing;
using Quillmoor.App.Tests.Catalogue;
using Quillmoor.Backend.Assets;
using Quillmoor.Engine;
using Quillmoor.Engine.Render;
using StoryDialogue;

namespace Quillmoor.App.Tests.Playback;

public class DownloadSFXImagesTests
{
    /// <summary>
    /// Two by two pixels at four bytes each make the 16 bytes.
    /// </summary>
    internal static byte[] Png() => PngEncoder.Encode(2, 2, new byte[16]);

    internal static (string, string, AssetKind, byte[], string[]) Image(string address) =>
        ("sfx", address, AssetKind.Image, Png(), ["sfx"]);

    private static DownloadSFXImages Preload(HeadlessHost host, Dictionary<string, int[]> numbers, out int frames, RemoteAssetSystem? sys = null)
    {
        DownloadSFXImages.NumbersSource = (_, kind) => numbers.GetValueOrDefault(kind);
        var sfx = sys == null ? new DownloadSFXImages(5) : new DownloadSFXImages(5, sys);
        MainThreadDispatcher.Enqueue(sfx.PreloadSfxSprites("frame"));
        int start = Time.FrameCount;
        host.StepUntil("sfx.AreSpriteDone", sfx.AreSpriteDone);
        frames = Time.FrameCount - start;
        return sfx;
    }

    [Fact]
    public void Frames_load_by_address_a_missing_one_is_only_absent_and_other_kinds_give_nothing()
    {
        using var lib = new TestLibrary();
        // Frame 7 is listed below but not published, while flash 1 is published but not listed, so
        // the two nulls have different causes.
        lib.Publish(Image("Assets/ResourcesRemote/Images/SFX/Frame/frame3.png"), Image("Assets/ResourcesRemote/Images/SFX/Flash/flash1.png"));
        using var host = new HeadlessHost();
        var sys = lib.Start();
        sys.Post = a => host.Engine.Dispatcher.Enqueue(a);
        try
        {
            var sfx = Preload(host, new() { ["frame"] = [3, 7] }, out _, sys);
            Assert.NotNull(sfx.GetFrameSpriteById(3));
            Assert.Null(sfx.GetFrameSpriteById(7));
            Assert.Null(sfx.GetFlashSpriteById(1));      // flash was not asked for
            Assert.Null(sfx.GetPopupSpriteById(1));
            Assert.NotNull(sfx.groupOpFrame);
            sfx.ReleaseRemoteAssets();
            // The field keeps its handle after the release; only the handle's validity ends.
            Assert.False(sfx.groupOpFrame!.IsValid());
        }
        finally { DownloadSFXImages.NumbersSource = (_, _) => null; }
    }

    [Fact]
    public void A_book_without_effect_images_passes_the_three_stages_in_three_hops()
    {
        using var host = new HeadlessHost();
        var sfx = Preload(host, new(), out int frames);
        Assert.Equal(3, frames);
        Assert.Null(sfx.spriteOverlaySfxFrameDictionary);
        Assert.Null(sfx.GetFrameSpriteById(1));
        sfx.ReleaseRemoteAssets();   // nothing to release, no error
    }

    [Fact]
    public void Asking_before_the_frame_stage_ended_gives_no_image()
    {
        var sfx = new DownloadSFXImages(1);
        Assert.Null(sfx.GetFrameSpriteById(3));
        Assert.False(sfx.AreSpriteDone());
        Assert.Equal("Assets/ResourcesRemote/Images/SFX/Frame/frame3.png", DownloadSFXImages.Address("frame", 3));
    }
}
