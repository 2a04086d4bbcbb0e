/*
 * Checks the automation script language in two stages: turning text into steps, and running those
 * steps against a headless UI. ScriptTests only calls AutomationScript.Parse and inspects the
 * steps or the exception it gives. RunnerTests hands parsed steps to a UiFixture and steps its
 * host until the automation has an exit code, since the script only advances as frames run.
 * Results are then read from that exit code, the error writer, the dumped JSON or the state of the
 * components the script acted on.
 */
using System.Text.Json;
using Quillmoor.Engine.Automation;
using Quillmoor.Engine.Tests.Ui;
using Quillmoor.Engine.Ui;

namespace Quillmoor.Engine.Tests.Automation;

public class ScriptTests
{
    /// <summary>
    /// The last column is what Seconds becomes. A wait-for or tap-text without a time gets 10, and
    /// steps that take no time get 0. An unquoted trailing number is read as the timeout, so
    /// `wait-for Chapter 1 4` looks for "Chapter 1" for 4 seconds, while quotes keep "Room 101"
    /// whole with the default 10. The type command keeps inner double spaces, and quotes keep outer
    /// ones too. The DUMP row shows that command names ignore case.
    /// </summary>
    [Theory]
    [InlineData("wait 1.5", StepKind.Wait, "", 1.5)]
    [InlineData("wait-for Chapter", StepKind.WaitFor, "Chapter", 10)]
    [InlineData("wait-for \"Chapter 1\" 4", StepKind.WaitFor, "Chapter 1", 4)]
    [InlineData("wait-for Chapter 1 4", StepKind.WaitFor, "Chapter 1", 4)]
    [InlineData("wait-for \"Room 101\"", StepKind.WaitFor, "Room 101", 10)]
    [InlineData("tap-text \"Read now\"", StepKind.TapText, "Read now", 10)]
    [InlineData("key Enter", StepKind.Key, "Enter", 0)]
    [InlineData("type hello  world", StepKind.Type, "hello  world", 0)]
    [InlineData("type \"  padded \"", StepKind.Type, "  padded ", 0)]
    [InlineData("screenshot out/shot.png", StepKind.Screenshot, "out/shot.png", 0)]
    [InlineData("DUMP d.json", StepKind.Dump, "d.json", 0)]
    [InlineData("drop \"my story.json\"", StepKind.Drop, "my story.json", 0)]
    [InlineData("quit", StepKind.Quit, "", 0)]
    public void Lines_parse(string line, StepKind kind, string text, double seconds)
    {
        var s = Assert.Single(AutomationScript.Parse("# a comment\n\n" + line + "\n"));
        Assert.Equal(kind, s.Kind);
        Assert.Equal(text, s.Text);
        Assert.Equal(seconds, s.Seconds, 3);
        Assert.Equal(3, s.Line);
    }

    [Fact]
    public void Coordinates_and_durations_parse()
    {
        // A trailing duration goes to Seconds and not to Numbers: the drag keeps four numbers and
        // 0.75 seconds, and the wheel keeps its position and the -6, with 0.5 seconds.
        var steps = AutomationScript.Parse("tap 540 960\ndrag 100 200 300 400.5 0.75\nresize 800 600\nwheel 540 900 -6 0.5");
        Assert.Equal(new[] { 540f, 960f }, steps[0].Numbers);
        Assert.Equal(new[] { 100f, 200f, 300f, 400.5f }, steps[1].Numbers);
        Assert.Equal(0.75, steps[1].Seconds);
        Assert.Equal(StepKind.Resize, steps[2].Kind);
        Assert.Equal((StepKind.Wheel, 0.5), (steps[3].Kind, steps[3].Seconds));
        Assert.Equal(new[] { 540f, 900f, -6f }, steps[3].Numbers);
    }

    /// <summary>
    /// The whole message is compared, so the wording is part of the contract, down to "1 argument"
    /// against "0 arguments". A negative number parses as a number and is refused only where it
    /// stands for a duration, whereas the -3 of the wheel row is accepted.
    /// </summary>
    [Theory]
    [InlineData("jump 1", "line 1: unknown command 'jump'")]
    [InlineData("wait", "line 1: wait takes 1 argument, not 0")]
    [InlineData("wait soon", "line 1: 'soon' is not a number of seconds")]
    [InlineData("tap 10", "line 1: tap takes 2 arguments, not 1")]
    [InlineData("tap 10 x", "line 1: 'x' is not a number")]
    [InlineData("drag 1 2 3 4 -1", "line 1: drag takes a non-negative duration")]
    [InlineData("wheel 1 2 -3 -1", "line 1: wheel takes a non-negative duration")]
    [InlineData("key Hyper", "line 1: unknown key 'Hyper'")]
    [InlineData("wait-for \"open", "line 1: unclosed quote")]
    [InlineData("quit now", "line 1: quit takes 0 arguments, not 1")]
    [InlineData("drop a.json b.json", "line 1: drop takes 1 argument, not 2")]
    [InlineData("resize 10 10", "line 1: resize takes a width and height in window pixels (100 to 8192)")]
    public void Bad_lines_are_refused_with_their_line(string line, string message) =>
        Assert.Equal(message, Assert.Throws<FormatException>(() => AutomationScript.Parse(line)).Message);
}

