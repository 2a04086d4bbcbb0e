using System.Globalization;
using System.Text;
using System.Text.Json;
using Quillmoor.Engine;
using Quillmoor.Engine.Text;
using Quillmoor.Engine.Ui;
using Quillmoor.Platform;
using Story = Quillmoor.Ink.Story;

namespace StoryDialogue;

/// <summary>
/// The author's panel of the reading scene (F2): where the story is (knot and stitch), its global
/// variables with their values, filtered by a search, the choices of this choice point with their
/// conditions (those not offered too), and the knots and stitches to jump to. Opened story files
/// have it; library books only with the "author.panelForBooks" setting. A jump ends the reader's
/// run: the file's saved place is no longer written.
/// </summary>
public sealed class AuthorPanel : Component
{
    public const string TITLE = "Author";
    public const string SETTING = "author.panelForBooks";
    public const string SEARCH_PLACEHOLDER = "Search variables and knots";
    public const string JUMPED = "Jumped: this run's place is not saved.";
    public const int MAX_VARIABLES = 40, MAX_KNOTS = 12;

    public ScreenObject panel = null!;
    public RichTextLabel place = null!, variables = null!, note = null!;
    public RichTextLabel? choices;
    public InputField search = null!;
    public ScreenObject knots = null!;
    public RichTextLabel? noKnots;
    /// <summary>The page, narrowed beside the open panel so no text or card lies under it.</summary>
    public RectTransform? page;
    public const float WIDTH = 560;

    private string query = "";
    private (Story? Story, int Turn, string Text, string Query) shown;
    private List<JumpTarget>? knotNames;
    private string? knotsOf;

    public bool IsOpen => panel.ActiveSelf;

    /// <summary>True when the story on the scene may show the panel.</summary>
    public static bool Allowed(DialogueManager dm) =>
        dm.storySource is OpenedStory || AppSettings.Current.GetBool(SETTING, false);

    protected override void Update()
    {
        if (DialogueManager.Instance is not { currentStory: { } story } dm) return;
        // the choices' conditions are known from the next choice point on (a story file's from its start)
        if (!story.recordConsideredChoices && Allowed(dm)) story.recordConsideredChoices = true;
        if (Input.GetKeyDown(Key.F2) && Allowed(dm)) Toggle();
        if (!IsOpen) return;
        if (search.Text != query) query = search.Text;
        var now = (story, story.state.currentTurnIndex, dm.dialogueText.Text, query);
        if (now == shown) return;
        shown = now;
        Refresh(dm, story);
    }

    public void Toggle()
    {
        panel.SetActive(!panel.ActiveSelf);
        shown = default;
        page?.Stretch(0, StoryLook.TOP_BAR, panel.ActiveSelf ? WIDTH : 0, Quillmoor.Library.LibraryLook.BOTTOM_MENU_ROOM);
        if (!panel.ActiveSelf && search.IsFocused) EventSystem.For(Engine).SetSelectedGameObject(null);
    }

    private void Refresh(DialogueManager dm, Story story)
    {
        place.Text = "Knot: " + Escape(KnotAndStitch(story) ?? (story.canContinue || story.currentChoices.Count > 0 ? "(top level)" : "(ended)"));
        variables.Text = VariableLines(story, query);
        var source = (dm.storySource as OpenedStory)?.Source;
        if (choices != null) choices.Text = ChoiceLines(story, source);
        note.ScreenObject.SetActive(dm.storySource is OpenedStory { IsReadersRun: false });
        if (knotsOf != dm.storyJson)
        {
            knotsOf = dm.storyJson;
            knotNames = dm.storyJson == null ? [] : JumpTargets(dm.storyJson, source);
        }
        ShowKnots(dm, knotNames ?? []);
    }

    /// <summary>"knot.stitch" (or "knot") of where the story is: the next content, else the choices' place.</summary>
    public static string? KnotAndStitch(Story story)
    {
        string? path = story.state.currentPathString;
        if (path == null && story.currentChoices.Count > 0) path = story.currentChoices[0].sourcePath;
        return path == null ? null : KnotAndStitch(path);
    }

    /// <summary>The leading named parts of a content path (at most two); null for top-level content.</summary>
    public static string? KnotAndStitch(string path)
    {
        var named = new List<string>();
        foreach (var part in path.Split('.'))
        {
            if (part.Length == 0 || char.IsDigit(part[0]) || named.Count == 2) break;
            named.Add(part);
        }
        return named.Count == 0 ? null : string.Join('.', named);
    }

