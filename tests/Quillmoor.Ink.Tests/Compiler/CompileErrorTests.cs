/*
 * Runs InkCompiler over ink sources held in strings and checks what the result reports: errors
 * with file, line and column, warnings that leave the story usable, and in places the JSON or the
 * text of the finished story. Broken supplies the sources with one fault each, and the Compile
 * helper gives its sources the same file name and include handler. The tests of depth and size at
 * the end check that the compiler accepts large valid input and answers excessive input with
 * ordinary errors.
 */
using Quillmoor.Ink.Compiler;

namespace Quillmoor.Ink.Tests.Compiler;

/// <summary>Broken sources are reported where the fault is, with a message an author can act on.</summary>
public class CompileErrorTests
{
    // one fault each: the source, the line the first error must name, and words its message must hold
    public static TheoryData<string, int, string> Broken() => new()
    {
        { "Hello\n-> nowhere\n", 2, "Divert target not found: '-> nowhere'" },
        { "-> k.nostitch\n=== k ===\n-> END\n", 1, "Divert target not found: '-> k.nostitch'" },
        { "-> k\n=== k ===\n* (a) one -> k.b\n", 3, "Divert target not found: '-> k.b'" },
        { "=== a ===\nA\n-> END\n=== a ===\nB\n-> END\n", 4, "Duplicate knot 'a'" },
        { "-> k\n=== k ===\n= s\n= s\n-> END\n", 4, "Duplicate stitch 's'" },
        { "VAR x = 1\nVAR x = 2\n-> END\n", 2, "Duplicate variable 'x'" },
        { "VAR k = 1\n-> k\n=== k ===\n-> END\n", 3, "same name as a variable" },
        { "LIST l = a, b, a\n-> END\n", 1, "Duplicate list item 'a'" },
        { "* (lbl) one\n* (lbl) two\n- -> END\n", 2, "Duplicate label 'lbl'" },
        { "=== knot(a, a) ===\n-> END\n", 1, "Duplicate parameter 'a'" },
        { "{x}\n-> END\n", 1, "Unresolved variable: x" },
        { "~ y = 3\n-> END\n", 1, "Unresolved variable: y" },
        { "CONST c = 1\n~ c = 2\n-> END\n", 2, "Cannot assign to the constant 'c'" },
        { "INCLUDE missing.ink\n-> END\n", 1, "Included file not found: missing.ink" },
        { "INCLUDE part.ink\nINCLUDE part.ink\n-> END\n", 2, "included more than once" },
        { "Text {unclosed\n-> END\n", 1, "Expected '}'" },
        { "Text }\n-> END\n", 1, "Unexpected '}'" },
        { "* [Open bracket\n-> END\n", 1, "Expected ']'" },
        { "= stitch\nNo knot.\n", 1, "must be inside a knot" },
        { "===\n-> END\n", 1, "Expected a knot name" },
        { "~ temp = 3\n", 1, "Expected 'temp name = value'" },
        { "VAR v = \n", 1, "Expected an initial value for 'v'" },
        { "VAR a = b + 1\n-> END\n", 1, "must be a constant value" },
        { "VAR s = \"a{1}b\"\n-> END\n", 1, "Constant strings cannot contain any logic" },
        { "~ x = (1 + 2\n-> END\n", 1, "Expected ')'" },
        { "~ 5 = x\n-> END\n", 1, "Expected the end of the line" },
        { "VAR x = 0\n~ x +=\n-> END\n", 2, "Expected a value to assign to 'x'" },
        { "VAR x = 0\nLine.\n~ x = x +\n-> END\n", 3, "Expected a value" },
        { "VAR x = 1\n{x:\n- 1: one\n-> END\n", 2, "Expected '}' to close the block" },
        { "{stopping:\n- a\n", 1, "Expected '}' to close the block" },
        { "{true:\n  yes\n- maybe:\n  no\n}\n", 3, "Expected '- else:'" },
        { "=== function f(a) ===\n~ return a\n=== k ===\n{f(1, 2)}\n-> END\n", 4, "'f' takes 1 argument but was given 2" },
        { "{ nofunc(2) }\n-> END\n", 1, "Unknown function 'nofunc'" },
        { "-> k\n=== k(a) ===\n-> END\n", 1, "'k' takes 1 argument but was given 0" },
        { "=== function f(ref a) ===\n~ a = 1\n=== k ===\n~ f(3)\n-> END\n", 4, "pass by reference" },
        { "{RANDOM(1)}\n-> END\n", 1, "RANDOM takes 2 arguments" },
        { "{MIN(1)}\n-> END\n", 1, "MIN takes 2 arguments" },
        { "EXTERNAL e(a)\n{e()}\n-> END\n", 2, "External 'e' takes 1 argument" },
        { "{ -> }\n-> END\n", 1, "Expected a divert target after '->'" },
        { "<- \n-> END\n", 1, "Expected a knot or stitch name after '<-'" },
        { "-> END ->\n", 1, "'END' cannot be a tunnel" },
        { "LIST\n-> END\n", 1, "Expected a list name" },
        { "LIST l = 1, 2\n-> END\n", 1, "Expected a list item name" },
        { "~ return\n-> END\n", 1, "Return statements can only be used in knots that are declared as functions" },
        { "~ f()\n=== function f ===\n* a\n~ return\n", 3, "Functions cannot contain choices" },
        { "VAR x = 1\n{ x:\n  * a\n    text\n- else:\n  b\n}\n", 3, "need to explicitly divert afterwards" },
        { "~ x = 99999999999\n", 1, "too large" },
        { "-> k\n=== k ===\n~ temp x = 1\n~ temp x = 2\n-> END\n", 4, "'x' that was already declared (line 3)" },
        { "VAR x = 1\n~ temp x = 2\n-> END\n", 2, "'x' that was already declared (line 1 of story.ink)" },
        // functions and knots used as the other
        { "-> f\n=== function f ===\n~ return 1\n", 1, "'f' is a function: it cannot be diverted to" },
        { "<- f\n-> END\n=== function f ===\n~ return 1\n", 1, "'f' is a function: it cannot be diverted to" },
        { "-> k\n=== k ===\n->-> f\n=== function f ===\n~ return\n", 3, "'f' is a function: it cannot be diverted to" },
        { "{k()}\n-> END\n=== k ===\nText\n-> END\n", 1, "'k' is a knot, not a function" },
        { "=== function f ===\n-> k\n=== k ===\n-> END\n", 2, "Functions cannot contain diverts" },
        { "{f()}\n-> END\n=== function f ===\n{true: -> END}\n~ return 1\n", 4, "Functions cannot contain diverts" },
        { "{f()}\n-> END\n=== function f ===\n= s\n~ return 1\n", 4, "Functions cannot contain stitches" },
        // argument counts and types
        { "EXTERNAL f(a)\n{f(1)}\n-> END\n=== function f(a, b) ===\n~ return a\n", 2, "(the ink fallback of the EXTERNAL) takes 2 arguments" },
        { "EXTERNAL f(a)\nEXTERNAL f(a)\n-> END\n", 2, "Duplicate EXTERNAL 'f'" },
        { "{TURNS_SINCE(3)}\n-> END\n", 1, "TURNS_SINCE takes a divert target" },
        { "-> k\n=== k ===\n{READ_COUNT(k)}\n-> END\n", 3, "write READ_COUNT(-> k)" },
        // names taken twice
        { "=== function RANDOM(a, b) ===\n~ return a\n", 1, "'RANDOM' is a built-in function" },
        { "VAR MIN = 1\n-> END\n", 1, "'MIN' is a built-in function" },
        { "-> k\n=== k ===\n-> s\n= s\n-> END\n=== s ===\n-> END\n", 4, "Stitch 's': the name is already used by a knot (line 6" },
        { "LIST l = a, b\nVAR a = 1\n-> END\n", 2, "VAR 'a': the name is already used by an item of LIST l" },
        { "LIST l = a, b\n-> a\n=== a ===\n-> END\n", 1, "LIST item 'a': the name is already used by a knot" },
        { "LIST l = a\n-> k(1)\n=== k(a) ===\n-> END\n", 3, "Parameter 'a': the name is already used by an item of LIST l" },
        { "-> k\n=== k ===\n* (x) a\n~ temp x = 1\n-> END\n", 4, "temp 'x': the name is already used by a choice or gather label" },
        { "=== function f(a) ===\n~ temp a = 1\n~ return a\n", 2, "temp 'a': the name is already used by a parameter of 'f'" },
        { "VAR x = 1\n-> k\n=== k ===\n* (x) a\n-> END\n", 4, "Choice label 'x': the name is already used by a variable" },
        { "LIST l = a, b\nLIST m = a, c\n{a}\n-> END\n", 3, "is in more than one LIST (l, m)" },
        { "VAR x = 1\n{x:\n- 1: a\n- else: b\n- else: c\n}\n-> END\n", 4, "Only the last branch can be '- else:'" },
    };

