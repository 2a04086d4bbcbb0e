namespace Quillmoor.Engine;

/// <summary>Advances the tweens of one engine.</summary>
public sealed class TweenRunner
{
    private readonly ScreenEngine engine;
    internal TweenRunner(ScreenEngine engine) => this.engine = engine;
    internal void Advance() { }
    public void KillAll(bool complete) { }
}
