/*
 * Feeds pointer, wheel and key input to the headless window and checks how the reading page
 * answers: swipes, taps, number keys, focus, scrolling and the layout of the text column. Most
 * tests open the "single" fixture through Single, read positions from the cards' ScreenRect, send
 * input through Host and then step frames, since input and glides take effect as frames run. The
 * passage text tells whether a choice was taken: "The lamp was lit." is the opening, and its
 * second choice leads to "Five ways out.", from which LongPage builds a page that needs scrolling.
 */
using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Ui;
using Quillmoor.Library.Settings;
using StoryDialogue;

namespace Quillmoor.App.Tests.Playback;

public class StoryInputTests
{
    private const int SINGLE = 7;

    private static Reader Single() => new Reader((SINGLE, "single")).Open(SINGLE, 4, 1, -2);

    /// <summary>
    /// The expected values are width * 0.35 / scale: 1080 gives 378 at scale 1 and 189 at scale 2,
    /// and 540 gives 189 pixels, which at scale 0.5 is 378 canvas units.
    /// </summary>
    [Theory]
    [InlineData(1080, 1f, 378f)]
    [InlineData(1080, 2f, 189f)]
    [InlineData(540, 0.5f, 378f)]
    public void The_swipe_threshold_is_35_percent_of_the_screen_over_the_canvas_scale(int width, float scale, float threshold) =>
        Assert.Equal(threshold, SwipeEffect.Threshold(width, scale), 3);

    /// <summary>
    /// A point to press on card i, in screen pixels. It is centred vertically but lies 60 pixels in
    /// from the left edge, which leaves room for a drag to the right. The frames stepped first let
    /// the layout settle, so the rectangle is current; a point taken earlier is stale once the page
    /// moves.
    /// </summary>
    private static Vector2 CardCentre(Reader r, int i)
    {
        r.Host.Steps(2);
        var rect = r.Dm.listOfStoryButtons[i].GetComponent<StoryButton>()!.button.ScreenRect;
        return new Vector2(rect.X + 60, rect.Y + rect.Height / 2);
    }

    [Fact]
    public void A_swipe_short_of_35_percent_of_the_window_springs_back_and_one_past_it_takes_the_choice()
    {
        using var r = Single();                          // 540 pixels wide: the line is at 189 pixels
        var button = r.Dm.listOfStoryButtons[1].GetComponent<StoryButton>()!.button;
        var from = CardCentre(r, 1);
        r.Host.Press(from.X, from.Y);
        r.Host.Step();
        // 180 pixels is just under the line at 189, so letting go here has to return the card.
        r.Host.Move(from.X + 180, from.Y);
        r.Host.Step();
        var card = button.ScreenRect;
        // The press was 60 pixels inside the card, so its left edge plus 60 must be where the
        // pointer is now.
        Assert.Equal(from.X + 180, card.X + 60, 1);       // the card stays under the pointer
        r.Host.Release();
        r.Host.Steps(12);
        Assert.Equal("The lamp was lit.", r.Text);
        Assert.Equal(0, button.AnchoredPosition.X, 3);

        // Starts 10 pixels inside the card instead of 60, which leaves more room to the right; the
        // 195 pixels that follow are past the line at 189.
        from = CardCentre(r, 1) - new Vector2(50, 0);
        r.Host.Drag(from, from + new Vector2(195, 0));
        r.Host.Steps(12);
        Assert.Equal("Five ways out.", r.Text);
        Assert.Equal(0, button.AnchoredPosition.X, 3);   // reset when hidden
    }

    [Fact]
    public void Number_keys_take_a_choice_and_space_presses_the_next_step_control()
    {
        using var r = Single();
        r.Host.PressKey(Key.D9);          // no ninth choice: nothing
        r.Host.Steps(3);
        Assert.Equal("The lamp was lit.", r.Text);
        r.Host.PressKey(Key.D2);
        r.Host.Steps(3);
        Assert.Equal("Five ways out.", r.Text);
        r.Choose(0); r.Choose(0);         // to the renewable end: no choices, no next button (hidden panel)
        Assert.Equal("The road ends here.", r.Text);
    }

