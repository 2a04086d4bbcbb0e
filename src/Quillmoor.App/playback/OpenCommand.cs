using System.Collections;
using Quillmoor;
using Quillmoor.Engine;
using Quillmoor.ScenesManagers;

namespace StoryDialogue;

/// <summary>
/// <c>open STORY.json|STORY.ink [--watch]</c>: starts the app as usual and, once the home screen is up, opens
/// the story file in the reading scene (an ink source compiled on opening); with <c>--watch</c> it is played again to the same
/// place whenever the file changes (other options as for the app).
/// </summary>
public static class OpenCommand
{
    public static int Run(string[] args)
    {
        var rest = args.ToList();
        bool watch = rest.Remove("--watch");
        int at = rest.FindIndex(a => !a.StartsWith("--", StringComparison.Ordinal));
        // the app's own options take a value; the story is the first word that is not one of them
        while (at > 0 && rest[at - 1] is "--data" or "--content" or "--settings" or "--set" or "--script" or "--frames")
            at = rest.FindIndex(at + 1, a => !a.StartsWith("--", StringComparison.Ordinal));
        if (at < 0)
        {
            Console.Error.WriteLine("usage: open STORY.json|STORY.ink [--watch] [app options]");
            return 2;
        }
        string path = Path.GetFullPath(rest[at]);
        rest.RemoveAt(at);
        if (!File.Exists(path))
        {
            Console.Error.WriteLine("open: no story file at " + path);
            return 1;
        }
        AppHost.HandOff = new Quillmoor.Shell.HandOffRequest(path, watch);
        bool opened = false;
        AppHost.EngineReady = engine => engine.Scenes.SceneLoaded += (scene, _) =>
        {
            if (opened || scene.BuildIndex != GameSceneManager.HOME_SCENE) return;
            opened = true;
            engine.Dispatcher.Enqueue(OpenWhenHomeIsUp(path, watch));
        };
        return AppHost.Run(rest.ToArray());
    }

    /// <summary>Opens the story once the home screen is up (at once when it is).</summary>
    public static IEnumerator OpenWhenHomeIsUp(string path, bool watch)
    {
        yield return new WaitUntil(() => SceneManager.IsLoaded(GameSceneManager.HOME_SCENE)
            && GameSceneManager.Instance is { } m && !m.blockingImageGO.ActiveSelf);
        OpenedStories.Open(path, watch);
    }
}
