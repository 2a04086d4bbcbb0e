/*
 * Packs throwaway copies of a small library and checks which problems LibraryValidator reports for
 * them. CopyFixture makes the copy, Packer builds its bundles and the validator reads the result
 * as a list of messages. Where the damage goes in matters: changes to a book's sources come before
 * packing, while changes to the packed storage and the loose JSON files come after it. Other tests
 * run the story playthrough directly, or validate the sample library and an empty folder.
 */
using System.Text.Json.Nodes;
using Quillmoor.Cli;
using Quillmoor.ContentPack;

namespace Quillmoor.App.Tests.Catalogue;

/// <summary>Packs the two-book fixture library, then checks it whole and broken.</summary>
public class ValidateLibraryTests : IDisposable
{
    private static readonly string Fixture = Path.Combine(AppContext.BaseDirectory, "Catalogue", "Fixtures", "library");
    /// <summary>
    /// xUnit makes a new instance for each test and each theory row, so each gets a folder of its
    /// own and names such as "shape" can repeat between rows.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "qm-validate-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Copies the whole fixture tree, so that packing and damage never touch the shared fixture.
    /// File.Copy does not overwrite, so a name can be used only once within a test.
    /// </summary>
    private string CopyFixture(string name)
    {
        string dir = Path.Combine(root, name);
        foreach (var f in Directory.GetFiles(Fixture, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(dir, Path.GetRelativePath(Fixture, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
        return dir;
    }

    /// <summary>
    /// Parses the file, lets the caller change it in place and writes it back. The root has to be a
    /// JSON object, as AsObject throws on anything else.
    /// </summary>
    private static void EditJson(string file, Action<JsonObject> edit)
    {
        var node = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
        edit(node);
        File.WriteAllText(file, node.ToJsonString());
    }

    [Fact]
    public void The_packed_fixture_library_has_no_problems_and_a_broken_copy_reports_every_fault()
    {
        string good = CopyFixture("good");
        var catalogue = new Packer(good) { Scale = 0.2f }.Run();
        // Makes sure the fixture really packs a cover atlas, so the empty problem list below also
        // speaks for atlases.
        Assert.Contains(catalogue.Bundles, b => b.Assets.Any(a => a.Labels.Contains("coverAtlas")));
        Assert.Empty(new LibraryValidator(good).Validate());
        // The command returns 0 when there are no problems; the broken copy at the end of this
        // test gives 1.
        Assert.Equal(0, ValidateCommand.Run(["--content", good]));

        string bad = CopyFixture("bad");
        string books = Path.Combine(bad, "src", "books");
        EditJson(Path.Combine(books, "Book1", "book.json"), b =>
        {
            b["genre"] = "Z";                                       // no label
            b["effectImages"] = JsonNode.Parse("""{"fr":[1,9]}""");  // frame 9 is not in the pool
        });
        string story1 = Path.Combine(books, "Book1", "book1.json");
        // One text colour gets a name no palette has, and one external call gets a misspelt
        // function name. Replace does nothing if its text is absent, but the expected list below
        // would then lack the matching problem.
        File.WriteAllText(story1, File.ReadAllText(story1).Replace("\"^Night\"", "\"^Nocturne\"").Replace("effect_reveal_artwork\",\"exArgs\"", "effect_reveal_artworks\",\"exArgs\""));
        EditJson(Path.Combine(books, "Book2", "book.json"), b =>
        {
            b["chapters"] = new JsonArray("Arrival", "Nobody Gets Off", "Departure", "Terminus");   // the story has three
            b["effectImages"] = new JsonObject();                                                  // but it opens frame 1
        });
        string story2 = Path.Combine(books, "Book2", "book2.json");
        // Renaming the key removes the story's declaration of the variable while the rest of the
        // file stays valid.
        File.WriteAllText(story2, File.ReadAllText(story2).Replace("\"redirectToKnot\"", "\"redirectKnot\""));
        new Packer(bad) { Scale = 0.2f }.Run();

        EditJson(Path.Combine(bad, "remoteconfig.json"), c =>
        {
            c["palette_codes"]!["SEPIA"]!.AsObject().Remove("NewsColour");
            c["blocks_codes"]!["blocksTitles"]!.AsObject().Remove("1");
            // The value is a string that itself holds JSON, not a nested object. Here "a" is true,
            // which the validator reports as active.
            c["maintenance_mode"] = """{"a":true,"t":"Down","m":"Back soon","du":"0","df":"0"}""";
        });
        File.Delete(Path.Combine(bad, "phrases.json"));
        // The catalogue written by the packer still lists this bundle, so the gap is found both by
        // the check of the storage folder and by a real load, which opens the "Error #8" popup.
        File.Delete(Path.Combine(bad, "storage", "bundles", "sfx.bundle"));

        var problems = new LibraryValidator(bad).Validate().Select(p => p.ToString()).ToList();
        string[] expected =
        [
            "book 1: its genre code has no label",
            "book 1: the frame effect image 9 does not load",
            "book 1: the frame effect image 1 does not load",        // the sfx bundle is gone
            "book 2: the story does not declare the variable \"redirectToKnot\"",
            "book 2: the story has no \"chapter4\" knot for chapter 4",
            "book 2: the story's open_section uses frame image 1, which its catalogue row does not list (it would never load)",
            "book 1: the story's saving_chapter_end uses the colour \"Nocturne\", which palette SEPIA does not define",
            "book 1: the story calls \"effect_reveal_artworks\", which the app does not provide",
            "library: palette SEPIA lacks the role \"NewsColour\"",
            "library: home block 1 has no title",
            "library: remote configuration \"maintenance_mode\" is active: the app would not start",
            "library: bundle sfx is missing from storage (gs://quillmoor-library/bundles/sfx.bundle)",
            "library: a load opened the popup \"Error #8\": There was an error loading the books' data. Check your internet connection and try again later.",
        ];
        // Each expected message must match in full, but further problems are allowed. On failure
        // the whole list is printed.
        foreach (var e in expected) Assert.True(problems.Contains(e), e + " not in:\n" + string.Join("\n", problems));
        Assert.Contains(problems, p => p.StartsWith("library: the loading phrases document"));
        // Book 2's faults lie in its story and its catalogue row, so no picture of that book may
        // be reported.
        Assert.DoesNotContain(problems, p => p.StartsWith("book 2: the") && p.Contains("picture"));
        Assert.Equal(1, ValidateCommand.Run(["--content", bad]));
    }

    /// <summary>
    /// Each row holds the file to spoil, its new content and the start of the expected problem.
    /// Null content means that the file stays well formed and gets one member of the wrong type.
    /// </summary>
    public static IEnumerable<object[]> MalformedFiles() => new[]
    {
        new object[] { "remoteconfig.json", "[1,2]", "library: the remote configuration is not a JSON object but an array" },
        new object[] { "remoteconfig.json", "\"on\"", "library: the remote configuration is not a JSON object but a string" },
        new object[] { "remoteconfig.json", "{\"news_text\":", "library: the remote configuration is not a JSON object" },
        new object[] { "remoteconfig.json", null!, "library: remote configuration \"maintenance_mode\" member \"du\" must be decimal seconds" },
        new object[] { "phrases.json", "[]", "library: the loading phrases" },
        new object[] { "phrases.json", "{\"InitMessages\":5}", "library: the loading phrases" },
        new object[] { "storage/catalogue.json", "[]", "library: the asset catalogue does not parse" },
        new object[] { "storage/catalogue.json", "{\"bundles\":7}", "library: the catalogue database" },
    };

    [Theory]
    [MemberData(nameof(MalformedFiles))]
    public void A_malformed_file_is_a_problem_never_a_crash(string file, string? content, string expected)
    {
        string dir = CopyFixture("shape");
        new Packer(dir) { Scale = 0.2f }.Run();
        string path = Path.Combine(dir, file);
        // In the null case "du" is the number 5 where a string of decimal seconds is wanted. It is
        // reported even though "a" is false and maintenance is off.
        if (content != null) File.WriteAllText(path, content);
        else EditJson(path, c => c["maintenance_mode"] = """{"a":false,"du":5}""");
        var problems = new LibraryValidator(dir).Validate().Select(p => p.ToString()).ToList();
        Assert.True(problems.Any(p => p.StartsWith(expected, StringComparison.Ordinal)), expected + " not in:\n" + string.Join("\n", problems));
        // The malformed file has to be reported as its own problem, not as a check that broke off.
        Assert.DoesNotContain(problems, p => p.Contains("the check stopped"));
        Assert.Equal(1, ValidateCommand.Run(["--content", dir]));
    }

    /// <summary>
    /// The third row starts inside the storage folder but climbs out through "..", so comparing the
    /// start of the raw text would not be enough. The last two rows name the same file, as a file
    /// address and as a plain path.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/hosts", false)]
    [InlineData("/etc/hosts", false)]
    [InlineData("file://{storage}/../remoteconfig.json", false)]
    [InlineData("gs://another-bucket/bundles/data.bundle", false)]
    [InlineData("file://{storage}/bundles/data.bundle", true)]
    [InlineData("{storage}/bundles/data.bundle", true)]
    public void Bundle_locations_count_only_inside_the_storage_bucket_whatever_their_form(string location, bool inside)
    {
        string dir = CopyFixture("where");
        new Packer(dir) { Scale = 0.2f }.Run();
        string storage = Path.Combine(dir, "storage");
        string file = Path.Combine(storage, "catalogue.json");
        // The storage folder has a random name, so the placeholder can be filled in only at run
        // time.
        string at = location.Replace("{storage}", storage);
        // Changes the first bundle in the catalogue, which has to be the one named "data" for the
        // prefix checked below to match.
        EditJson(file, c => c["Bundles"]![0]!["InternalId"] = at);
        var problems = new LibraryValidator(dir).Validate().Select(p => p.ToString()).ToList();
        Assert.Equal(!inside, problems.Any(p => p.StartsWith("library: bundle data: ", StringComparison.Ordinal)));
        Assert.DoesNotContain(problems, p => p.Contains("the check stopped"));
    }

    [Fact]
    public void Stories_are_played_along_their_routes_deep_nesting_is_fine_and_a_missing_knot_is_found()
    {
        string dir = CopyFixture("routes");
        string story1 = Path.Combine(dir, "src", "books", "Book1", "book1.json");
        string text = File.ReadAllText(story1);
        const string line = "\"^The tide comes in under the boards.\"";
        // Replace would silently leave the story as it was if this line were missing, and the
        // nesting would go untested.
        Assert.Contains(line, text);
        // nesting far past 64, as deep as the runtime reads, and a divert to a knot that is not there
        string nested = new string('[', 200) + line + string.Concat(Enumerable.Repeat(",null]", 200));
        // The line is wrapped in 200 arrays, each closed with a null last element, so the JSON
        // stays balanced. The second replacement points one divert at a knot that does not exist.
        File.WriteAllText(story1, text.Replace(line, nested).Replace("\"^The dark comes in with the water.\",\"\\n\",{\"->\":\".^.^.g-0\"}", "\"^The dark comes in with the water.\",\"\\n\",{\"->\":\"nowhere\"}"));
        new Packer(dir) { Scale = 0.2f }.Run();
        var problems = new LibraryValidator(dir).Validate().Select(p => p.ToString()).ToList();
        // Exactly one problem shows that the divert is found and that the deep nesting is not
        // itself reported.
        Assert.True(problems.Count == 1, string.Join("\n", problems));
        var fault = problems[0];
        Assert.True(fault.StartsWith("book 1: on the route \"last\" from \"introduction\": Divert target doesn't exist: nowhere (at chapter1.", StringComparison.Ordinal), fault);
    }

    [Theory]
    [InlineData("blank", "Over budget OutputObjects")]
    [InlineData("deep", "Over budget CallStackDepth")]
    [InlineData("tagged", "blank lines in a row (a runaway loop near tagged")]
    public void A_route_into_a_runaway_loop_is_reported_with_its_path(string start, string expected)
    {
        string json = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Playback", "Fixtures", "hostile.json"));
        // Plays from the single given knot, without packing a library. A loop has to end in one
        // fault, not in a test that hangs.
        var faults = StoryPlaythrough.Check(json, [start], []);
        var fault = Assert.Single(faults);
        Assert.StartsWith("on the route \"first\" from \"" + start + "\": ", fault);
        Assert.Contains(expected, fault);
        Assert.Matches(" at " + start + "|near " + start, fault);
    }

    [Fact]
    public void The_sample_library_in_the_repository_has_no_problems()
    {
        // Reads the app's default content folder in place, so the sample library must already be
        // built there.
        string content = Platform.AppSettings.DefaultContentDir();
        var problems = new LibraryValidator(content).Validate();
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void A_folder_without_a_built_library_is_one_problem()
    {
        Directory.CreateDirectory(root);
        // Without a catalogue the missing file is the only problem; no follow-on errors are
        // listed.
        var p = Assert.Single(new LibraryValidator(root).Validate());
        Assert.StartsWith("library: no asset catalogue", p.ToString());
    }

    public void Dispose()
    {
        // Some tests never create the folder, hence the check. A file still in use must not turn a
        // passed test into a failed one, so an IOException is ignored.
        try { if (Directory.Exists(root)) Directory.Delete(root, true); } catch (IOException) { }
    }
}