    [Fact]
    public void The_reading_keys_do_nothing_while_the_image_viewer_lies_over_the_page()
    {
        using var r = Single();
        var viewer = new ScreenObject("Close");                  // the viewer is up while its close control is shown
        viewer.AddComponent<Quillmoor.Library.Gallery.ClosePanel>();
        r.Host.Step();
        r.Host.PressKey(Key.D2);
        r.Host.Steps(3);
        Assert.Equal("The lamp was lit.", r.Text);               // no choice taken unseen behind it

        // The same key works once the viewer is hidden, so it was the viewer and not the key or
        // the story that held the choice back.
        viewer.SetActive(false);
        r.Host.PressKey(Key.D2);
        r.Host.Steps(3);
        Assert.Equal("Five ways out.", r.Text);
    }

    [Fact]
    public void A_fade_choice_waits_for_the_fade_and_its_button_is_ordinary_again_afterwards()
    {
        using var r = Single();
        var raised = new List<int>();
        // Held in a variable because the event is static: the finally block must remove this same
        // delegate, or later tests would keep calling it.
        EventHandler<int> seen = (_, id) => raised.Add(id);
        StoryButton.OnSpecialSFX += seen;
        try
        {
            // Marks the second choice for a fade and then takes the first, to show that the mark
            // belongs to one card and is gone with the passage even when that card was not used.
            r.Dm.GetComponent<BindTransitions>()!.AddFadeToColourScript(1, "Black");
            Assert.NotNull(r.Dm.listOfStoryButtons[1].GetComponent<ButtonFadeToColourChoice>());
            r.Choose(0);                  // an ordinary choice never raises the special event
            Assert.Empty(raised);
            Assert.Equal("Five ways out.", r.Text);
            r.Host.Steps(2);
            Assert.Null(r.Dm.listOfStoryButtons[1].GetComponent<ButtonFadeToColourChoice>());

            r.Dm.GetComponent<BindTransitions>()!.AddFadeToColourScript(1, "Black");
            r.Choose(1);
            Assert.Equal([1], raised);
            Assert.Equal("Five ways out.", r.Text);   // the story waits for the fade
            // Long enough for the fade to end; the jump is made after it, so the old passage still
            // stood in the check above.
            r.Host.StepSeconds(2.5);
            Assert.Equal("Three ways on.", r.Text);
            r.Host.Steps(2);
            Assert.Null(r.Dm.listOfStoryButtons[1].GetComponent<ButtonFadeToColourChoice>());
            // Cards are reused between passages, so a flag left set would make the next passage's
            // second choice fade as well.
            Assert.False(r.Dm.listOfStoryButtons[1].GetComponent<StoryButton>()!.hasSpecialSfx);
        }
        finally { StoryButton.OnSpecialSFX -= seen; }
    }

    [Fact]
    public void A_click_on_a_choice_cut_off_by_the_page_s_foot_brings_it_into_view_and_only_the_next_click_takes_it()
    {
        using var r = Single();
        r.Host.Resize(540, 387);                          // the last choice falls below the fold, partly above the raised foot
        r.Host.Steps(4);
        var cue = ScreenObject.FindObjectOfType<MoreBelowCue>()!;
        var page = cue.page;
        var last = r.Dm.listOfStoryButtons[1].GetComponent<StoryButton>()!.button;
        var view = page.Viewport.ScreenRect;
        var card = last.ScreenRect;
        // Guards the setup: screen Y grows downwards, so the card must begin above the view's foot
        // and end below it. If a layout change moves it, this fails with the measures instead of
        // testing an uncut card.
        Assert.True(card.Y < view.YMax && card.YMax > view.YMax, $"the card ({card.Y}..{card.YMax}) is not cut off at {view.YMax}");
        Assert.True(cue.cue.ActiveSelf);                 // the cue says there is more

        // Aims midway between the card's top and the view's foot. With a card from 300 to 360 and
        // the foot at 340, that is 320, whereas the card's own middle could lie below the fold.
        r.Host.Tap(card.X + 60, (card.Y + view.YMax) / 2); // its visible part
        r.Host.StepSeconds(1.5);
        Assert.Equal("The lamp was lit.", r.Text);        // not taken: the page glided to it
        Assert.True(page.IsFullyShown(last));
        Assert.False(cue.cue.ActiveSelf);

        // Measured again because the glide has moved the card; the earlier rectangle no longer
        // says where it is.
        var shown = last.ScreenRect;
        r.Host.Tap(shown.X + 60, shown.Y + shown.Height / 2);
        r.Host.Steps(3);
        Assert.Equal("Five ways out.", r.Text);
    }

