/*
 * Makes saves fail on purpose in two stores and checks what the reader is told and what is on disk
 * afterwards. The first test saves through PersistersManager while a hook makes the preferences
 * store throw, then leaves the recovery to the timer of PreferencesHealth. The second blocks the
 * folder of an OpenedStoryStore, so that only another Save can recover. Both look in the harness
 * for a single failure popup, then a toast once saving works again.
 */
using Quillmoor.Testing;
using Quillmoor.App.Tests.Services;
using Quillmoor.Engine;
using Quillmoor.Persistence;
using Quillmoor.Services;

namespace Quillmoor.App.Tests.Persistence;

/// <summary>A reader's saves while the disk refuses them: told once in plain words, nothing lost once it takes them again.</summary>
public class SaveFaultTests
{
    [Fact]
    public void PassagesSavedOnAFullDiskAreToldOnceAndWrittenByTheRetryOnceThereIsRoom()
    {
        using var h = new ServiceHarness();
        var store = Preferences.Store;
        // Set before Watch, and short enough that a retry falls well inside the two seconds polled
        // below.
        PreferencesHealth.RetryEvery = TimeSpan.FromMilliseconds(100);
        try
        {
            h.Await(CrashReportManager.StartService());
            PreferencesHealth.Watch(store);
            Assert.True(PersistersManager.InitPersisters("Anonymous").Within("the persisters start"));
            PersistersManager.StoryPersist!.Persist(12, "{\"passage\":1}", false);

            store.WriteFaultHook = _ => throw new IOException("No space left on device", 28);
            // Nine saves fail in a row, yet one popup is expected; passage 10, the newest, is the
            // one the retry has to write.
            for (int n = 2; n <= 10; n++) PersistersManager.StoryPersist!.Persist(12, $"{{\"passage\":{n}}}", false);
            var popup = Assert.Single(h.Popups.Popups);
            Assert.Equal(Quillmoor.Shell.PopupManager.CLOSE_POPUP_TYPE, popup.Kind);
            Assert.Equal("Quillmoor can't save your progress: the disk is full. Your place is kept and saved as soon as it can be.", popup.Texts[1]);
            Assert.Contains(CrashLines(h), l => l.Contains(store.Path) && l.Contains("the disk is full"));
            Assert.False(File.Exists(store.Path + ".tmp"));

            // space comes back: the timer writes the kept place without another passage
            store.WriteFaultHook = null;
            // Polls for at most 100 × 20 ms and stops early once the fault clears; the assert
            // after it decides.
            for (int i = 0; i < 100 && store.PendingFault != null; i++) Thread.Sleep(20);
            Assert.Null(store.PendingFault);
            // A second store on the same path reads the file, so this proves the write and not
            // just the first store's memory.
            Assert.Equal("{\"passage\":10}", new PreferencesStore(store.Path).GetString("story12"));
            Assert.Contains(h.Popups.Toasts, t => t.Text == PreferencesHealth.SAVED_AGAIN_TOAST);
            Assert.Single(h.Popups.Popups);
        }
        finally
        {
            // The interval is static and outlives this test, so both settings are put back even
            // when an assert fails.
            store.WriteFaultHook = null;
            PreferencesHealth.RetryEvery = TimeSpan.FromSeconds(10);
        }
    }

    [Fact]
    public void An_opened_story_whose_save_fails_tells_the_reader_once_and_saves_at_the_next_passage()
    {
        using var h = new ServiceHarness();
        var store = new OpenedStoryStore(Path.Combine(h.Root, "opened-data"));
        string file = Path.Combine(h.Root, "tale.json");
        File.WriteAllText(file, "{}");
        var story = new StoryDialogue.OpenedStory(file, store);
        // Only the parent is created, which leaves the folder's own name free for the blocking
        // file.
        Directory.CreateDirectory(Path.GetDirectoryName(store.Folder)!);
        File.WriteAllText(store.Folder, "a file where the records' folder belongs");

        story.Save("{\"passage\":1}");
        story.Save("{\"passage\":2}");
        var popup = Assert.Single(h.Popups.Popups);
        Assert.StartsWith(PreferencesHealth.SAVE_FAILED_PREFIX, popup.Texts[1]);

        File.Delete(store.Folder);
        story.Save("{\"passage\":3}");
        Assert.Equal("{\"passage\":3}", store.Get(file)?.State);
        Assert.Contains(h.Popups.Toasts, t => t.Text == PreferencesHealth.SAVED_AGAIN_TOAST);
        Assert.Empty(Directory.GetFiles(store.Folder, "*.tmp"));
    }

    private static List<string> CrashLines(ServiceHarness h) =>
        h.Backend.Crashes.Reports().Select(c => c.Message).ToList();
}