public class RunnerTests
{
    /// <summary>
    /// Builds the screen the runner tests share: a button that changes a status label, the label
    /// itself, and a third label that is placed and active but fully transparent.
    /// </summary>
    private static UiFixture WithButton(List<ScriptStep> steps, TextWriter? errors = null, int width = 540, int height = 960)
    {
        return new UiFixture(width, height, steps: steps, errors: errors, build: root =>
        {
            // Declared ahead of the button because the click handler captures the variable. The
            // label is assigned further down, before a click can run the handler.
            RichTextLabel status = null!;
            // The markup in the caption makes the tests find it as "Go now", the text without its
            // tags.
            var b = UiBuild.Button(root, "Go", "Go <b>now</b>", () => status.Text = "Clicked");
            b.Transform.Place(100, 100, 400, 150);
            status = UiBuild.Label(root, "Status", "Waiting", 40);
            status.Transform.Place(100, 400, 600, 80);
            var hidden = UiBuild.Label(root, "Hidden", "Invisible text", 40);
            // An alpha of 0 is the only thing that hides this label, so finding it would mean that
            // opacity was not taken into account.
            hidden.Colour = new Colour(1, 1, 1, 0);
            hidden.Transform.Place(100, 600, 600, 80);
        });
    }

    // Script points and dumped rectangles are reference units from the view's corner, also when
    // a wide window centres a narrower view.
    [Theory]
    [InlineData(540, 960, "tap-text \"Go now\"")]
    [InlineData(1280, 800, "tap-text \"Go now\"")]
    [InlineData(1280, 800, "tap 300 175")]
    public void Tap_text_reaches_the_button_and_the_dump_describes_the_screen(int width, int height, string tap)
    {
        // The random name keeps theory cases and parallel runs from writing to the same dump.
        string dump = Path.Combine(Path.GetTempPath(), $"qm-dump-{Guid.NewGuid():N}.json");
        // Waiting for "Clicked" puts the dump after the button's handler has run; otherwise it
        // could still show "Waiting". The path is quoted so that a space in the temporary folder
        // doesn't split it.
        var steps = AutomationScript.Parse($"{tap}\nwait-for Clicked 2\ndump \"{dump}\"\nquit");
        using var f = WithButton(steps, width: width, height: height);
        // Stepping stops as soon as an exit code exists, and the assertion fails if the script has
        // not ended within the limit.
        Assert.True(f.Host.StepUntil(() => f.Ui.Automation!.ExitCode != null, 300));
        Assert.Equal(0, f.Ui.ExitCode);
        Assert.True(f.Host.Engine.QuitRequested);

        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        var items = doc.RootElement.EnumerateArray().ToList();
        var status = items.Single(i => i.GetProperty("path").GetString() == "Test/Canvas/Status");
        Assert.Equal("Clicked", status.GetProperty("text").GetString());
        Assert.False(status.GetProperty("interactable").GetBoolean());
        var rect = status.GetProperty("rect");
        // The expected rectangle is the one given to Place, whatever the window size of the case.
        // The button covers x 100 to 500 and y 100 to 250, so the point 300 175 of the third case
        // is its centre.
        Assert.Equal(100, rect.GetProperty("x").GetSingle(), 1);
        Assert.Equal(400, rect.GetProperty("y").GetSingle(), 1);
        Assert.Equal(600, rect.GetProperty("width").GetSingle(), 1);
        var button = items.Single(i => i.GetProperty("path").GetString() == "Test/Canvas/Go");
        Assert.True(button.GetProperty("interactable").GetBoolean());
        Assert.Equal(1, button.GetProperty("opacity").GetSingle(), 3);
        var caption = items.Single(i => i.GetProperty("path").GetString() == "Test/Canvas/Go/Text");
        Assert.Equal("Go now", caption.GetProperty("text").GetString());
        // The caption counts as interactable because it sits inside the button, while the Status
        // label, which has no button around it, does not.
        Assert.True(caption.GetProperty("interactable").GetBoolean());
        Assert.DoesNotContain(items, i => i.GetProperty("text").GetString() == "Invisible text");
        File.Delete(dump);
    }

