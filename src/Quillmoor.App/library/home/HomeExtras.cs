using Quillmoor.Catalogue;
using Quillmoor.Engine;
using Quillmoor.Engine.Render;
using Quillmoor.Engine.Services;
using Quillmoor.Engine.Ui;
using Quillmoor.Platform;
using Quillmoor.Library.Settings;
using Quillmoor.Services;
using StoryDialogue;

namespace Quillmoor.Library;

/// <summary>Opens the link under a tap of its label and draws the label's links as pressed from then on.</summary>
public class LinksManager : Component, IPointerClickHandler
{
    public RichTextLabel? label;

    protected override void Awake() => label ??= GetComponent<RichTextLabel>();

    /// <summary>
    /// Works on the markup by swapping the style name, so one tap restyles each link in the text
    /// that has the normal style, not just the one tapped.
    /// </summary>
    public static string Pressed(string text) => text.Replace(StyleConstants.NORMAL_LINK, StyleConstants.PRESSED_LINK);

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (label == null || label.LinkAt(e.Position) is not { } id) return;
        var l = label;
        string before = l.Text;
        // drawn as visited only once it opened
        LinkOpening.Open(id, () => l.Text = Pressed(l.Text), () => l.Text = before);
    }
}

/// <summary>The news line from remote configuration, animated once for each new text.</summary>
public sealed class NewsManager : LinksManager
{
    public const string CONFIG_KEY = "news_text";
    public const string PREF_KEY = "NewsText";
    public const float STEP_TIME = 0.3f, STEP_DELAY = 0.03f, GROW = 1.2f;
    public const int LOOPS = 33;

    /// <summary>Where the news text comes from (remote configuration).</summary>
    private static readonly Scoped<Func<string>> newsSource = new(() => () => RConfigManager.GetString(CONFIG_KEY));
    public static Func<string> NewsSource { get => newsSource.Value; set => newsSource.Value = value; }

    /// <summary>The line's resting ink: the palette's text, a little softer, still at 4.5 : 1 or more.</summary>
    public static readonly PaletteShade Ink = new("text", MixRole: "Background", Mix: 0.2f);

    public Tween? animation;
    public bool Animated { get; private set; }

    /// <summary>
    /// The colour the line flashes to: the palette's news colour, darkened or lightened toward its
    /// text until it reads at 4.5 : 1 or more on its background.
    /// </summary>
    public static Colour Highlight()
    {
        var ground = LibraryLook.Now(LibraryLook.Background);
        var ink = LibraryLook.Now(LibraryLook.Ink);
        return Readability.AtLeast(LibraryPalette.Get("NewsColour", Colour.FromBytes(200, 160, 60)), ground, ink);
    }

    protected override void Start()
    {
        string text = NewsSource();
        if (label != null) label.Text = text;
        if (Preferences.GetString(PREF_KEY, "") == text) return;
        Preferences.SetString(PREF_KEY, text);
        Animate();
    }

    private void Animate()
    {
        if (label == null) return;
        var l = label;
        float t = 0;
        Animated = true;
        animation = Tween.To(() => t, v =>
            {
                t = v;
                int n = l.VisibleCharacterCount;
                // from the label's colour now, so a palette change during the animation is followed
                var c = Colour.Lerp(l.Colour, Highlight(), v);
                for (int i = 0; i < n; i++)
                {
                    l.SetCharacterColour(i, c);
                    l.SetCharacterScale(i, 1 + (GROW - 1) * v);
                }
            }, 1f, STEP_TIME)
            .SetEase(Ease.Linear).SetDelay(STEP_DELAY).SetLoops(LOOPS, LoopType.Yoyo).SetTarget(this)
            .OnComplete(() => l.ClearCharacterEffects());
    }

    protected override void OnDisable()
    {
        // Killed before the effects are cleared, as a later step would put them back. A tween
        // stopped midway leaves characters scaled and tinted, hence the clearing.
        animation?.Kill();
        animation = null;
        label?.ClearCharacterEffects();
    }
}

