using Quillmoor.Engine;

namespace Quillmoor.ScenesManagers;

/// <summary>Keeps the bottom menu's scene objects across full scene changes; a second copy removes itself.</summary>
public sealed class MenuScenePersister : SingleInstance<MenuScenePersister>
{
    protected override bool SurvivesSceneChanges => true;
}

/// <summary>Loads the bottom menu once, when its scene starts and no menu is kept yet.</summary>
public sealed class LoadBottomMenu : Component
{
    public string menuSceneName = GameSceneManager.MENU_SCENE_NAME;

    protected override void Start()
    {
        if (MenuScenePersister.Instance == null) SceneManager.LoadScene(menuSceneName, LoadSceneMode.Additive);
    }
}
