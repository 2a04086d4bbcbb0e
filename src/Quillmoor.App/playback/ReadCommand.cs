using System.Collections;
using System.Globalization;
using Quillmoor;
using Quillmoor.Catalogue;
using Quillmoor.Engine;
using Quillmoor.Persistence;
using Quillmoor.ScenesManagers;

namespace StoryDialogue;

/// <summary>
/// <c>read --book N</c>: starts the app as usual and, once the home screen is up, opens book N at
/// the chapter reached, as its book page would (other options as for the app).
/// </summary>
public static class ReadCommand
{
    public static int Run(string[] args)
    {
        var rest = args.ToList();
        int i = rest.IndexOf("--book");
        if (i < 0 || i + 1 >= rest.Count || !int.TryParse(rest[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int book))
        {
            Console.Error.WriteLine("usage: read --book N [app options]");
            return 2;
        }
        rest.RemoveRange(i, 2);
        // a second start on a folder already open hands the book to that window
        AppHost.HandOff = new Quillmoor.Shell.HandOffRequest(Book: book);
        bool opened = false;
        AppHost.EngineReady += engine => engine.Scenes.SceneLoaded += (scene, _) =>
        {
            if (opened || scene.BuildIndex != GameSceneManager.HOME_SCENE) return;
            opened = true;
            engine.Dispatcher.Enqueue(OpenWhenHomeIsUp(book));
        };
        return AppHost.Run(rest.ToArray());
    }

    /// <summary>The story ids record of a book at the chapter its reader has reached.</summary>
    public static object[] StoryIds(int book)
    {
        var store = GameAssets.Instance ?? throw new InvalidOperationException("the catalogue is not loaded");
        int type = store.GetTypeIntById(book);
        bool single = type == 4;
        int chapter = single ? 1 : Math.Max(1, PersistersManager.GetActiveChapterForStory(book));
        return [book, type, chapter, "book", single ? -2 : store.GetChaptersArrayById(book).Length];
    }

    /// <summary>Opens book N once the home screen is up (also for a second start's hand-off).</summary>
    public static IEnumerator OpenWhenHomeIsUp(int book)
    {
        yield return new WaitUntil(() => SceneManager.IsLoaded(GameSceneManager.HOME_SCENE)
            && GameSceneManager.Instance is { } m && !m.blockingImageGO.ActiveSelf);
        object[] ids;
        try { ids = StoryIds(book); }
        catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException)
        {
            Log.Error("read > " + e.Message);
            yield break;
        }
        // once: the book pages opened afterwards give their own records
        var previous = GameSceneManager.StoryIdsSource;
        GameSceneManager.StoryIdsSource = () =>
        {
            GameSceneManager.StoryIdsSource = previous;
            return ids;
        };
        var manager = GameSceneManager.Instance!;
        manager.Run(manager.LoadStoryScene());
    }
}