/// <summary>A label that opens its configured address when tapped.</summary>
public sealed class OpenLink : Component, IPointerClickHandler
{
    public string url = "";
    public RichTextLabel? text;

    public void OnPointerClick(PointerEventData e)
    {
        string? before = text?.Text;
        LinkOpening.Open(url, () => { if (text != null) text.Text = LinksManager.Pressed(text.Text); }, () => { if (text != null && before != null) text.Text = before; });
    }
}

/// <summary>Opens the donation page.</summary>
public sealed class MainSceneKofi : Component, IPointerClickHandler
{
    public const string SETTING = "library.donationPage";
    public void OnPointerClick(PointerEventData e)
    {
        var label = GetComponent<RichTextLabel>();
        string? before = label?.Text;
        LinkOpening.Open(AppSettings.Current.Get(SETTING, LibraryPages.SUPPORT_PAGE),
            () => { if (label != null) label.Text = LinksManager.Pressed(label.Text); }, () => { if (label != null && before != null) label.Text = before; });
    }
}

/// <summary>A breathing label with typed trailing dots.</summary>
public sealed class TextEffect : Component
{
    public RichTextLabel? label, dotText;

    protected override void OnEnable()
    {
        // Ends tweens left from an earlier enable, so two loops do not drive the same label.
        Tween.Kill(this);
        if (label != null)
        {
            var l = label;
            // The alpha swings between 1 and 0.5. Each step takes the label's present colour and
            // changes its alpha alone, so a recolouring during the loop is kept.
            Tween.To(() => l.Colour.A, a => l.Colour = l.Colour.WithAlpha(a), 0.5f, 1.5f).From(1f).SetLoops(-1, LoopType.Yoyo).SetTarget(this);
        }
        if (dotText != null)
        {
            var d = dotText;
            d.Text = "";
            Tween.Text(() => d.Text, s => d.Text = s, "...", 1.4f, scrambleChars: " ").SetLoops(-1, LoopType.Restart).SetTarget(this);
        }
    }

    protected override void OnDisable() => Tween.Kill(this);
}

/// <summary>A six-frame book picture that plays in a loop, and can drift to a random tint.</summary>
public sealed class AnimateBookGif : Component
{
    public Image? image;
    /// <summary>
    /// FrameAt yields 0 to 5, so the array has to keep six entries; a null entry leaves the image
    /// without a sprite for that frame.
    /// </summary>
    public Sprite?[] sprite = new Sprite?[6];
    public float gifSpeed = 0.3f;
    public bool isRunning;
    private Tween? frames;

    protected override void Awake() => image ??= GetComponent<Image>();

    /// <summary>
    /// Cuts off the fraction, then clamps: 2.7 gives frame 2, and values outside the range give the
    /// first or last frame.
    /// </summary>
    public static int FrameAt(float index) => Math.Clamp((int)index, 0, 5);

    protected override void OnEnable()
    {
        // isRunning keeps a second loop from starting; OnDisable resets it so that the next enable
        // can play again.
        if (isRunning || image == null) return;
        isRunning = true;
        var img = image;
        float f = 0;
        frames = Tween.To(() => f, v => { f = v; img.Sprite = sprite[FrameAt(v)]; }, 5f, gifSpeed)
            .SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart).SetTarget(this);
    }

    public void ChangeColour()
    {
        if (image == null) return;
        var img = image;
        // Each channel falls between 0.3 and 0.8, which avoids very dark and very bright tints.
        var c = new Colour(Random.Shared.NextSingle() * 0.5f + 0.3f, Random.Shared.NextSingle() * 0.5f + 0.3f, Random.Shared.NextSingle() * 0.5f + 0.3f, 1);
        Tween.To(img, () => img.Colour, v => img.Colour = v, c, 1.5f).SetEase(Ease.Linear);
    }

    protected override void OnDisable()
    {
        frames?.Kill();
        Tween.Kill(this);
        isRunning = false;
    }
}
