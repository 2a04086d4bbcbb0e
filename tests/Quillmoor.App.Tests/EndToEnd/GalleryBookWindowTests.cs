namespace Quillmoor.App.Tests.EndToEnd;

/// <summary>The book page's gallery in the real window: locks, found pictures and the full-size viewer.</summary>
[Collection(WindowLane.E)]
public class GalleryBookWindowTests
{
    [Fact]
    public void The_gallery_locks_what_is_not_found_and_opens_a_picture_full_size()
    {
        string data = Path.Combine(Path.GetTempPath(), "quillmoor-e2e-gallery-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(data);
        // artwork 2 of book 1 has been found
        File.WriteAllText(Path.Combine(data, "preferences.json"), """{"foundArtwork":{"s":"{\"1\":[2]}"}}""");
        try
        {
            var r = AppProcess.Run("""
                wait-for About 30
                wait 0.5
                tap-text "The Glasshouse"
                wait-for "Tap to reveal." 15
                wait 1
                drag 540 1500 540 200 0.6
                wait 0.5
                drag 540 1500 540 600 0.6
                wait 0.5
                tap-text ARTWORK
                wait 2
                drag 540 1500 540 900 0.6
                wait 0.5
                dump gallery.json
                screenshot gallery.png
                tap 216 1000
                wait 1.5
                dump viewer.json
                tap 1000 150
                wait 0.5
                dump closed.json
                tap 216 1000
                wait 1.5
                key Escape
                wait 0.5
                dump escaped.json
                quit
                """, dataDir: data);
            Assert.True(r.ExitCode == 0, r.ToString());

            var gallery = Dump.Load(r.File("gallery.json"));
            var pictures = gallery.Where(i => i.Path.EndsWith("/ArtGrid/ArtCell/Picture/Image", StringComparison.Ordinal)).ToList();
            var locks = gallery.Where(i => i.Path.EndsWith("/ArtGrid/ArtCell/Lock/Number", StringComparison.Ordinal)).Select(i => i.Text).ToList();
            Assert.Equal(3, pictures.Count); // cover, blurb and artwork 2
            Assert.Equal(["1", "3"], locks);

            var viewer = Dump.Load(r.File("viewer.json"));
            var full = viewer.AtPath("ImageCanvas/Portrait/Picture");
            Assert.NotNull(full);
            Assert.True(full!.Opacity > 0.9f, $"the picture is at opacity {full.Opacity}");
            Assert.Null(Dump.Load(r.File("closed.json")).AtPath("ImageCanvas/Portrait/Picture"));
            // Escape closes the picture and leaves the book page open
            var escaped = Dump.Load(r.File("escaped.json"));
            Assert.Null(escaped.AtPath("ImageCanvas/Portrait/Picture"));
            Assert.NotNull(escaped.Exactly("ARTWORK"));
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
