using Quillmoor.Engine;
using Quillmoor.Engine.Text;
using Quillmoor.Engine.Ui;
using Quillmoor.Library.Settings;

namespace StoryDialogue;

/// <summary>
/// Builds the reading scene's chapter-end pieces: the end fade with its closing text and end
/// button, the fake-end popup, and the two end panels with their next-chapter, back and donation buttons.
/// </summary>
public static class ChapterEndLayout
{
    public const string DONATION_TEXT = "Enjoying the stories? A small donation keeps new chapters coming.";
    public const string NORMAL_TEXT = "Your progress is kept. Go on to the next chapter or back to the book.";
    public const string NORMAL_BOOK_END_TEXT = "Your progress is kept. You have read to the end of the book.";
    // the same ends before the progress is written, or when the end writes nothing
    public const string NORMAL_UNSAVED_TEXT = "Go on to the next chapter or back to the book.";
    public const string NORMAL_BOOK_END_UNSAVED_TEXT = "You have read to the end of the book.";

    public sealed record Pieces(
        FadeToColourAndSaveSFX EndFade,
        ShowEndPanelButton EndFadeButton,
        ScreenObject FakePopup,
        FakeEndPopupPanel FakePopupPanel,
        EndUIContainerManager EndUi);

    /// <param name="sfx">The effects container: the end fade lives there, so a new chapter hides it.</param>
    public static Pieces Build(ScreenObject canvas, ScreenObject sfx)
    {
        DrawOverTopBar(canvas, sfx);
        var (fade, fadeButton) = EndFade(sfx);
        var (popup, popupPanel) = FakePopup(canvas);
        var endUi = EndPanels(canvas);
        endUi.endFadeButton = fadeButton;
        endUi.fakePopupButton = popup.GetComponentInChildren<FakePopupButton>(includeInactive: true);
        return new Pieces(fade, fadeButton, popup, popupPanel, endUi);
    }

    /// <summary>
    /// The effects fill the whole window, the top bar too (a fade or an end fade is one colour), and the
    /// fade panel stays over them; the popup and the end panels, built after, come above everything.
    /// </summary>
    private static void DrawOverTopBar(ScreenObject canvas, ScreenObject sfx)
    {
        if (canvas.Find("TopBar") is not { } top || sfx.Parent != canvas || sfx.SiblingIndex > top.SiblingIndex) return;
        sfx.SetSiblingIndex(top.SiblingIndex);                     // taken out before the bar, so it lands just after it
        if (canvas.Find("FadePanel") is { } fade && fade.SiblingIndex < sfx.SiblingIndex) fade.SetSiblingIndex(sfx.SiblingIndex);
    }

    private static (FadeToColourAndSaveSFX, ShowEndPanelButton) EndFade(ScreenObject sfx)
    {
        var img = UiBuild.Panel(sfx, "FadeToColourAndSave", Colour.Black);
        img.Transform.Stretch();
        var group = img.ScreenObject.AddComponent<CanvasGroup>();
        group.Alpha = 0;
        var fade = img.ScreenObject.AddComponent<FadeToColourAndSaveSFX>();
        fade.sfxImage = img;
        fade.canvasGroup = group;
        fade.endText = UiBuild.Label(img.ScreenObject, "EndText", "", 52, StoryLook.Paper, TextAlign.Center);
        fade.endText.VerticalAlignment = VerticalAlign.Middle;
        fade.endText.LineSpacing = 16;
        fade.endText.Transform.PlaceCentred(560, 860, 560);
        ShowEndPanelButton? endButton = null;
        var b = UiBuild.Button(img.ScreenObject, "EndButton", "Continue", () => endButton!.Click(), StoryLook.Accent, 42);
        b.ScreenObject.Transform.PlaceCentred(1240, 500, 110);
        var fit = img.ScreenObject.AddComponent<EndTextFit>();
        (fit.text, fit.button) = (fade.endText.Transform, b.ScreenObject.Transform);
        endButton = b.ScreenObject.AddComponent<ShowEndPanelButton>();
        KeyHint(b.ScreenObject, "Space");
        fade.endButton = b.ScreenObject;
        fade.endButtonFace = b.GetComponent<Image>();
        fade.endButtonWords = [b.ScreenObject.Find("Text")!.GetComponent<RichTextLabel>()!, b.ScreenObject.Find("Key")!.GetComponent<RichTextLabel>()!];
        b.ScreenObject.SetActive(false);
        img.ScreenObject.SetActive(false);
        return (fade, endButton);
    }

