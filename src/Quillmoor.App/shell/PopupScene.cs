/*
 * Builds the popup screen once, as an inactive object tree, and hands the finished pieces to a
 * PopupManager, which later fills the texts and chooses between the message card and the account
 * deletion panel. The manager calls back through Relayout into Layout after each change of texts,
 * and RelayoutOnResize triggers the same callback when the view changes size. Layout stacks the
 * card's parts from the top down and derives the card's height from them. The shell's fixed
 * colours are given first, and palette followers are attached beside them.
 */
using Quillmoor.Platform;
using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Text;
using Quillmoor.Engine.Ui;
using Quillmoor.Library.Settings;

namespace Quillmoor.Shell;

/// <summary>
/// Scene 6: a card with a title, a message and one or two buttons over a dimmed backdrop that
/// takes every tap meant for the screens below.
/// </summary>
public static class PopupScene
{
    public const float CARD_WIDTH = 880, PADDING = 64, BUTTON_HEIGHT = 124, BUTTON_GAP = 32;

    /// <summary>Builds the account deletion panel's content.</summary>
    private static readonly Scoped<Action<ScreenObject>> deleteAccountPanel = new(() => Accounts.AccountPanels.FillDeletePanel);
    /// <summary>
    /// Build calls this delegate once, so a replacement must be set before the scene is built.
    /// </summary>
    public static Action<ScreenObject> DeleteAccountPanel { get => deleteAccountPanel.Value; set => deleteAccountPanel.Value = value; }

    public static void Build(Scene scene)
    {
        // The popup order, 90, is the highest in ShellLook, so popups lie over the maintenance
        // notice (85) and the blocking screen (87).
        var root = ShellLook.Canvas("PopUpCanvas", ShellLook.POPUP_ORDER);
        // Kept inactive until the manager is wired: its OnEnable reads rightButton at once and
        // would fail on a null field.
        root.SetActive(false);
        ShellLook.Blocker(root, "Backdrop", ShellLook.Backdrop);

        var card = UiBuild.Panel(root, "Popup", ShellLook.Card, 36);
        card.RaycastTarget = true;
        var ct = card.Transform;
        ct.AnchorMin = ct.AnchorMax = ct.Pivot = new Vector2(0.5f, 0.5f);
        // The height of 600 is provisional; the Relayout call near the end of Build replaces it.
        ct.SizeDelta = new Vector2(CARD_WIDTH, 600);
        card.ScreenObject.AddComponent<SimpleFadeIn>().fadeInTime = 0.25f;
        Follow<UpdateBgColour>(card.ScreenObject, new PaletteShade("Background"));
        // an edge keeps a dark card apart from the dimmed screen behind it
        var edge = UiBuild.Panel(card.ScreenObject, "Edge", Colour.Clear, 36);
        edge.OutlineWidth = 2;
        edge.RaycastTarget = false;
        edge.Transform.Stretch();
        Follow<UpdateBgColour>(edge.ScreenObject, new PaletteShade("DefaultFrameColour", 0.45f));

        var accent = UiBuild.Panel(card.ScreenObject, "Accent", ShellLook.Gold, 3);
        accent.RaycastTarget = false;
        Follow<UpdateBgColour>(accent.ScreenObject, new PaletteShade("DefaultFrameColour"));

        var title = UiBuild.Label(card.ScreenObject, "Title", "", 56, ShellLook.CardInk, TextAlign.Center);
        title.Bold = true;
        Follow<UpdateTextColour>(title.ScreenObject, new PaletteShade("text"));
        var message = UiBuild.Label(card.ScreenObject, "Message", "", 40, ShellLook.CardInkSoft, TextAlign.Center);
        message.LineSpacing = 8;
        Follow<UpdateTextColour>(message.ScreenObject, new PaletteShade("text", MixRole: "Background", Mix: 0.25f));

        var left = UiBuild.Button(card.ScreenObject, "LeftButton", "", colour: ShellLook.ButtonInk, size: 42);
        left.ScreenObject.AddComponent<LeftPopupAction>();
        Follow<UpdateBgColour>(left.ScreenObject, new PaletteShade("Button"));
        Follow<UpdateTextColour>(left.ScreenObject.GetComponentInChildren<RichTextLabel>(true)!.ScreenObject, new PaletteShade("Background"));
        var right = UiBuild.Button(card.ScreenObject, "RightButton", "", colour: Colour.FromBytes(226, 218, 204), size: 42);
        right.ScreenObject.AddComponent<RightPopupAction>();
        var rightLabel = right.ScreenObject.GetComponentInChildren<RichTextLabel>(true)!;
        rightLabel.Colour = ShellLook.CardInk;
        Follow<UpdateBgColour>(right.ScreenObject, new PaletteShade("Background", MixRole: "text", Mix: 0.12f));
        Follow<UpdateTextColour>(rightLabel.ScreenObject, new PaletteShade("text"));
        // Starts hidden to match the manager, whose OnEnable subscribes the right action only if
        // this button is active; CreatePopup subscribes it when a fourth text turns the button on.
        right.ScreenObject.SetActive(false);

        var deleteAcc = UiBuild.Panel(root, "DeleteAccount", ShellLook.Card, 36);
        deleteAcc.RaycastTarget = true;
        deleteAcc.Transform.AnchorMin = deleteAcc.Transform.AnchorMax = deleteAcc.Transform.Pivot = new Vector2(0.5f, 0.5f);
        // Layout sizes only the card, so this panel does not follow the view's width through it.
        deleteAcc.Transform.SizeDelta = new Vector2(CARD_WIDTH, 900);
        deleteAcc.ScreenObject.SetActive(false);
        Follow<UpdateBgColour>(deleteAcc.ScreenObject, new PaletteShade("Background"));
        DeleteAccountPanel(deleteAcc.ScreenObject);

        card.ScreenObject.AddComponent<SpeakWhenShown>();
        deleteAcc.ScreenObject.AddComponent<SpeakWhenShown>();
        var manager = root.AddComponent<PopupManager>();
        // The order is a contract with CreatePopup, which writes texts 0 to 2 in a loop and text 3
        // only for a right button.
        manager.popupTexts = new[] { title, message, left.ScreenObject.GetComponentInChildren<RichTextLabel>(true)!, rightLabel };
        manager.rightButton = right.ScreenObject;
        manager.classicPopupGo = card.ScreenObject;
        manager.deleteAccGO = deleteAcc.ScreenObject;
        // The lambda reads the labels and the right button's state at each call, so CreatePopup
        // must set both before invoking it.
        manager.Relayout = () => Layout(card, accent, title, message, left.ScreenObject, right.ScreenObject);
        manager.Relayout();
        root.AddComponent<RelayoutOnResize>().relayout = () => manager.Relayout?.Invoke();
        root.SetActive(true);
    }