    /// <summary>"name = value" lines of the global variables whose name contains the query, sorted by name.</summary>
    public static string VariableLines(Story story, string query)
    {
        var names = story.state.variablesState.Names
            .Where(n => n.Contains(query.Trim(), StringComparison.OrdinalIgnoreCase))
            .OrderBy(n => n, StringComparer.OrdinalIgnoreCase).ToList();
        if (names.Count == 0) return query.Trim().Length > 0 ? "No variable matches." : "No variables.";
        var s = new StringBuilder();
        foreach (var n in names.Take(MAX_VARIABLES))
            s.Append(Escape(n)).Append(" = ").Append(Escape(ValueText(story.state.variablesState[n]))).Append('\n');
        if (names.Count > MAX_VARIABLES) s.Append("\u2026 and ").Append(names.Count - MAX_VARIABLES).Append(" more");
        return s.ToString().TrimEnd('\n');
    }

    public static string ValueText(object? value) => value switch
    {
        null => "(none)",
        string text => "\u201c" + text + "\u201d",
        bool b => b ? "true" : "false",
        float f => f.ToString(CultureInfo.InvariantCulture),
        double d => d.ToString(CultureInfo.InvariantCulture),
        IFormattable v => v.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    /// <summary>
    /// The choices of the choice point the story is at, one a line: offered or not, with the
    /// condition as written and the line for a compiled source, or whether it held.
    /// </summary>
    public static string ChoiceLines(Story story, Quillmoor.Ink.Compiler.CompileResult? source)
    {
        var considered = story.consideredChoices;
        var offered = story.currentChoices;
        if (offered.Count == 0) return "No choices here.";
        // a step back or a reload shows choices the story did not reach in this run
        var reached = considered.Where(c => c.Offered).Select(c => c.SourcePath).ToList();
        if (!reached.SequenceEqual(offered.Select(c => c.sourcePath)))
            return "The conditions show when the story next reaches its choices.";
        var s = new StringBuilder();
        foreach (var c in considered)
        {
            s.Append('\u201c').Append(Escape(c.Text.Length > 0 ? c.Text : "(fallback)")).Append("\u201d ");
            s.Append(c.Offered ? "offered" : "not offered");
            var written = source != null && source.Choices.TryGetValue(c.SourcePath, out var at) ? at : null;
            if (c.HasCondition)
                s.Append(" \u00b7 ").Append(written is { Condition.Length: > 0 } ? Escape(written.Condition) + " is " : "its condition is ").Append(c.ConditionHeld ? "true" : "false");
            if (c.ConditionHeld && !c.Offered) s.Append(" \u00b7 taken before (once only)");
            if (written != null) s.Append(" \u00b7 line ").Append(written.Line.ToString(CultureInfo.InvariantCulture));
            s.Append('\n');
        }
        return s.ToString().TrimEnd('\n');
    }

    /// <summary>A place the panel jumps to: a knot or a stitch ("knot.stitch").</summary>
    public readonly record struct JumpTarget(string Path, bool IsStitch)
    {
        public string Caption => (IsStitch ? "Go to stitch " : "Go to knot ") + Path;
    }

    /// <summary>The knots and their stitches in the order of the file: from the source when there is one (its functions left out), else from the story.</summary>
    public static List<JumpTarget> JumpTargets(string json, Quillmoor.Ink.Compiler.CompileResult? source)
    {
        if (source is { Flows.Count: > 0 })
            return source.Flows.Where(f => !f.IsFunction && !(f.Path.Contains('.') && source.Flows.Any(k => k.IsFunction && f.Path.StartsWith(k.Path + ".", StringComparison.Ordinal))))
                .Select(f => new JumpTarget(f.Path, f.Path.Contains('.'))).ToList();
        var targets = new List<JumpTarget>();
        foreach (var (knot, stitches) in KnotsAndStitches(json))
        {
            targets.Add(new JumpTarget(knot, false));
            targets.AddRange(stitches.Select(s => new JumpTarget(knot + "." + s, true)));
        }
        return targets;
    }

    /// <summary>The story's knots, in the order of the file (not its variable declarations).</summary>
    public static List<string> KnotNames(string json) => KnotsAndStitches(json).Select(k => k.Knot).ToList();

    /// <summary>The knots of a compiled story with their stitches (a knot's named parts that are not a weave's own).</summary>
    private static List<(string Knot, List<string> Stitches)> KnotsAndStitches(string json)
    {
        var names = new List<(string, List<string>)>();
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = Story.JSON_MAX_DEPTH });
            if (!doc.RootElement.TryGetProperty("root", out var root) || root.ValueKind != JsonValueKind.Array || root.GetArrayLength() == 0) return names;
            var named = root[root.GetArrayLength() - 1];
            if (named.ValueKind != JsonValueKind.Object) return names;
            foreach (var p in named.EnumerateObject())
                if (p.Name != "global decl" && !p.Name.StartsWith('#') && p.Value.ValueKind == JsonValueKind.Array) names.Add((p.Name, StitchNames(p.Value)));
        }
        catch (JsonException) { }
        return names;
    }

    private static List<string> StitchNames(JsonElement knot)
    {
        var stitches = new List<string>();
        int n = knot.GetArrayLength();
        if (n == 0 || knot[n - 1].ValueKind != JsonValueKind.Object) return stitches;
        foreach (var p in knot[n - 1].EnumerateObject())
            if (p.Value.ValueKind == JsonValueKind.Array && !p.Name.StartsWith('#') && !IsWeaveName(p.Name)) stitches.Add(p.Name);
        return stitches;
    }

    // the names a compiler gives the parts of a weave: c-0, g-1, s0 …
    private static bool IsWeaveName(string name) =>
        (name.StartsWith("c-", StringComparison.Ordinal) || name.StartsWith("g-", StringComparison.Ordinal)) && name.Length > 2 && name[2..].All(char.IsAsciiDigit);

    private void ShowKnots(DialogueManager dm, List<JumpTarget> all)
    {
        var wanted = all.Where(k => k.Path.Contains(query.Trim(), StringComparison.OrdinalIgnoreCase)).Take(MAX_KNOTS).ToList();
        if (noKnots != null)
        {
            noKnots.Text = all.Count == 0 ? "No knots." : "No knot or stitch matches.";
            noKnots.ScreenObject.SetActive(wanted.Count == 0);
        }
        var rows = knots.Children;
        for (int i = 0; i < Math.Max(wanted.Count, rows.Count); i++)
        {
            if (i >= wanted.Count) { rows[i].SetActive(false); continue; }
            var target = wanted[i];
            if (i >= rows.Count) KnotButton(knots, i);
            var row = knots.Children[i];
            var jump = row.GetComponent<KnotJump>()!;
            jump.knot = target.Path;
            jump.caption = target.Caption;
            row.Find("Text")!.GetComponent<RichTextLabel>()!.Text = Escape(target.Caption);
            row.SetActive(true);
        }
    }

    private static void KnotButton(ScreenObject parent, int i)
    {
        KnotJump? jump = null;
        var b = UiBuild.Button(parent, "GoToKnot" + i.ToString(CultureInfo.InvariantCulture), "", () => jump!.Jump(), StoryLook.Accent, 30);
        b.ScreenObject.AddComponent<LayoutElement>().PreferredHeight = 64;
        b.ScreenObject.Find("Text")!.GetComponent<RichTextLabel>()!.Alignment = TextAlign.Left;
        jump = b.ScreenObject.AddComponent<KnotJump>();
        Focusable.Describe(b.ScreenObject, FocusRoles.BUTTON, () => jump.caption);
    }

    private static string Escape(string s) => s.Replace("<", "<\u200B", StringComparison.Ordinal);

    /// <summary>Builds the panel (hidden) on the reading scene's canvas.</summary>
    public static AuthorPanel Build(ScreenObject canvas, ScreenObject host, RectTransform page)
    {
        var bg = UiBuild.Panel(canvas, "AuthorPanel", Colour.FromBytes(234, 226, 208));
        var t = bg.Transform;
        t.AnchorMin = new System.Numerics.Vector2(1, 0);
        t.AnchorMax = new System.Numerics.Vector2(1, 1);
        t.Pivot = new System.Numerics.Vector2(1, 1);
        t.SizeDelta = new System.Numerics.Vector2(WIDTH, -(StoryLook.TOP_BAR + Quillmoor.Library.LibraryLook.BOTTOM_MENU_ROOM));
        t.AnchoredPosition = new System.Numerics.Vector2(0, -StoryLook.TOP_BAR);
        var column = bg.ScreenObject.AddComponent<VerticalLayoutGroup>();
        column.Padding = new Padding(30, 30, 24, 24);
        column.Spacing = 16;
        column.ChildForceExpandHeight = false;

        var title = UiBuild.Label(bg.ScreenObject, "Title", TITLE + "  (F2)", 38, StoryLook.Ink);
        title.Bold = true;
        var place = UiBuild.Label(bg.ScreenObject, "Place", "", 32, StoryLook.Ink);
        var note = UiBuild.Label(bg.ScreenObject, "Jumped", JUMPED, 28, StoryLook.Accent);
        note.ScreenObject.SetActive(false);

        var box = UiBuild.Panel(bg.ScreenObject, "Search", Colour.White, 16);
        box.ScreenObject.AddComponent<LayoutElement>().PreferredHeight = 70;
        var edge = UiBuild.Panel(box.ScreenObject, "Edge", StoryLook.InkSoft.WithAlpha(0.6f), 16);
        edge.OutlineWidth = 2;
        edge.RaycastTarget = false;
        edge.Transform.Stretch();
        RichTextLabel Line(string name, string text, float size, Colour colour)
        {
            var l = UiBuild.Label(box.ScreenObject, name, text, size, colour);
            l.VerticalAlignment = VerticalAlign.Middle;
            l.WordWrap = false;
            l.Transform.Stretch(20, 0, 20, 0);
            return l;
        }
        var typed = Line("Text", "", 30, StoryLook.Ink);
        var hint = Line("Placeholder", SEARCH_PLACEHOLDER, 28, StoryLook.InkSoft);
        var field = box.ScreenObject.AddComponent<InputField>();
        field.TextComponent = typed;
        field.Placeholder = hint;
        field.CharacterLimit = 60;
        Focusable.Describe(box.ScreenObject, FocusRoles.TEXT_FIELD, () => SEARCH_PLACEHOLDER + (field.Text.Length > 0 ? ", " + field.Text : ""));

        var heading = UiBuild.Label(bg.ScreenObject, "VariablesHeading", "Variables", 30, StoryLook.InkSoft);
        heading.Bold = true;
        var vars = UiBuild.Label(bg.ScreenObject, "Variables", "", 28, StoryLook.Ink);
        vars.LineSpacing = 6;
        var choiceHeading = UiBuild.Label(bg.ScreenObject, "ChoicesHeading", "Choices here", 30, StoryLook.InkSoft);
        choiceHeading.Bold = true;
        var choices = UiBuild.Label(bg.ScreenObject, "Choices", "", 26, StoryLook.Ink);
        choices.LineSpacing = 6;
        var knotHeading = UiBuild.Label(bg.ScreenObject, "KnotsHeading", "Knots and stitches", 30, StoryLook.InkSoft);
        knotHeading.Bold = true;
        var noKnots = UiBuild.Label(bg.ScreenObject, "NoKnots", "", 28, StoryLook.InkSoft);
        noKnots.ScreenObject.SetActive(false);
        var knots = UiBuild.Node(bg.ScreenObject, "Knots");
        var knotColumn = knots.AddComponent<VerticalLayoutGroup>();
        knotColumn.Spacing = 10;
        knotColumn.ChildForceExpandHeight = false;
        bg.ScreenObject.SetActive(false);

        var p = host.AddComponent<AuthorPanel>();
        p.panel = bg.ScreenObject;
        p.page = page;
        p.place = place;
        p.variables = vars;
        p.choices = choices;
        p.note = note;
        p.search = field;
        p.knots = knots;
        p.noKnots = noKnots;
        return p;
    }
}

/// <summary>A "Go to knot" or "Go to stitch" button: the story goes on at the start of its knot or stitch.</summary>
public sealed class KnotJump : Component
{
    /// <summary>The knot or "knot.stitch" to go to.</summary>
    public string knot = "";
    public string caption = "";

    public void Jump()
    {
        if (DialogueManager.Instance is not { currentStory: { } story } dm || dm.stepRunner.IsRunning) return;
        try { story.ChoosePathString(knot, true); }
        catch (Quillmoor.Ink.StoryException e)
        {
            Popups.Toast("Cannot go to " + knot + ": " + e.Message);
            return;
        }
        if (dm.storySource is OpenedStory opened) opened.Jumped(dm.StateWithPage());
        dm.CleanButtons();
        dm.ContinueStory();
    }
}