    /// <summary>
    /// The fake-end popup: its picture, text and an outlined button stand on the story's fade colour,
    /// in the story's text colour (a light text on a dark fade, as the stories give them).
    /// </summary>
    private static (ScreenObject, FakeEndPopupPanel) FakePopup(ScreenObject canvas)
    {
        var root = UiBuild.Node(canvas, "FakeEndPopup");
        root.Transform.Stretch();
        root.AddComponent<CanvasGroup>();
        root.AddComponent<FadePopupEffect>();
        var panel = root.AddComponent<FakeEndPopupPanel>();
        panel.fadeImage = UiBuild.Panel(root, "Fade", Colour.Black.WithAlpha(0.8f));
        panel.fadeImage.Transform.Stretch();
        // the card is opaque in the fade's colour, so the passage never shows through its picture and text
        var cardImage = UiBuild.Panel(root, "Card", Colour.Black, 36);
        CentredCard.On(cardImage.ScreenObject, 900, 1210, top: 330);
        panel.cardImage = cardImage;
        var card = cardImage.ScreenObject;
        panel.popupImage = UiBuild.Picture(card, "Image", null);
        panel.popupImage.Transform.Place(200, 30, 500, 500);
        var view = UiBuild.Node(card, "TextView");
        view.Transform.Place(20, 560, 860, 440);
        var (scroll, content) = UiBuild.VerticalScroll(view);
        panel.popupText = UiBuild.Label(content, "Text", "", 42, Colour.White, TextAlign.Center);
        panel.popupText.LineSpacing = 10;
        panel.myScrollRect = scroll;
        // More text below: a small chevron under the text, shown while the text is not scrolled to its end.
        var more = UiBuild.Label(card, "More", "\uF107", 40, Colour.White, TextAlign.Center);
        more.Font = "la-solid-900-SDF";
        more.RaycastTarget = false;
        more.Transform.Place(400, 1005, 100, 50);
        panel.moreText = more;
        var scrollFade = view.AddComponent<FakePopupFade>();
        scrollFade.scrollRect = scroll;
        scrollFade.textArea = content.Transform;
        scrollFade.fadePanel = more.ScreenObject.AddComponent<CanvasGroup>();
        scrollFade.fadePanel.Alpha = 0;
        panel.scrollFade = scrollFade;
        FakePopupButton? popupButton = null;
        var b = UiBuild.Button(card, "Button", "", () => popupButton!.Click(), Colour.White, 42);
        b.ScreenObject.Transform.Place(150, 1090, 600, 120);
        popupButton = b.ScreenObject.AddComponent<FakePopupButton>();
        KeyHint(b.ScreenObject, "Space");
        panel.btnImage = b.GetComponent<Image>();
        panel.btnImage!.OutlineWidth = 3;
        panel.buttonText = b.ScreenObject.Find("Text")!.GetComponent<RichTextLabel>();
        root.SetActive(false);
        return (root, panel);
    }

    /// <summary>The end panels' column: clear of the top bar and the bottom menu, its rows centred in it.</summary>
    public const float COLUMN_TOP = 120, COLUMN_BOTTOM = 170;
    public const float BUTTON_WIDTH = 600, BUTTON_GAP = 40;

