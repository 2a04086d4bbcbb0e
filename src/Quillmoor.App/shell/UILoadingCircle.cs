using Quillmoor.Engine;
using Quillmoor.Engine.Ui;

namespace Quillmoor.Shell;

/// <summary>
/// The loading ring: its outline empties and refills, turning back each pass, while its colour
/// drifts from one soft random colour to the next. It keeps its place across deactivation.
/// </summary>
public sealed class UILoadingCircle : Component
{
    public const float PASS_SECONDS = 1.5f;

    public Image circleOutline = null!;
    public bool isLoadingActive;
    private Sequence? colourSequence, fillSequence;
    private Tween? colourTween;

    /// <summary>Random source of the colours (tests give a seeded one).</summary>
    public Random random = Random.Shared;

    protected override void OnEnable()
    {
        if (isLoadingActive)
        {
            colourSequence?.Play();
            fillSequence?.Play();
            colourTween?.Play();
            return;
        }
        isLoadingActive = true;
        colourSequence = Tween.Sequence();
        colourSequence.Append(ColourTween());
        colourSequence.SetTarget(this).SetUnscaledTime();

        fillSequence = Tween.Sequence();
        fillSequence.Append(Tween.To(() => circleOutline.FillAmount, v => circleOutline.FillAmount = v, 0, PASS_SECONDS).SetEase(Ease.Linear));
        fillSequence.SetLoops(-1, LoopType.Yoyo).SetTarget(this).SetUnscaledTime();
        fillSequence.OnStepComplete(() =>
        {
            circleOutline.FillClockwise = !circleOutline.FillClockwise;
            colourTween?.Kill();
            colourTween = ColourTween().SetTarget(this).SetUnscaledTime();
        });
    }

    protected override void OnDisable()
    {
        colourSequence?.Pause();
        fillSequence?.Pause();
        colourTween?.Pause();
    }

    protected override void OnDestroy()
    {
        colourSequence?.Kill();
        fillSequence?.Kill();
        colourTween?.Kill();
    }

    private Tweener<Colour> ColourTween() =>
        Tween.To(() => circleOutline.Colour, c => circleOutline.Colour = c, RandomColour(), PASS_SECONDS).SetEase(Ease.Linear);

    /// <summary>Red, green and blue each in 0.3 to 0.8, opaque.</summary>
    public Colour RandomColour() => new(Channel(), Channel(), Channel(), 1);

    private float Channel() => 0.3f + (float)random.NextDouble() * 0.5f;
}