    /// <summary>
    /// The handler returns a file's name and text, or null for a file it doesn't have. It knows
    /// only part.ink, so INCLUDE missing.ink leads to the "not found" error.
    /// </summary>
    private static CompileResult Compile(string source) =>
        new InkCompiler((name, _) => name == "part.ink" ? ("part.ink", "=== part ===\nPart.\n-> END\n") : null).Compile(source, "story.ink");

    /// <summary>
    /// The line expected is where an author would look. For "VAR x = 1\nVAR x = 2" it is 2, the
    /// second declaration; for a block never closed it is the line that opens it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Broken))]
    public void Reports_the_fault_at_its_line(string source, int line, string words)
    {
        var result = Compile(source);
        Assert.False(result.Succeeded);
        // Only the first error is compared, so a fault may lead to further ones without failing
        // the test. The message lists them all.
        var first = result.Errors[0];
        Assert.True(first.Line == line && first.Message.Contains(words, StringComparison.Ordinal),
            "expected line " + line + " with \"" + words + "\", got " + string.Join(" | ", result.Errors));
        // This holds for the INCLUDE cases too, since their fault lies in the line of the main
        // source that asks for the file.
        Assert.Equal("story.ink", first.File);
        Assert.True(first.Column >= 1);
        // A failed result must refuse to make a story rather than hand out a partial one.
        Assert.Throws<StoryException>(() => result.CreateStory());
    }