    /// <summary>
    /// Three different causes: text that is present but transparent, text that is visible but not
    /// interactable, and a step that needs a window in a headless run.
    /// </summary>
    [Theory]
    [InlineData("wait-for \"Invisible text\" 0.3", "wait-for timed out after 0.3 s: \"Invisible text\" is not on screen")]
    [InlineData("tap-text Waiting 0.2", "tap-text found nothing visible and interactable with \"Waiting\" after 0.2 s")]
    [InlineData("screenshot x.png", "screenshots need a window")]
    public void A_step_that_cannot_finish_ends_the_app_with_code_3(string line, string message)
    {
        var errors = new StringWriter();
        // The quit that follows would end the run with code 0, so code 3 also shows that the
        // script stopped at the failing step.
        using var f = WithButton(AutomationScript.Parse(line + "\nquit"), errors);
        Assert.True(f.Host.StepUntil(() => f.Ui.Automation!.ExitCode != null, 300));
        Assert.Equal(3, f.Ui.ExitCode);
        Assert.Contains(message, errors.ToString());
        Assert.True(f.Host.Engine.QuitRequested);
    }

    [Fact]
    public void Key_and_type_go_to_the_focused_field()
    {
        InputField field = null!;
        // The point 300 150 lies inside the field, which covers x 100 to 700 and y 100 to 200, and
        // the tap gives it the focus that type and key rely on. Backspace turns "ab c" into "ab "
        // and the next type appends, giving "ab d".
        var steps = AutomationScript.Parse("tap 300 150\ntype \"ab c\"\nkey Backspace\ntype d\nwait 0.1\nquit");
        using var f = new UiFixture(steps: steps, build: root =>
        {
            var bg = UiBuild.Panel(root, "Field", Colour.White);
            bg.Transform.Place(100, 100, 600, 100);
            field = bg.ScreenObject.AddComponent<InputField>();
            field.TextComponent = UiBuild.Label(bg.ScreenObject, "Text", "", 40);
        });
        Assert.True(f.Host.StepUntil(() => f.Ui.Automation!.ExitCode != null, 300));
        Assert.Equal("ab d", field.Text);
    }

    /// <summary>
    /// Notes the dropped files on each frame's Update, so a path that stayed in the input for a
    /// second frame would be recorded twice.
    /// </summary>
    private sealed class DropWatcher : Component
    {
        public readonly List<(int Frame, string Path)> Seen = new();
        protected internal override void Update()
        {
            foreach (var p in Input.DroppedFiles) Seen.Add((Time.FrameCount, p));
        }
    }

    [Fact]
    public void A_dropped_file_reaches_the_input_of_one_frame_as_a_full_path()
    {
        DropWatcher watcher = null!;
        // The wait keeps frames running after the drop; without it a path that lingered might go
        // unseen.
        var steps = AutomationScript.Parse("drop story.json\nwait 0.1\nquit");
        using var f = new UiFixture(steps: steps, build: root => watcher = root.AddComponent<DropWatcher>());
        Assert.True(f.Host.StepUntil(() => f.Ui.Automation!.ExitCode != null, 300));
        Assert.Equal(Path.GetFullPath("story.json"), Assert.Single(watcher.Seen).Path);   // relative to the current folder
    }

    /// <summary>
    /// The second value is in units for the drag and in wheel notches for the wheel. Dragging from
    /// y 1500 up to 700 is 800 units; -6 notches move the content 6 times the scroll sensitivity,
    /// also in the positive direction.
    /// </summary>
    [Theory]
    [InlineData("drag 500 1500 500 700 0.3", 800)]
    [InlineData("wheel 500 900 -6 0.3", 6)]
    public void Drag_and_wheel_move_a_scroll_view_by_exactly_their_length_and_leave_it_still(string gesture, float notchesOrUnits)
    {
        ScrollRect sr = null!;
        using var f = new UiFixture(steps: AutomationScript.Parse(gesture + "\nwait 0.5\nquit"), build: root =>
        {
            var view = UiBuild.Panel(root, "View", new Colour(0, 0, 0, 0));
            view.Transform.Place(0, 0, 1080, 1920);
            sr = view.ScreenObject.AddComponent<ScrollRect>();
            var content = UiBuild.Node(view.ScreenObject, "Content");
            // Content of 6000 in a view of 1920 leaves 4080 units of travel, so the 800 unit drag
            // ends well short of the edge.
            content.Transform.Place(0, 0, 1080, 6000);
            sr.Content = content.Transform;
        });
        // Reading the sensitivity here relies on the fixture having run its build callback within
        // the constructor.
        float expected = gesture.StartsWith("wheel") ? notchesOrUnits * sr.ScrollSensitivity : notchesOrUnits;
        Assert.True(f.Host.StepUntil(() => f.Ui.Automation!.ExitCode != null, 300));
        Assert.Equal(expected, sr.Content!.AnchoredPosition.Y, 1);
        // Further frames after the script has ended would reveal leftover inertia as a changed
        // position or a velocity other than zero.
        f.Host.Steps(30);
        Assert.Equal(expected, sr.Content.AnchoredPosition.Y, 1);
        Assert.Equal(System.Numerics.Vector2.Zero, sr.Velocity);
    }
}