    /// <summary>Keeps an element in a palette shade once the catalogue is loaded (the shell's own colours until then).</summary>
    private static void Follow<T>(ScreenObject o, PaletteShade shade) where T : UpdatePaletteColour, new() => o.AddComponent<T>().Follow(shade);

    // Card height follows its texts; one button spans the card, two share it.
    private static void Layout(Image card, Image accent, RichTextLabel title, RichTextLabel message, ScreenObject left, ScreenObject right)
    {
        // A view 700 wide gives 700 - 96 = 604; from 976 up the card stays at 880, below 576 at
        // 480, and a view with no size yet gets 880.
        float width = CardWidth(card.ScreenObject.Parent?.Transform.Size.X ?? 0);
        float inner = width - 2 * PADDING;
        float y = PADDING;
        accent.Transform.Place((width - 120) / 2, 30, 120, 6);
        float th = Math.Max(60, title.GetPreferredValues(inner).Y);
        title.Transform.Place(PADDING, y, inner, th);
        y += th + 28;
        // An empty message takes no height but both gaps remain, so the shortest card is 64 + 60 +
        // 28 + 0 + 56 + 124 + 64 = 396.
        float mh = message.Text.Length == 0 ? 0 : message.GetPreferredValues(inner).Y;
        message.Transform.Place(PADDING, y, inner, mh);
        y += mh + 56;
        // A lone button is centred at 70% of the inner width.
        if (right.ActiveSelf)
        {
            // At full width, inner is 752 and each button 360: left starts at 64, right at 456,
            // ending at 816, one padding from the edge.
            float w = (inner - BUTTON_GAP) / 2;
            left.Transform.Place(PADDING, y, w, BUTTON_HEIGHT);
            right.Transform.Place(PADDING + w + BUTTON_GAP, y, w, BUTTON_HEIGHT);
        }
        else left.Transform.Place(PADDING + inner * 0.15f, y, inner * 0.7f, BUTTON_HEIGHT);
        y += BUTTON_HEIGHT + PADDING;
        card.Transform.SizeDelta = new Vector2(width, y);
    }

    /// <summary>The card's width in a view this many units wide: the design width, or the view less its margins.</summary>
    public static float CardWidth(float viewWidth) => viewWidth <= 0 ? CARD_WIDTH : Math.Clamp(viewWidth - 2 * 48, 480, CARD_WIDTH);
}

/// <summary>Lays its screen out again when the view's size changes.</summary>
public sealed class RelayoutOnResize : Component
{
    public Action? relayout;
    /// <summary>
    /// Starts at zero, so the first frame with a real size also triggers a layout.
    /// </summary>
    private Vector2 last;

    protected override void LateUpdate()
    {
        var size = Transform.Size;
        if (size == last) return;
        last = size;
        relayout?.Invoke();
    }
}
