/*
 * Builds the object that carries the scene manager and draws the page-turning book shown on its
 * transition veil. Veils.Build makes two full-window blockers, each with its own opacity group,
 * gives them to GameSceneManager and returns it; both veils and the book start inactive, so
 * nothing covers the screen until they are activated. BookAnimation lays out its fixed parts once
 * in Awake, restarts its clock whenever it is enabled, and in Update moves and shades a single
 * page from the elapsed time.
 */
using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Text;
using Quillmoor.Engine.Ui;
using Quillmoor.ScenesManagers;

namespace Quillmoor.Shell;

/// <summary>The scene manager's object: its two veils and the book animation, above every screen.</summary>
public static class Veils
{
    public static GameSceneManager Build()
    {
        var root = ShellLook.Canvas("GameSceneManager", ShellLook.TRANSITION_ORDER);
        // Keeps GameSceneManager from starting before its veil and book fields are assigned; the
        // root is activated only after the last of them.
        root.SetActive(false);

        var transition = ShellLook.Blocker(root, "TransitionBlockingImage", ShellLook.Night);
        var transitionGroup = transition.ScreenObject.AddComponent<CanvasGroup>();
        var book = new ScreenObject("BookAnimation", transition.ScreenObject);
        book.Transform.AnchorMin = book.Transform.AnchorMax = book.Transform.Pivot = new Vector2(0.5f, 0.5f);
        // The extra 120 holds the caption, which starts 60 below the pages and is 60 high.
        book.Transform.SizeDelta = new Vector2(BookAnimation.WIDTH, BookAnimation.HEIGHT + 120);
        book.AddComponent<BookAnimation>();
        book.SetActive(false);
        transition.ScreenObject.SetActive(false);

        var blocking = ShellLook.Blocker(root, "BlockingImage", ShellLook.Night);
        var blockingGroup = blocking.ScreenObject.AddComponent<CanvasGroup>();
        blocking.ScreenObject.SetActive(false);

        var manager = root.AddComponent<GameSceneManager>();
        manager.blockingImageGO = blocking.ScreenObject;
        manager.canvasGroup = blockingGroup;
        manager.transitionBlockingImageGO = transition.ScreenObject;
        manager.transitionCanvasGroup = transitionGroup;
        manager.transitionBookAnimationGO = book;
        root.SetActive(true);
        return manager;
    }
}

/// <summary>An open book whose pages turn, right to left, while a story opens.</summary>
public sealed class BookAnimation : Component
{
    public const float WIDTH = 520, HEIGHT = 340, TURN_SECONDS = 0.9f;
    private const float COVER = 18;

    private RectTransform turning = null!;
    private Image turningImage = null!;
    private double started;

    protected override void Awake()
    {
        float half = WIDTH / 2;
        var cover = UiBuild.Panel(ScreenObject, "Cover", ShellLook.Gold, 14);
        cover.RaycastTarget = false;
        // The cover sticks out 18 units at the left, right and bottom but not at the top, giving
        // 556 by 358 around the 520 by 340 pages.
        cover.Transform.Place(-COVER, 0, WIDTH + 2 * COVER, HEIGHT + COVER);
        Page("LeftPage", 0, ShellLook.Parchment);
        Page("RightPage", half, ShellLook.Parchment);
        // Five text lines a page, at y 60 to 252 in steps of 48, each 200 wide: x 24 to 224 on the
        // left page and 296 to 496 on the right.
        for (int i = 0; i < 5; i++)
        {
            Line(24 + 0, 60 + i * 48, half - 60);
            Line(half + 36, 60 + i * 48, half - 60);
        }
        var spine = UiBuild.Panel(ScreenObject, "Spine", ShellLook.CardInkSoft.WithAlpha(0.35f));
        spine.RaycastTarget = false;
        spine.Transform.Place(half - 2, 0, 4, HEIGHT);

        var pivot = new ScreenObject("TurningPage", ScreenObject);
        pivot.Transform.Place(half, 0, half, HEIGHT);
        turningImage = pivot.AddComponent<Image>();
        turningImage.RaycastTarget = false;
        turningImage.Colour = ShellLook.Card;
        turning = pivot.Transform;

        var caption = UiBuild.Label(ScreenObject, "Caption", "Opening the book", 38, ShellLook.Muted, TextAlign.Center);
        caption.Transform.Place(-100, HEIGHT + 60, WIDTH + 200, 60);
    }

    protected override void OnEnable() => started = Time.UnscaledNow;

    protected override void Update()
    {
        float half = WIDTH / 2;
        // Progress through the current turn, from 0 up to but not including 1. After 1.35 s, 1.35
        // / 0.9 = 1.5, which leaves 0.5, the middle of the second turn.
        float p = (float)((Time.UnscaledNow - started) / TURN_SECONDS % 1.0);
        // ease the turn: slow lift, quick fall
        float e = p < 0.5f ? 2 * p * p : 1 - MathF.Pow(-2 * p + 2, 2) / 2;
        // The turn is faked by width: the page narrows towards the spine, then widens on the other
        // side. At p = 0.25, e is 0.125, so w = 195 and x = 260; at p = 0.75, e is 0.875, so w is
        // again 195 but x = 65, which keeps the right edge on the spine.
        float w = half * MathF.Abs(1 - 2 * e);
        float x = e < 0.5f ? half : half - w;
        // At mid-turn w reaches 0; the minimum of 1 keeps a thin edge visible.
        turning.Place(x, 0, Math.Max(1, w), HEIGHT);
        // Full brightness when the page lies flat, down to 0.78 when it stands edge-on.
        float shade = 0.78f + 0.22f * MathF.Abs(1 - 2 * e);
        turningImage.Colour = new Colour(ShellLook.Card.R * shade, ShellLook.Card.G * shade, ShellLook.Card.B * shade, 1);
        Engine.RequestFrame();
    }

    private void Page(string name, float x, Colour c)
    {
        var page = UiBuild.Panel(ScreenObject, name, c, 6);
        page.RaycastTarget = false;
        page.Transform.Place(x, 0, WIDTH / 2, HEIGHT);
    }

    private void Line(float x, float y, float w)
    {
        var l = UiBuild.Panel(ScreenObject, "Line", ShellLook.CardInkSoft.WithAlpha(0.25f), 3);
        l.RaycastTarget = false;
        l.Transform.Place(x, y, w, 8);
    }
}
