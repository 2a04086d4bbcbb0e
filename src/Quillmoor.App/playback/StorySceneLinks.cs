using Quillmoor.Platform;

namespace StoryDialogue;

/// <summary>
/// What the reading scene asks of the scene manager: popups, lifting the veil of a scene change,
/// the image view and the way home. The scene manager binds these when it starts.
/// </summary>
public static class StorySceneLinks
{
    private static readonly Scoped<Action<int, string[]>> openPopupScene = new(() => (kind, texts) => Popups.Open(kind, texts));
    public static Action<int, string[]> OpenPopupScene { get => openPopupScene.Value; set => openPopupScene.Value = value; }
    private static readonly Scoped<Action> fadeOutTransition = new(() => () => { });
    public static Action FadeOutTransition { get => fadeOutTransition.Value; set => fadeOutTransition.Value = value; }
    private static readonly Scoped<Action> openImageScene = new(() => () => { });
    public static Action OpenImageScene { get => openImageScene.Value; set => openImageScene.Value = value; }
    private static readonly Scoped<Action> goHome = new(() => () => { });
    public static Action GoHome { get => goHome.Value; set => goHome.Value = value; }
    private static readonly Scoped<Action<int>> backToBook = new(() => _ => { });
    public static Action<int> BackToBook { get => backToBook.Value; set => backToBook.Value = value; }
}