    [Fact]
    public void Reports_every_error_of_a_run_in_source_order()
    {
        var result = Compile("-> start\n=== start ===\n{missing}\n-> nowhere\n~ x = (1\n* [Unclosed\n- -> END\n");
        Assert.Equal(new[] { 3, 4, 5, 6 }, result.Errors.Select(e => e.Line).ToArray());
        // The 4:1 is line and column, both counted from 1.
        Assert.Contains("4:1: error: Divert target not found: '-> nowhere' (at '-> nowhere')", result.Errors[1].ToString());
    }

    [Fact]
    public void Errors_in_an_included_file_name_that_file()
    {
        // Uses a compiler of its own because part.ink has to contain the fault here.
        var result = new InkCompiler((name, _) => name == "part.ink" ? ("part.ink", "=== part ===\n-> gone\n") : null)
            .Compile("INCLUDE part.ink\n-> part\n", "story.ink");
        var e = Assert.Single(result.Errors);
        Assert.Equal(("part.ink", 2), (e.File, e.Line));
    }

    /// <summary>
    /// These sources are legal ink, so the compile must succeed with a single warning. In the
    /// first, {f} without brackets reads how often f was called, which is rarely what was meant.
    /// </summary>
    [Theory]
    [InlineData("{f}\n-> END\n=== function f ===\n~ return 1\n", 1, "read here as the number of times it was called: did you mean f()?")]
    [InlineData("* \n-> END\n", 1, "Empty choice")]
    [InlineData("* [] -> END\n", 1, "Blank choice")]
    public void Warns_of_what_probably_is_a_slip_and_still_compiles(string source, int line, string words)
    {
        var result = Compile(source);
        Assert.True(result.Succeeded, string.Join(" | ", result.Errors));
        var w = Assert.Single(result.Warnings);
        Assert.True(w.Line == line && w.Message.Contains(words, StringComparison.Ordinal), w.ToString());
    }

    [Fact]
    public void A_variable_holding_a_divert_target_is_called_as_the_function_it_points_to()
    {
        // x is a variable, not a function's name, so the call is written with "var":true and finds
        // its target at run time. The global declarations store f in x as a divert target. The
        // whole JSON is compared as text, so even a change in the order of keys fails here.
        var result = Compile("VAR x = -> f\n{x(2)}\n-> END\n=== function f(a) ===\n~ return a\n");
        // as the reference compiler writes it
        Assert.Equal("{\"inkVersion\":21,\"root\":[[\"ev\",2,{\"f()\":\"x\",\"var\":true},\"out\",\"/ev\",\"\\n\",\"end\",[\"done\",{\"#n\":\"g-0\"}],null],"
            + "\"done\",{\"f\":[{\"temp=\":\"a\"},\"ev\",{\"VAR?\":\"a\"},\"/ev\",\"~ret\",{\"#f\":3}],\"global decl\":[\"ev\",{\"^->\":\"f\"},{\"VAR=\":\"x\"},\"/ev\",\"end\",null]}],\"listDefs\":{}}",
            result.ToJson());
        // The argument 2 goes into the temp a, is returned and printed, and the line ends with a
        // newline.
        Assert.Equal("2\n", result.CreateStory().ContinueMaximally());
    }

