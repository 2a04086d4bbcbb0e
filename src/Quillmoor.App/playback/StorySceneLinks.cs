using Quillmoor.Platform;

namespace StoryDialogue;

/// <summary>
/// What the reading scene asks of the scene manager: popups, lifting the veil of a scene change,
/// the image view and the way home. The scene manager binds these when it starts.
/// </summary>
public static class StorySceneLinks
{
    public static Action<int, string[]> OpenPopupScene { get; set; } = (kind, texts) => Popups.Open(kind, texts);
    public static Action FadeOutTransition { get; set; } = () => { };
    public static Action OpenImageScene { get; set; } = () => { };
    public static Action GoHome { get; set; } = () => { };
    public static Action<int> BackToBook { get; set; } = _ => { };

    public static void Reset()
    {
        OpenPopupScene = (kind, texts) => Popups.Open(kind, texts);
        FadeOutTransition = () => { };
        OpenImageScene = () => { };
        GoHome = () => { };
        BackToBook = _ => { };
    }
}
