using Quillmoor.Platform;
namespace Quillmoor.Accounts;

/// <summary>
/// What the account flows ask of the scene manager. The shell binds these; until it does (and in
/// headless tests) they do nothing.
/// </summary>
public static class AccountNavigation
{
    private static readonly Scoped<Action> blockInterface = new(() => () => { });
    public static Action BlockInterface { get => blockInterface.Value; set => blockInterface.Value = value; }
    private static readonly Scoped<Action> unBlockInterface = new(() => () => { });
    public static Action UnBlockInterface { get => unBlockInterface.Value; set => unBlockInterface.Value = value; }
    private static readonly Scoped<Action> closePopupScene = new(() => () => { });
    public static Action ClosePopupScene { get => closePopupScene.Value; set => closePopupScene.Value = value; }
    /// <summary>Opens the popup scene in its delete-account form.</summary>
    private static readonly Scoped<Action> openDeleteAcc = new(() => () => { });
    public static Action OpenDeleteAcc { get => openDeleteAcc.Value; set => openDeleteAcc.Value = value; }
    private static readonly Scoped<Func<bool>> isReadingSceneLoaded = new(() => () => false);
    public static Func<bool> IsReadingSceneLoaded { get => isReadingSceneLoaded.Value; set => isReadingSceneLoaded.Value = value; }
    /// <summary>True while a popup or the interface veil is over the screens.</summary>
    private static readonly Scoped<Func<bool>> isCovered = new(() => () => false);
    public static Func<bool> IsCovered { get => isCovered.Value; set => isCovered.Value = value; }
}