    [Fact]
    public void A_todo_line_is_a_warning_and_the_story_still_compiles()
    {
        var result = Compile("TODO: write the ending\nHello.\n-> END\n");
        Assert.True(result.Succeeded);
        var w = Assert.Single(result.Warnings);
        Assert.Equal(1, w.Line);
        // The author's own words are carried into the warning, so the note can be read without
        // opening the source.
        Assert.Contains("write the ending", w.Message);
    }

    [Theory]
    [InlineData("-> k\n=== k ===\nA\n", 3)]
    [InlineData("-> k\n=== k ===\n-> s\n= s\n* a\n  text\n- g\n", 7)]
    [InlineData("-> k\n=== k ===\n* a\n* b -> END\n", 3)]
    [InlineData("-> k\n=== k ===\n{true: -> a | -> b}\n= a\n-> END\n= b\n-> END\n", 0)]
    [InlineData("-> k\n=== k ===\n* a -> END\n* b\n  -> k\n", 0)]
    [InlineData("~ f()\n-> END\n=== function f ===\nText.\n", 0)]
    public void Warns_of_a_knot_that_runs_out(string source, int line)
    {
        var result = Compile(source);
        Assert.True(result.Succeeded, string.Join("; ", result.Errors));
        // Picks out the loose ends by the start of their message, so other warnings don't disturb
        // the count.
        var loose = result.Warnings.Where(w => w.Message.StartsWith("Apparent loose end", StringComparison.Ordinal)).ToList();
        if (line == 0) Assert.Empty(loose);
        else Assert.Equal(line, Assert.Single(loose).Line);
    }

    /// <summary>
    /// Input nested this deeply must end in an ordinary error. A recursive parser without a limit
    /// could overflow the stack, which .NET can't catch and which would end the whole test run.
    /// </summary>
    [Theory]
    [InlineData("{", 5000)]
    [InlineData("(", 5000)]
    [InlineData("*", 5000)]
    [InlineData("{a|", 3000)]
    public void Deep_nesting_fails_cleanly(string unit, int count)
    {
        // A bracket counts as nesting only inside an expression, so that case starts with an
        // assignment; the other units nest in plain content.
        var source = (unit == "(" ? "~ temp x = " : "") + string.Concat(Enumerable.Repeat(unit, count)) + " text\n-> END\n";
        var result = Compile(source);
        Assert.False(result.Succeeded);
        Assert.Contains(result.Errors, e => e.Message.Contains("nested too deeply", StringComparison.Ordinal));
    }

    [Fact]
    public void A_deep_weave_within_the_limit_compiles()
    {
        var sb = new System.Text.StringBuilder();
        // Line d has d stars, so each choice lies one level below the one before, down to 150. The
        // single gather at the end then closes all the levels. With the 5000 stars refused above,
        // this shows that the limit lies somewhere between.
        for (int d = 1; d <= 150; d++) sb.Append(new string('*', d)).Append(" level ").Append(d).Append('\n');
        sb.Append("- -> END\n");
        Assert.True(Compile(sb.ToString()).Succeeded);
    }

    [Fact]
    public void A_megabyte_source_compiles_and_one_full_of_faults_stops_counting()
    {
        var sb = new System.Text.StringBuilder("-> k0\n");
        int k = 0;
        // Length counts characters; the source is plain ASCII, so that is also its size in bytes.
        while (sb.Length < 1_000_000)
        {
            // Each knot prints its visit count and two kinds of alternatives, then offers a way on
            // to the next knot, a way to stay, and a fall-back choice without text.
            sb.Append("=== k").Append(k).Append(" ===\nVisit {k").Append(k).Append("} with {~a|b|c} and {k0 > 1: more|less}.\n")
              .Append("* Go on -> k").Append(k + 1).Append("\n+ [Stay] -> k").Append(k).Append("\n* -> k").Append(k + 1).Append('\n');
            k++;
        }
        // The last knot written in the loop diverts to the next number, so this closing knot must
        // exist or its diverts would have no target.
        sb.Append("=== k").Append(k).Append(" ===\n-> END\n");
        var ok = Compile(sb.ToString());
        Assert.True(ok.Succeeded, string.Join("\n", ok.Errors.Take(3)));
        // On entering k0 its count is 1. The match stops before {~a|b|c}, a shuffle whose outcome
        // varies.
        Assert.Contains("Visit 1 with", ok.CreateStory().Continue());

        // Each of the 100,000 lines is a fault, but the list of errors must stay at 200 or fewer.
        var broken = Compile(string.Concat(Enumerable.Repeat("-> nowhere\n", 100_000)));
        Assert.False(broken.Succeeded);
        Assert.InRange(broken.Errors.Count, 1, 200);
    }
}
