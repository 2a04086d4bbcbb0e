/*
 * Runs the app twice on one temporary data folder whose preferences mark a single artwork as
 * found. The first run walks through the gallery and the viewer, leaving a dump or screenshot at
 * each stage, and the checks read these after the app has ended. The second run taps a locked
 * picture at the position taken from the first run's dump, so both must reach the gallery by the
 * same steps.
 */
namespace Quillmoor.App.Tests.EndToEnd;

/// <summary>The book page's gallery in the real window: locks, found pictures and the full-size viewer.</summary>
[Collection(WindowLane.J)]
public class GalleryBookWindowTests
{
    [Fact]
    public void The_gallery_locks_what_is_not_found_and_opens_a_picture_full_size()
    {
        string data = Path.Combine(Path.GetTempPath(), "quillmoor-e2e-gallery-" + Guid.NewGuid().ToString("N")[..10]);
        // The folder and its preferences must exist before the first start. The stored value is
        // itself JSON text inside a JSON string, hence the escaped quotes.
        Directory.CreateDirectory(data);
        // artwork 2 of book 1 has been found
        File.WriteAllText(Path.Combine(data, "preferences.json"), """{"foundArtwork":{"s":"{\"1\":[2]}"}}""");
        try
        {
            // Shared by both runs so that the page is scrolled to the same place: the fixed taps
            // below and the lock position measured in the first run depend on it. The blank last
            // line ends the text with a line break, so the next command starts on a line of its
            // own.
            const string TO_GALLERY = """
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

                """;
            // The viewer opens on picture 3, Left goes to 2 and the wheel to 1, the cover. Both
            // screenshots to be compared are taken there, before and after zooming and dragging.
            // Right then goes to 2 while still zoomed. The tap at 1000 150 closes the viewer, and
            // it is opened again so that Escape is tried separately.
            var r = AppProcess.Run(TO_GALLERY + """
                dump gallery.json
                screenshot gallery.png
                tap 216 1000
                wait 1.5
                dump viewer.json
                screenshot viewer.png
                key Left
                wait 1.5
                dump next.json
                wheel 540 1000 1 0.1
                wait 1.5
                dump wheeled.json
                screenshot unzoomed.png
                key Equal
                key Equal
                wait 0.5
                drag 400 900 700 1100 0.4
                wait 0.5
                screenshot zoomed.png
                key Right
                wait 1.5
                dump back.json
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
            // Checked first, because a run that failed midway may not have written the later
            // dumps.
            Assert.True(r.ExitCode == 0, r.ToString());

            var gallery = Dump.Load(r.File("gallery.json"));
            // Found and locked cells differ in their path: one holds a Picture, the other a Lock
            // with its number. Matching on the end of the path leaves out whatever lies above the
            // grid.
            var pictures = gallery.Where(i => i.Path.EndsWith("/ArtGrid/ArtCell/Picture/Image", StringComparison.Ordinal)).ToList();
            var locks = gallery.Where(i => i.Path.EndsWith("/ArtGrid/ArtCell/Lock/Number", StringComparison.Ordinal)).Select(i => i.Text).ToList();
            Assert.Equal(3, pictures.Count); // cover, blurb and artwork 2
            Assert.Equal(["1", "3"], locks);

            var viewer = Dump.Load(r.File("viewer.json"));
            var full = viewer.AtPath("ImageCanvas/Portrait/Clip/Picture");
            Assert.NotNull(full);
            // An item can be in the dump and still be nearly transparent, so its presence alone
            // does not show that the picture is visible.
            Assert.True(full!.Opacity > 0.9f, $"the picture is at opacity {full.Opacity}");
            Assert.Equal("Artwork 2 \u00b7 3 of 3", viewer.AtPath("Controls/Caption")?.Text);   // the found artwork, after the cover and the blurb
            Assert.Null(viewer.AtPath("Controls/Next/Glyph"));                                     // the last: no way on
            // the Left key, the wheel and the Right key page through the found pictures
            Assert.Equal("Blurb picture \u00b7 2 of 3", Dump.Load(r.File("next.json")).AtPath("Controls/Caption")?.Text);
            Assert.Equal("Cover \u00b7 1 of 3", Dump.Load(r.File("wheeled.json")).AtPath("Controls/Caption")?.Text);
            Assert.Equal("Blurb picture \u00b7 2 of 3", Dump.Load(r.File("back.json")).AtPath("Controls/Caption")?.Text);
            // zoomed in and panned, the picture fills the frame differently
            var points = from x in new[] { 200f, 400, 540, 700, 900 } from y in new[] { 400f, 700, 960, 1200, 1500 } select (x, y);
            // The grid has 5 by 5 points, and at least 11 must differ. Points may keep their
            // colour where the picture is even, so not all 25 are required.
            int moved = points.Count(p => Screenshot.ColourAt(r.File("zoomed.png"), p.x, p.y) != Screenshot.ColourAt(r.File("unzoomed.png"), p.x, p.y));
            Assert.True(moved > 10, $"zoomed in and panned, only {moved} of 25 points of the picture changed");
            Assert.Null(Dump.Load(r.File("closed.json")).AtPath("ImageCanvas/Portrait/Clip/Picture"));
            // Escape closes the picture and leaves the book page open
            var escaped = Dump.Load(r.File("escaped.json"));
            Assert.Null(escaped.AtPath("ImageCanvas/Portrait/Clip/Picture"));
            // The page's own heading is still there, so Escape closed one layer and not two.
            Assert.NotNull(escaped.Exactly("ARTWORK"));

            // a locked picture says in which book it is found
            var lockOne = gallery.Last(i => i.Path.EndsWith("/ArtGrid/ArtCell/Lock/Number", StringComparison.Ordinal) && i.Text == "1");
            // The position is rounded to whole numbers, so 216.4 becomes 216. This run takes no
            // dump: the message is checked by wait-for, through the exit code.
            var found = AppProcess.Run(TO_GALLERY + $"tap {lockOne.CentreX:0} {lockOne.CentreY:0}\nwait-for \"Found while reading \u201cThe Glasshouse at Wrenfield\u201d\" 5\nquit\n", dataDir: data);
            Assert.True(found.ExitCode == 0, found.ToString());
            foreach (var f in new[] { "viewer.png", "zoomed.png" })
            {
                // The names are fixed and lie outside the data folder, so the pictures outlive the
                // clean-up below and each run replaces those of the last.
                string keep = Path.Combine(Path.GetTempPath(), "quillmoor-shots", "gallery-" + f);
                Directory.CreateDirectory(Path.GetDirectoryName(keep)!);
                File.Copy(r.File(f), keep, overwrite: true);
            }
        }
        finally
        {
            // An exception thrown from finally would hide a failed check, so a folder that cannot
            // be deleted because of an IOException is left behind.
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
