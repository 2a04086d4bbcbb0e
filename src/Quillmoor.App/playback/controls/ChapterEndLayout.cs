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

    public sealed record Pieces(
        FadeToColourAndSaveSFX EndFade,
        ShowEndPanelButton EndFadeButton,
        ScreenObject FakePopup,
        FakeEndPopupPanel FakePopupPanel,
        EndUIContainerManager EndUi);

    /// <param name="sfx">The effects container: the end fade lives there, so a new chapter hides it.</param>
    public static Pieces Build(ScreenObject canvas, ScreenObject sfx)
    {
        var (fade, fadeButton) = EndFade(sfx);
        var (popup, popupPanel) = FakePopup(canvas);
        var endUi = EndPanels(canvas);
        endUi.endFadeButton = fadeButton;
        endUi.fakePopupButton = popup.GetComponentInChildren<FakePopupButton>(includeInactive: true);
        return new Pieces(fade, fadeButton, popup, popupPanel, endUi);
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
        fade.endText.Transform.Place(110, 560, 860, 560);
        ShowEndPanelButton? endButton = null;
        var b = UiBuild.Button(img.ScreenObject, "EndButton", "Continue", () => endButton!.Click(), StoryLook.Accent, 42);
        b.ScreenObject.Transform.Place(290, 1240, 500, 110);
        endButton = b.ScreenObject.AddComponent<ShowEndPanelButton>();
        fade.endButton = b.ScreenObject;
        b.ScreenObject.SetActive(false);
        img.ScreenObject.SetActive(false);
        return (fade, endButton);
    }

    private static (ScreenObject, FakeEndPopupPanel) FakePopup(ScreenObject canvas)
    {
        var root = UiBuild.Node(canvas, "FakeEndPopup");
        root.Transform.Stretch();
        root.AddComponent<CanvasGroup>();
        root.AddComponent<FadePopupEffect>();
        var panel = root.AddComponent<FakeEndPopupPanel>();
        panel.fadeImage = UiBuild.Panel(root, "Fade", Colour.Black.WithAlpha(0.8f));
        panel.fadeImage.Transform.Stretch();
        var card = UiBuild.Panel(root, "Card", StoryLook.Paper, 28);
        card.Transform.Place(90, 420, 900, 1080);
        panel.popupImage = UiBuild.Picture(card.ScreenObject, "Image", null);
        panel.popupImage.Transform.Place(60, 50, 780, 420);
        var view = UiBuild.Node(card.ScreenObject, "TextView");
        view.Transform.Place(60, 500, 780, 360);
        view.AddComponent<RectMask2D>();
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var content = UiBuild.Node(view, "Content");
        content.Transform.TopBand(0, 100);
        content.AddComponent<VerticalLayoutGroup>().ChildForceExpandHeight = false;
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Content = content.Transform;
        panel.popupText = UiBuild.Label(content, "Text", "", 42, StoryLook.Ink, TextAlign.Center);
        panel.popupText.LineSpacing = 10;
        panel.myScrollRect = scroll;
        var scrollFade = view.AddComponent<FakePopupFade>();
        scrollFade.scrollRect = scroll;
        scrollFade.textArea = content.Transform;
        FakePopupButton? popupButton = null;
        var b = UiBuild.Button(card.ScreenObject, "Button", "", () => popupButton!.Click(), StoryLook.Accent, 42);
        b.ScreenObject.Transform.Place(200, 900, 500, 120);
        popupButton = b.ScreenObject.AddComponent<FakePopupButton>();
        panel.btnImage = b.GetComponent<Image>();
        panel.buttonText = b.ScreenObject.Find("Text")!.GetComponent<RichTextLabel>();
        root.SetActive(false);
        return (root, panel);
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
        for (int i = 0; i < 2; i++)
        {
            bool donation = i == EndUIContainerManager.DONATION_PANEL;
            var panel = UiBuild.Panel(root, donation ? "DonationPanel" : "NormalPanel", StoryLook.Paper);
            panel.Transform.Stretch();
            panel.ScreenObject.AddComponent<UpdateBgColour>();
            var title = UiBuild.Label(panel.ScreenObject, "Title", "End of the chapter", 64, StoryLook.Ink, TextAlign.Center);
            title.Transform.Place(80, 520, 920, 100);
            title.ScreenObject.AddComponent<UpdateTextColour>();
            titles.Add(title);
            var text = UiBuild.Label(panel.ScreenObject, "Text", donation ? DONATION_TEXT : NORMAL_TEXT, 42, StoryLook.InkSoft, TextAlign.Center);
            text.LineSpacing = 10;
            text.Transform.Place(120, 650, 840, 200);
            if (!donation) end.normalPanelText = text;
            float y = 900;
            if (donation)
            {
                KofiButton? kofi = null;
                var k = UiBuild.Button(panel.ScreenObject, "Donate", "\u2665  Support the writing", () => kofi!.Click(), Colour.FromBytes(190, 84, 74), 40);
                k.ScreenObject.Transform.Place(240, y, 600, 110);
                kofi = k.ScreenObject.AddComponent<KofiButton>();
                y += 150;
            }
            NextChapterWithoutAds? next = null;
            var n = UiBuild.Button(panel.ScreenObject, "NextChapter", "Next chapter", () => next!.OnButtonClickWithoutAds(), StoryLook.Accent, 44);
            n.ScreenObject.Transform.Place(240, y, 600, 120);
            next = n.ScreenObject.AddComponent<NextChapterWithoutAds>();
            nexts.Add(n.ScreenObject);
            BackToChaptersButton? back = null;
            var bb = UiBuild.Button(panel.ScreenObject, "BackToBook", "Back to the book", () => back!.Click(), StoryLook.InkSoft, 40);
            bb.ScreenObject.Transform.Place(240, y + 160, 600, 110);
            back = bb.ScreenObject.AddComponent<BackToChaptersButton>();
            back.canvasGroup = bb.ScreenObject.AddComponent<CanvasGroup>();
            var saving = UiBuild.Label(panel.ScreenObject, "Saving", "Saving your progress\u2026", 34, StoryLook.InkSoft, TextAlign.Center);
            saving.Transform.Place(240, y + 290, 600, 60);
            back.savingGO = saving.ScreenObject;
            var lockIcon = UiBuild.Label(bb.ScreenObject, "Lock", "\uF023", 36, Colour.White, TextAlign.Left);
            lockIcon.Font = "la-solid-900-SDF";
            lockIcon.VerticalAlignment = VerticalAlign.Middle;
            lockIcon.Transform.Stretch(30, 0, 0, 0);
            back.lockFeedbackGO = lockIcon.ScreenObject;
            backs.Add(back);
            end.panelToShowArrayGO[i] = panel.ScreenObject;
            panel.ScreenObject.SetActive(false);
        }
        end.backToChaptersButtons = backs.ToArray();
        end.nextChapterButtonNoADS = nexts.ToArray();
        end.panelTitles = titles.ToArray();
        return end;
    }
}