    private static void NextChapterButton(ScreenObject column, List<ScreenObject> nexts, List<UnlockButton> unlocks)
    {
        NextChapterWithoutAds? next = null;
        var n = UiBuild.Button(column, "NextChapter", "Next chapter", () => next!.OnButtonClickWithoutAds(), StoryLook.Accent, 44);
        Row(n.ScreenObject, BUTTON_WIDTH, 120);
        next = n.ScreenObject.AddComponent<NextChapterWithoutAds>();
        KeyHint(n.ScreenObject, "Enter");
        nexts.Add(n.ScreenObject);
        // The next chapter waits for the chapter end's save, as the way back does.
        var nextLock = n.ScreenObject.AddComponent<UnlockButton>();
        nextLock.canvasGroup = n.ScreenObject.AddComponent<CanvasGroup>();
        nextLock.lockFeedbackGO = LockIcon(n.ScreenObject);
        unlocks.Add(nextLock);
    }

    private static EndUIContainerManager EndPanels(ScreenObject canvas)
    {
        var root = UiBuild.Node(canvas, "EndUIContainer");
        root.Transform.Stretch();
        var end = root.AddComponent<EndUIContainerManager>();
        root.AddComponent<ChapterDataHandler>();
        var backs = new List<BackToChaptersButton>();
        var nexts = new List<ScreenObject>();
        var titles = new List<RichTextLabel>();
        var chapterLines = new List<RichTextLabel>();
        var unlocks = new List<UnlockButton>();
        for (int i = 0; i < 2; i++)
        {
            bool donation = i == EndUIContainerManager.DONATION_PANEL;
            var panel = UiBuild.Panel(root, donation ? "DonationPanel" : "NormalPanel", StoryLook.Paper);
            panel.Transform.Stretch();
            panel.ScreenObject.AddComponent<UpdateBgColour>();
            // One centred column: a hidden button takes no room, so the others close up.
            var column = UiBuild.Node(panel.ScreenObject, "Column");
            column.Transform.Stretch(0, COLUMN_TOP, 0, COLUMN_BOTTOM);
            var rows = column.AddComponent<VerticalLayoutGroup>();
            rows.ChildAlignment = TextAnchor.MiddleCenter;
            rows.ChildControlWidth = false;
            rows.ChildForceExpandWidth = false;
            rows.ChildForceExpandHeight = false;
            rows.Spacing = BUTTON_GAP;
            var title = UiBuild.Label(column, "Title", "End of the chapter", 64, StoryLook.Ink, TextAlign.Center);
            Row(title.ScreenObject, 920, 100);
            title.ScreenObject.AddComponent<UpdateTextColour>();
            titles.Add(title);
            // the chapter just finished, by number and title
            var chapterLine = UiBuild.Label(column, "Chapter", "", 40, StoryLook.InkSoft, TextAlign.Center);
            Row(chapterLine.ScreenObject, 920, 60);
            chapterLine.ScreenObject.AddComponent<UpdateTextColour>().Follow(new PaletteShade("text", 1, "Background", 0.45f));
            chapterLines.Add(chapterLine);
            // The next chapter comes first; on the donation panel the prompt follows it.
            if (donation) NextChapterButton(column, nexts, unlocks);
            var text = UiBuild.Label(column, "Text", donation ? DONATION_TEXT : NORMAL_TEXT, 42, StoryLook.InkSoft, TextAlign.Center);
            text.LineSpacing = 10;
            text.ScreenObject.AddComponent<UpdateTextColour>().opacity = 0.78f;   // readable on every palette's page
            Row(text.ScreenObject, 840, 150);
            if (!donation) end.normalPanelText = text;
            Row(UiBuild.Node(column, "Gap"), BUTTON_WIDTH, 20);
            if (donation)
            {
                KofiButton? kofi = null;
                var k = UiBuild.Button(column, "Donate", "<font=\"la-solid-900-SDF\">\uF004</font>  Support the writing", () => kofi!.Click(), Colour.FromBytes(190, 84, 74), 40);
                Row(k.ScreenObject, BUTTON_WIDTH, 110);
                kofi = k.ScreenObject.AddComponent<KofiButton>();
            }
            else NextChapterButton(column, nexts, unlocks);
            BackToChaptersButton? back = null;
            var bb = UiBuild.Button(column, "BackToBook", "Back to the book", () => back!.Click(), StoryLook.InkSoft, 40);
            Row(bb.ScreenObject, BUTTON_WIDTH, 110);
            back = bb.ScreenObject.AddComponent<BackToChaptersButton>();
            KeyHint(bb.ScreenObject, "Esc");
            back.canvasGroup = bb.ScreenObject.AddComponent<CanvasGroup>();
            // The saving line keeps its row while hidden, so the buttons stay put when the save completes.
            var savingRow = UiBuild.Node(column, "SavingRow");
            Row(savingRow, BUTTON_WIDTH, 50);
            var saving = UiBuild.Label(savingRow, "Saving", "Saving your progress\u2026", 34, StoryLook.InkSoft, TextAlign.Center);
            saving.Transform.Stretch();
            back.savingGO = saving.ScreenObject;
            back.lockFeedbackGO = LockIcon(bb.ScreenObject);
            backs.Add(back);
            end.panelToShowArrayGO[i] = panel.ScreenObject;
            panel.ScreenObject.SetActive(false);
        }
        end.backToChaptersButtons = backs.ToArray();
        end.nextChapterButtonNoADS = nexts.ToArray();
        end.unlockButtonsNoADS = unlocks.ToArray();
        end.panelTitles = titles.ToArray();
        end.chapterLines = chapterLines.ToArray();
        return end;
    }