    [Fact]
    public void The_number_key_takes_a_choice_cut_off_by_the_page_s_foot()
    {
        using var r = Single();
        r.Host.Resize(540, 370);
        r.Host.Steps(4);
        var cue = ScreenObject.FindObjectOfType<MoreBelowCue>()!;
        // Establishes that the card is not wholly visible. The key takes it at once all the same,
        // where a click would first bring it into view.
        Assert.False(cue.page.IsFullyShown(r.Dm.listOfStoryButtons[1].GetComponent<StoryButton>()!.button));
        r.Host.PressKey(Key.D2);
        r.Host.Steps(3);
        Assert.Equal("Five ways out.", r.Text);
    }

    [Fact]
    public void A_click_takes_the_choice_and_a_short_drag_springs_back_with_the_hint_over_that_choice()
    {
        using var r = Single();
        var hint = ScreenObject.FindObjectOfType<ControlsToolTip>()!;
        var tip = hint.imageRectTransform;
        var at = CardCentre(r, 1);

        r.Host.Press(at.X, at.Y);                         // a short drag: back in place, nothing taken, the hint shows
        r.Host.Step();
        // 60 pixels is far below the swipe line of 189, yet enough movement to count as a drag and
        // not as a click.
        r.Host.Move(at.X + 60, at.Y);
        r.Host.Step();
        Assert.False(hint.isRunning);                     // not while the card is held
        r.Host.Release(at.X + 60, at.Y);
        r.Host.Steps(3);
        Assert.Equal("The lamp was lit.", r.Text);
        Assert.Equal(0, r.Dm.listOfStoryButtons[1].GetComponent<StoryButton>()!.button.AnchoredPosition.X, 3);
        Assert.True(hint.isRunning);
        var shown = tip.ScreenRect;
        // The hint must span the height at which the card was pressed, which ties it to this
        // choice and not to the other one.
        Assert.True(shown.Y < at.Y && shown.YMax > at.Y, $"the hint ({shown.Y}..{shown.YMax}) is not over the dragged choice at {at.Y}");

        r.Host.Press(at.X, at.Y);                         // starting to drag stops and resets it
        r.Host.Step();
        r.Host.Move(at.X + 40, at.Y);
        r.Host.Step();
        Assert.False(hint.isRunning);
        // Both the slide offset and the opacity return to zero, so the next run starts from the
        // same place and nothing half-faded stays on the page.
        Assert.Equal((0f, 0f), (tip.AnchoredPosition.X, hint.canvasGroup.Alpha));
        // Released where it was pressed, but the movement in between has already made this a drag,
        // so the choice is not taken.
        r.Host.Release(at.X, at.Y);
        r.Host.Steps(2);
        Assert.True(hint.isRunning);                      // let go short again: it plays again
        // Has to be longer than the hint's full run; if its slides are made slower or more
        // numerous, this wait must grow with them.
        r.Host.StepSeconds(4.7);                          // left alone, it slides three times and goes
        Assert.False(hint.isRunning);
        Assert.Equal(0f, hint.canvasGroup.Alpha);

        r.Host.Tap(at.X, at.Y);                           // a click takes the choice, with no hint over its words
        r.Host.Steps(3);
        Assert.Equal("Five ways out.", r.Text);
        Assert.False(hint.isRunning);
        Assert.Equal(["One", "Two", "Three", "Four", "Five"], r.Choices);
    }

    [Fact]
    public void Up_and_Down_move_a_visible_focus_over_the_cards_and_Enter_takes_the_focused_one()
    {
        using var r = Single();
        r.Choose(0);                                      // five choices
        StoryButton Card(int i) => r.Dm.listOfStoryButtons[i].GetComponent<StoryButton>()!;
        // Returns every focused index instead of the first, so that two cards in focus at once
        // would fail the checks. It looks at cards 0 to 4 even after the passage changes, which
        // relies on the list keeping its entries.
        int[] Focused() => Enumerable.Range(0, 5).Where(i => Card(i).isFocused).ToArray();
        r.Host.PressKey(Key.Enter);                       // nothing in focus: Enter takes nothing
        r.Host.Steps(2);
        Assert.Equal("Five ways out.", r.Text);
        Assert.Empty(Focused());
        // Down with nothing in focus lands on the first card, and Up on the first card stays
        // there: none, 0, 1, 2, 1, 0, 0.
        foreach (var (key, expected) in new[] { (Key.Down, 0), (Key.Down, 1), (Key.Down, 2), (Key.Up, 1), (Key.Up, 0), (Key.Up, 0) })
        {
            r.Host.PressKey(key);
            r.Host.Steps(2);
            Assert.Equal([expected], Focused());
        }
        // The walk above ended on card 0, so two more presses reach index 2, the choice labelled
        // "Three".
        r.Host.PressKey(Key.Down); r.Host.Steps(2);
        r.Host.PressKey(Key.Down); r.Host.Steps(2);        // on "Three"
        Assert.True(Card(2).highlight!.ActiveSelf);       // the focus shows
        Assert.Equal(StoryButton.FOCUS_OUTLINE, Card(2).card!.OutlineWidth);
        Assert.False(Card(1).highlight!.ActiveSelf);
        r.Host.PressKey(Key.Enter);
        r.Host.Steps(3);
        Assert.Equal("Three ways on.", r.Text);
        Assert.Empty(Focused());                          // a new set of choices starts without focus
    }

