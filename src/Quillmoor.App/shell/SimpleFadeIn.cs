/*
 * Drives a CanvasGroup's alpha from the enable and disable callbacks: enabling starts a delayed
 * tween from 0 to 1 on unscaled time, and disabling ends it and leaves alpha at 0.
 */
using Quillmoor.Engine;
using Quillmoor.Engine.Ui;

namespace Quillmoor.Shell;

/// <summary>Fades its object's opacity group in each time it becomes active.</summary>
public sealed class SimpleFadeIn : Component
{
    public const float START_DELAY = 0.1f;

    public CanvasGroup canvasGroup = null!;
    public float fadeInTime = 0.5f;
    private Tween? sequence;

    protected override void Awake() => canvasGroup ??= GetComponent<CanvasGroup>() ?? AddComponent<CanvasGroup>();

    protected override void OnEnable()
    {
        sequence?.Kill(complete: true);
        // Follows the Kill because completing a running tween can write its end value, 1.
        canvasGroup.Alpha = 0;
        sequence = Tween.To(this, () => canvasGroup.Alpha, a => canvasGroup.Alpha = a, 1, fadeInTime)
            .SetDelay(START_DELAY).SetEase(Ease.OutQuad).SetUnscaledTime();
    }

    protected override void OnDisable()
    {
        sequence?.Kill(complete: true);
        sequence = null;
        canvasGroup.Alpha = 0;
    }
}
