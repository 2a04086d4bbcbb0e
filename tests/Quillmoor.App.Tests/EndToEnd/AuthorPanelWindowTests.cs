/*
 * Drives the real app once through a scripted session on a small ink story, then checks the
 * author's panel from the dumps that session wrote. The script takes one choice, filters the
 * panel, clears the filter and jumps, dumping the screen after each stage. The assertions read
 * those dumps in the same order. The data folder is chosen by the test, so the saved place can be
 * read from it once the app has quit.
 */
using Quillmoor.Persistence;

namespace Quillmoor.App.Tests.EndToEnd;

/// <summary>The author's panel of an opened story in the real window: F2, the place, the variables and the choices' conditions as the story moves, the search, a jump.</summary>
[Collection(WindowLane.I)]
public class AuthorPanelWindowTests
{
    private const string Lamp = "VAR coins = 3\nVAR lamp = \"unlit\"\nThe hall is dark.\n-> hall\n=== hall ===\nA lamp hangs by the door.\n+ [Light the lamp]\n  ~ lamp = \"lit\"\n  ~ coins = coins - 1\n  -> cellar.steps\n=== cellar ===\nThe cellar smells of apples.\n-> steps\n= steps\nThe steps creak.\n+ [Go up] -> hall\n+ {coins < 5} [Stay] -> END\n* {lamp == \"unlit\"} [Feel the way] -> END\n";

    [Fact]
    public void F2_shows_the_knot_and_the_variables_they_follow_a_choice_the_search_filters_and_a_jump_is_not_saved_as_the_readers_place()
    {
        string folder = AppProcess.NewFolder("quillmoor-e2e-author-");
        string file = Path.Combine(folder, "lamp.ink"), data = Path.Combine(folder, "data");
        File.WriteAllText(file, Lamp);
        // Space moves from the opening line to the hall, and key 1 takes its only choice. The
        // three Backspaces match the three letters of "coi", so the search is empty again before
        // the jump button is tapped.
        var r = AppProcess.Run("wait-for Library 40\nwait 1\nkey Space\nwait-for \"A lamp hangs\" 10\nwait 0.5\ndump closed.json\nkey F2\nwait 0.5\ndump hall.json\n"
            + "key 1\nwait-for \"The steps creak.\" 10\nwait 0.5\ndump cellar.json\nscreenshot author.png\n"
            + "tap-text \"Search variables\"\ntype coi\nwait 0.5\ndump search.json\n"
            + "key Backspace\nkey Backspace\nkey Backspace\nwait 0.3\ndump cleared.json\ntap-text \"Go to knot hall\"\nwait-for \"A lamp hangs\" 10\nwait 0.5\ndump jumped.json\nquit\n",
            ["open", file], TimeSpan.FromSeconds(120), data);
        Assert.True(r.ExitCode == 0, r.ToString());

        Assert.Null(Dump.Load(r.File("closed.json")).AtPath("AuthorPanel/Place"));
        var hall = Dump.Load(r.File("hall.json"));
        Assert.Equal("Knot: hall", hall.AtPath("AuthorPanel/Place")?.Text);
        Assert.Equal("coins = 3\nlamp = \u201cunlit\u201d", hall.AtPath("AuthorPanel/Variables")?.Text);
        Assert.NotNull(hall.Exactly("Go to knot cellar"));
        Assert.NotNull(hall.Exactly("Go to stitch cellar.steps"));
        var cellar = Dump.Load(r.File("cellar.json"));
        Assert.Equal("Knot: cellar.steps", cellar.AtPath("AuthorPanel/Place")?.Text);
        Assert.Equal("coins = 2\nlamp = \u201clit\u201d", cellar.AtPath("AuthorPanel/Variables")?.Text);
        // the page narrows beside the panel: the choices stay clear of it
        // the choice point's choices, the one whose condition is false too
        Assert.Equal("\u201cGo up\u201d offered \u00b7 line 16\n\u201cStay\u201d offered \u00b7 {coins <\u200B 5} is true \u00b7 line 17\n"
            + "\u201cFeel the way\u201d not offered \u00b7 {lamp == \"unlit\"} is false \u00b7 line 18", cellar.AtPath("AuthorPanel/Choices")?.Text);
        var goUp = cellar.Exactly("Go up")!;
        Assert.True(goUp.X + goUp.Width <= cellar.AtPath("AuthorPanel")!.X + 1);
        var search = Dump.Load(r.File("search.json"));
        Assert.Equal("coins = 2", search.AtPath("AuthorPanel/Variables")?.Text);
        // The search covers the jump list as well as the variables: "coi" is in coins but in no
        // knot or stitch name.
        Assert.Null(search.Exactly("Go to knot hall"));
        Assert.NotNull(search.Exactly("No knot or stitch matches."));
        // Backspace in the search edits it, it does not step the story back
        var cleared = Dump.Load(r.File("cleared.json"));
        Assert.Equal("The steps creak.", cleared.AtPath("DialogueText")?.Text);
        Assert.NotNull(cleared.Exactly("Go to knot hall"));

        // The jump moves the screen to the hall, while the stored place checked below must still
        // be the steps.
        var jumped = Dump.Load(r.File("jumped.json"));
        Assert.Equal("A lamp hangs by the door.", jumped.AtPath("DialogueText")?.Text);
        Assert.Equal("Knot: hall", jumped.AtPath("AuthorPanel/Place")?.Text);
        Assert.NotNull(jumped.Exactly("Jumped: this run's place is not saved."));
        // the reader's place stays where the choices took them
        Assert.StartsWith("The steps creak.", new OpenedStoryStore(data).Get(file)!.Place, StringComparison.Ordinal);
        Assert.True(Screenshot.Inspect(r.File("author.png")).Colours > 5);
    }
}
