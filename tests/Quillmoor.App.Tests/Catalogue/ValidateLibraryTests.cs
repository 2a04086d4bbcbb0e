using System.Text.Json.Nodes;
using Quillmoor.Cli;
using Quillmoor.ContentPack;

namespace Quillmoor.App.Tests.Catalogue;

/// <summary>Packs the two-book fixture library, then checks it whole and broken.</summary>
[Collection("AppStatics")]
public class ValidateLibraryTests : IDisposable
{
    private static readonly string Fixture = Path.Combine(AppContext.BaseDirectory, "Catalogue", "Fixtures", "library");
    private readonly string root = Path.Combine(Path.GetTempPath(), "qm-validate-" + Guid.NewGuid().ToString("N"));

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
        Assert.Contains(catalogue.Bundles, b => b.Assets.Any(a => a.Labels.Contains("coverAtlas")));
        Assert.Empty(new LibraryValidator(good).Validate());
        Assert.Equal(0, ValidateCommand.Run(["--content", good]));

        string bad = CopyFixture("bad");
        string books = Path.Combine(bad, "src", "books");
        EditJson(Path.Combine(books, "Book1", "book.json"), b =>
        {
            b["genre"] = "Z";                                       // no label
            b["effectImages"] = JsonNode.Parse("""{"fr":[1,9]}""");  // frame 9 is not in the pool
        });
        string story1 = Path.Combine(books, "Book1", "book1.json");
        File.WriteAllText(story1, File.ReadAllText(story1).Replace("\"^Night\"", "\"^Nocturne\"").Replace("effect_reveal_artwork\",\"exArgs\"", "effect_reveal_artworks\",\"exArgs\""));
        EditJson(Path.Combine(books, "Book2", "book.json"), b =>
        {
            b["chapters"] = new JsonArray("Arrival", "Nobody Gets Off", "Departure", "Terminus");   // the story has three
            b["effectImages"] = new JsonObject();                                                  // but it opens frame 1
        });
        string story2 = Path.Combine(books, "Book2", "book2.json");
        File.WriteAllText(story2, File.ReadAllText(story2).Replace("\"redirectToKnot\"", "\"redirectKnot\""));
        new Packer(bad) { Scale = 0.2f }.Run();

        EditJson(Path.Combine(bad, "remoteconfig.json"), c =>
        {
            c["palette_codes"]!["SEPIA"]!.AsObject().Remove("NewsColour");
            c["blocks_codes"]!["blocksTitles"]!.AsObject().Remove("1");
            c["maintenance_mode"] = """{"a":true,"t":"Down","m":"Back soon","du":"0","df":"0"}""";
        });
        File.Delete(Path.Combine(bad, "phrases.json"));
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
        foreach (var e in expected) Assert.True(problems.Contains(e), e + " not in:\n" + string.Join("\n", problems));
        Assert.Contains(problems, p => p.StartsWith("library: the loading phrases document"));
        Assert.DoesNotContain(problems, p => p.StartsWith("book 2: the") && p.Contains("picture"));
        Assert.Equal(1, ValidateCommand.Run(["--content", bad]));
    }

    [Fact]
    public void The_sample_library_in_the_repository_has_no_problems()
    {
        string content = Platform.AppSettings.DefaultContentDir();
        var problems = new LibraryValidator(content).Validate();
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void A_folder_without_a_built_library_is_one_problem()
    {
        Directory.CreateDirectory(root);
        var p = Assert.Single(new LibraryValidator(root).Validate());
        Assert.StartsWith("library: no asset catalogue", p.ToString());
    }

    public void Dispose()
    {
        try { if (Directory.Exists(root)) Directory.Delete(root, true); } catch (IOException) { }
    }
}