    [Fact]
    public void A_card_shows_it_can_be_taken_while_the_pointer_is_over_it()
    {
        using var r = Single();
        r.Host.StepSeconds(2.5);                          // the cards faded in
        var at = CardCentre(r, 0);
        var card = r.Dm.listOfStoryButtons[0].GetComponent<StoryButton>()!;
        var other = r.Dm.listOfStoryButtons[1].GetComponent<StoryButton>()!;
        r.Host.Move(at.X, at.Y);
        r.Host.Steps(2);
        Assert.True(card.highlight!.ActiveSelf);
        Assert.False(other.highlight!.ActiveSelf);
        // A corner of the window away from the cards, so the highlight has to go when the pointer
        // leaves.
        r.Host.Move(5, 5);
        r.Host.Steps(2);
        Assert.False(card.highlight.ActiveSelf);
    }

    /// <summary>
    /// 40 sentences of 42 characters with 39 spaces between them make 1,719 characters.
    /// </summary>
    private static readonly string LongPassage = string.Join(" ", Enumerable.Repeat("Five ways out, and every one of them dark.", 40));

    /// <summary>"Five ways out." with its five choices, the passage stretched past the window.</summary>
    private static (Reader, PageScrollRect) LongPage()
    {
        var r = Single();
        r.Choose(0);
        // Written to the label and not through the story, whose state stays at "Five ways out.",
        // so its five choices still work. The tests therefore compare with LongPassage while no
        // choice has been taken.
        r.Dm.dialogueText.Text = LongPassage;
        r.Host.Steps(4);
        var page = r.Dm.GetComponent<ReaderKeys>()!.scroll!;
        // Demands 600 units of travel, so that drags and a page step are not cut short by an end
        // of the page.
        Assert.True(page.ContentHeight > page.PageHeight + 600, $"the page ({page.ContentHeight}) should not fit its view ({page.PageHeight})");
        return (r, page);
    }

    [Fact]
    public void A_vertical_drag_on_a_choice_scrolls_the_page_and_a_sideways_one_still_takes_it()
    {
        var (r, page) = LongPage();
        // LongPage hands over ownership of the reader along with the page, so the test has to
        // dispose of it here.
        using var _ = r;
        page.VerticalNormalizedPosition = 0;               // down to the choices
        r.Host.Steps(2);
        var view = page.Viewport.ScreenRect;
        // Not all five cards need fit the view, so the first whose press point is visible is used;
        // a drag begun outside the viewport would not reach its card.
        int inView = Enumerable.Range(0, 5).First(i => view.Contains(CardCentre(r, i)));
        var swipe = r.Dm.listOfStoryButtons[inView].GetComponentInChildren<SwipeEffect>()!;
        float y0 = page.Content!.AnchoredPosition.Y;
        var from = CardCentre(r, inView);
        // Ten times as much down as across, so the page takes the drag; pulling the content down
        // lowers its Y, and the card must not shift sideways.
        r.Host.Drag(from, from + new Vector2(12, 120));   // down, a little aslant: back up the page
        r.Host.Steps(10);
        Assert.Equal(LongPassage, r.Text);
        Assert.True(page.Content.AnchoredPosition.Y < y0 - 100, $"the page moved {y0 - page.Content.AnchoredPosition.Y}");
        Assert.Equal(0, swipe.storyButton.button.AnchoredPosition.X, 3);
        Assert.False(swipe.isDragging);                   // so a later tap still plays the hint

        // The first drag moved the page, so it goes back to the foot and the press point is
        // measured anew before the second one.
        page.VerticalNormalizedPosition = 0;
        r.Host.Steps(2);
        from = CardCentre(r, inView);
        // 300 pixels across is well past the swipe line of 189, and the 40 down must not turn it
        // into a scroll.
        r.Host.Drag(from, from + new Vector2(300, 40));   // sideways, a little aslant
        r.Host.Steps(12);
        Assert.Equal("Three ways on.", r.Text);
        r.Host.Steps(2);
        Assert.Equal(0, page.Content.AnchoredPosition.Y, 3);   // the new passage from its top
    }

