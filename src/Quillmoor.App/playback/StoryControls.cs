using System.Collections;
using Quillmoor.Engine;
using Quillmoor.Engine.Render;
using Quillmoor.Engine.Ui;

namespace StoryDialogue;

// Seams the gallery and the settings screen raise into the reading scene.

public static class ShowImageAbstract
{
    public static event EventHandler? OnImageShowed;
    public static event EventHandler? OnImageNotFound;
    public static void RaiseShowed(object sender) => OnImageShowed.Raise(sender);
    public static void RaiseNotFound(object sender) => OnImageNotFound.Raise(sender);
}

public static class EnableOrDisableStoryEffects
{
    public static event EventHandler<int>? OnSFXStateChange;
    public static void RaiseState(int state) => OnSFXStateChange.Raise(null, state);
}

