using Quillmoor.Ink;

namespace StoryDialogue;

/// <summary>
/// A story the reading scene plays that is not a library book: where its text comes from, where
/// the reader starts and where progress goes. The dialogue manager runs it as it runs a book.
/// </summary>
public interface IStorySource
{
    /// <summary>The compiled story, or null when it cannot be read (the source has told the reader why).</summary>
    string? LoadText();

    /// <summary>The story exists and its functions are bound; false stops here (the source has told the reader why).</summary>
    bool Created(Story story);

    /// <summary>Puts up the reader's first passage: a saved place, a replay, or the story's beginning.</summary>
    void Start(DialogueManager dm);

    /// <summary>Keeps the story state (choices shown, or a chapter completed).</summary>
    void Save(string stateJson);

    /// <summary>A passage is up, with its buttons.</summary>
    void Continued(DialogueManager dm);

    /// <summary>The reader takes choice <paramref name="index"/> of <paramref name="offered"/>.</summary>
    void Chose(int index, IReadOnlyList<Choice> offered);

    /// <summary>The story failed; the reader is told, in the story's own words.</summary>
    void Failed(Exception? error);
}