    /// <summary>The padlock at a locked button's left end.</summary>
    private static ScreenObject LockIcon(ScreenObject button)
    {
        var icon = UiBuild.Label(button, "Lock", "\uF023", 36, Colour.White, TextAlign.Left);
        icon.Font = "la-solid-900-SDF";
        icon.VerticalAlignment = VerticalAlign.Middle;
        icon.RaycastTarget = false;
        icon.Transform.Stretch(30, 0, 0, 0);
        icon.ScreenObject.SetActive(false);
        return icon.ScreenObject;
    }

    /// <summary>The key that presses a button, small at its right end.</summary>
    private static void KeyHint(ScreenObject button, string key)
    {
        var hint = UiBuild.Label(button, "Key", key, 30, Colour.White.WithAlpha(0.7f), TextAlign.Right);
        hint.VerticalAlignment = VerticalAlign.Middle;
        hint.RaycastTarget = false;
        hint.Transform.Stretch(0, 0, 30, 0);
    }

    /// <summary>A row of the end panel's column: its own width, the given height.</summary>
    private static void Row(ScreenObject o, float width, float height)
    {
        o.Transform.Place(0, 0, width, height);
        o.AddComponent<LayoutElement>().PreferredHeight = height;
    }
}

/// <summary>
/// The chapter's closing words and their button, centred on the fade: where the design has room
/// they sit as laid out; a short view scales both down together and centres them.
/// </summary>
public sealed class EndTextFit : Component
{
    public const float TOP = 560, TEXT_HEIGHT = 560, BUTTON_AT = 680, HEIGHT = 790, WIDTH = 860;
    public RectTransform? text, button;

    protected override void LateUpdate()
    {
        if (text == null || button == null) return;
        var room = Transform.Size;
        float k = CentredCard.ScaleFor(new System.Numerics.Vector2(WIDTH, HEIGHT), new System.Numerics.Vector2(room.X, room.Y - TOP + 40), 40);
        float top = k < 1 ? Math.Max(40, (room.Y - HEIGHT * k) / 2) : TOP;
        var anchor = new System.Numerics.Vector2(0.5f, 1);
        CentredCard.Set(text, anchor, new(WIDTH, TEXT_HEIGHT), new(0, -top), k);
        CentredCard.Set(button, anchor, new(500, 110), new(0, -(top + BUTTON_AT * k)), k);
    }
}
