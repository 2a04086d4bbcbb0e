namespace Quillmoor.Accounts;

/// <summary>
/// What the account flows ask of the scene manager. The shell binds these; until it does (and in
/// headless tests) they do nothing.
/// </summary>
public static class AccountNavigation
{
    public static Action BlockInterface { get; set; } = () => { };
    public static Action UnBlockInterface { get; set; } = () => { };
    public static Action ClosePopupScene { get; set; } = () => { };
    /// <summary>Opens the popup scene in its delete-account form.</summary>
    public static Action OpenDeleteAcc { get; set; } = () => { };
    public static Func<bool> IsReadingSceneLoaded { get; set; } = () => false;
    /// <summary>True while a popup or the interface veil is over the screens.</summary>
    public static Func<bool> IsCovered { get; set; } = () => false;
}