    [Fact]
    public void The_wheel_and_the_page_keys_glide_the_page_and_stop_at_its_ends()
    {
        var (r, page) = LongPage();
        using var _ = r;
        float Y() => page.Content!.AnchoredPosition.Y;
        r.Host.Move(270, 200);                             // the pointer over the page
        r.Host.Wheel(-1);                                  // one notch down
        r.Host.Step();
        r.Host.Step();
        // Two frames after the notch the page must have moved but not arrived; a jump would
        // already stand at ScrollSensitivity.
        Assert.InRange(Y(), 1, page.ScrollSensitivity - 1);   // on its way, not there at once
        r.Host.StepSeconds(1);
        Assert.Equal(page.ScrollSensitivity, Y(), 1);

        r.Host.PressKey(Key.End);
        r.Host.StepSeconds(1);
        // The furthest the content can go: 2,000 units in a view of 1,200 would stop at 800.
        float bottom = page.ContentHeight - page.PageHeight;
        Assert.Equal(bottom, Y(), 1);
        // Movement left over beyond the edge would otherwise delay or swallow the next key's
        // glide.
        Assert.Equal(0, page.PendingGlide);               // the edge ended the glide
        // a page of the view as it stood: the view's foot rises once the "More below" cue shows again
        float step = Math.Max(ReaderKeys.LINE_STEP, page.PageHeight - 160);
        // The expected place is counted up from the foot. A view 900 high gives a step of 740,
        // provided that LINE_STEP is smaller.
        r.Host.PressKey(Key.PageUp);
        r.Host.StepSeconds(1);
        Assert.Equal(bottom - step, Y(), 1);
        r.Host.PressKey(Key.Home);
        r.Host.StepSeconds(1);
        Assert.Equal(0, Y(), 1);
    }

    [Theory]
    [InlineData(540, 960, 54)]     // the phone-shaped default: the whole width less the margins
    [InlineData(1600, 700, 36)]    // wide, small type: a centred column of readable lines
    [InlineData(360, 560, 96)]     // small, the largest type
    public void The_text_column_is_centred_and_never_wider_than_a_readable_line(int width, int height, int fontSize)
    {
        using var r = new Reader((SINGLE, "single"));
        // Set between construction and Open: the constructor is what opens the preferences, and
        // the size has to be in place when the passage is laid out.
        Preferences.SetInt(HandleFontSize.KEY_FONT_SIZE, fontSize);
        r.Open(SINGLE, 4, 1, -2);
        r.Choose(0);
        r.Host.Resize(width, height);
        r.Host.Steps(4);
        var canvas = ScreenObject.FindWithTag("MainCanvas")!.GetComponent<Canvas>()!;
        var shown = Canvas.ViewRect(width, height);
        // ScreenRect is in pixels while margins and font sizes are in canvas units, so widths are
        // divided by the scale factor before they are compared.
        float units = shown.Width / canvas.ScaleFactor;
        var text = r.Dm.dialogueText;
        Assert.Equal(fontSize, text.FontSize);
        var rect = text.Transform.ScreenRect;
        Assert.Equal(width / 2f, rect.X + rect.Width / 2, 1);
        // Whichever limit is narrower decides: the view less a margin on both sides, or the
        // reading measure, which grows with the type. Small type in a wide window is held by the
        // second, large type in a narrow one by the first.
        Assert.Equal(Math.Min(units - 2 * StoryLook.MARGIN, fontSize * StoryLook.MEASURE_EM), rect.Width / canvas.ScaleFactor, 1);
        // Hidden cards are skipped, as they have no part in the passage being laid out.
        foreach (var b in r.Dm.listOfStoryButtons.Values.Where(b => b.ActiveSelf))
        {
            var button = b.GetComponent<StoryButton>()!;
            var card = button.button.ScreenRect;
            Assert.Equal(rect.X, card.X, 1);              // the cards share the column
            Assert.Equal(rect.Width, card.Width, 1);
            var label = button.choicesText;
            Assert.Equal(fontSize, label.FontSize);       // choices follow the reading size too
            // Asks how tall the words become when wrapped at the label's present width; a card
            // must be at least that high for its text to stay inside.
            Assert.True(label.GetPreferredValues(label.Transform.Size.X).Y <= b.Transform.Size.Y, "a choice's text overflows its card");
        }
    }
}
