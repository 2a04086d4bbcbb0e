using Quillmoor.Platform;

namespace Quillmoor.Services;

/// <summary>Answers whether the internet is reachable: the platform's report first, the page check only without a network.</summary>
public sealed class InternetConnectionChecker
{
    /// <summary>Set in the scene; the check does not read it.</summary>
    public string linkURL = "";

    public static async Task<bool> CheckConnection()
    {
        if (Network.Reachability() != NetworkReachability.NotReachable) return true;
        // The page check blocks, so it runs off the caller's thread.
        await Task.Run(PingTester.DoPing).ConfigureAwait(false);
        while (!PingTester.GetIsDone()) await Task.Delay(10).ConfigureAwait(false);
        return PingTester.GetStatus();
    }
}
