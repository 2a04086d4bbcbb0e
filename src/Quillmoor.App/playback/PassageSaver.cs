using Quillmoor.Platform;
using Quillmoor.Persistence;
using Quillmoor.Services;

namespace StoryDialogue;

/// <summary>
/// Saves the story state of each passage shown, on the main thread, through the persisters: the
/// cloud ones write one save after another, holding only the newest routine save while one is
/// under way. A passage the reader's screen depends on (a step back) is marked to be kept: it
/// goes after the write under way and is never dropped for a newer one.
/// </summary>
public sealed class PassageSaver
{
    /// <summary>The write: book, state, and whether it must land (the persisters manager's save).</summary>
    private static readonly Scoped<Action<int, string, bool>> write = new(() => PersistersManager.SaveStoryProgress);
    public static Action<int, string, bool> Write { get => write.Value; set => write.Value = value; }

    private bool keepNext;

    /// <summary>The next passage saved must land (a step back shows it).</summary>
    public void KeepNext() => keepNext = true;

    /// <summary>True when the next passage saved must land.</summary>
    public bool KeepsNext => keepNext;

    public void Save(int bookId, string state)
    {
        bool keep = keepNext;
        keepNext = false;
        try { Write(bookId, state, keep); }
        catch (Exception e) { CrashReportManager.LogException(e); }
    }
}
