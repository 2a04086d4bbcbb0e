using Quillmoor.Persistence;

namespace StoryDialogue;

/// <summary>
/// Artwork the story revealed in this scene: found for the story at once, stored as found only
/// after the save of the passage that shows it.
/// </summary>
public sealed class RevealedArtwork
{
    private readonly List<int> pending = new();
    private readonly HashSet<int> inScene = new();

    public void Reveal(int artwork)
    {
        pending.Add(artwork);
        inScene.Add(artwork);
    }

    /// <summary>True once revealed in this scene, whether or not its store write has landed.</summary>
    public bool IsRevealed(int artwork) => inScene.Contains(artwork);

    /// <summary>The artwork revealed since the last passage was shown, handed over once.</summary>
    public List<int> TakePending()
    {
        var taken = pending.ToList();
        pending.Clear();
        return taken;
    }

    /// <summary>Stores each artwork as found in the book, skipping those already found.</summary>
    public static void Store(int book, List<int> artwork)
    {
        var found = PersistersManager.GetUnlockedArtworkForStory(book);
        foreach (int a in artwork)
            if (!found.Contains(a)) PersistersManager.SaveArtworkForStory(book, a);
    }
}
