using Quillmoor.Platform;

namespace Quillmoor.Shell;

/// <summary>What the app binds before its first scene, and lets go after its last frame.</summary>
public static class AppStart
{
    /// <summary>Setting that makes the device report no network (the connectivity check then asks its page).</summary>
    public const string OFFLINE_SETTING = "network.offline";

    public static void Prepare(AppSettings settings)
    {
        ShellPopups.Install();
        GameServices.Client = new Accounts.GameServicesClient(() => BackendPlatform.Instance.SavedGames
            ?? throw new InvalidOperationException("this backend keeps no reader accounts"), settings.DataDir, new Accounts.SignInPromptOpener());
        if (settings.GetBool(OFFLINE_SETTING, false)) Network.Reachability = () => NetworkReachability.NotReachable;
    }

    public static void Shutdown()
    {
        try { BackendPlatform.Close(); }
        catch (Exception e) { Console.Error.WriteLine("AppStart > Shutdown | " + e.Message); }
    }
}
