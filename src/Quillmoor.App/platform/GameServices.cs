namespace Quillmoor.Platform;

/// <summary>Outcome of a game-services sign-in.</summary>
public enum SignInStatus { Success, Canceled, InternalError, DeveloperError, NetworkError, NotAuthenticated }

/// <summary>How the game-services client is configured before it is made active.</summary>
public sealed record GameServicesConfig(bool RequestServerAuthCode, bool ForceRefresh, bool RequestIdToken, bool RequestEmail, bool EnableSavedGames);

/// <summary>The platform game services' sign-in as the app uses it; their completions arrive on the main thread.</summary>
public interface IGameServices
{
    void Activate(GameServicesConfig config);
    Task<SignInStatus> Authenticate(bool mayAlwaysPrompt);
    /// <summary>The code the client received with its sign-in (good for one exchange).</summary>
    string? GetServerAuthCode();
    Task<string?> GetAnotherServerAuthCode(bool reAuthenticate);
    string? GetUserEmail();
    void SignOut();
}

/// <summary>The game-services seam; bound by the game-services layer (none until then).</summary>
public static class GameServices
{
    public static IGameServices? Client { get; set; }

    public static IGameServices Require() =>
        Client ?? throw new InvalidOperationException("the platform game services are not available in this build");
}
