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
    /// <summary>The signed-in account's saved games.</summary>
    ISavedGameClient SavedGame { get; }
}

/// <summary>Where an open or a listing reads from.</summary>
public enum DataSource { ReadCacheOrNetwork, ReadNetworkOnly }

/// <summary>How an open settles versions that two devices wrote.</summary>
public enum ConflictResolutionStrategy { UseLongestPlaytime }

/// <summary>Request statuses of the saved games; only <see cref="Success"/> is success.</summary>
public enum SavedGameRequestStatus
{
    Success = 1,
    TimeoutError = -1,
    InternalError = -2,
    AuthenticationError = -3,
    BadInputError = -4,
}

/// <summary>A saved game as opened: its name, total played time and the version it was opened at.</summary>
public sealed record SavedGameMetadata(string Filename, TimeSpan TotalTimePlayed, long Version, long LengthBytes, DateTimeOffset LastModified)
{
    public bool IsOpen => true;
}

/// <summary>The new metadata of a commit: here only the total played time.</summary>
public sealed record SavedGameMetadataUpdate(TimeSpan TotalPlayedTime);

/// <summary>Saved games of the signed-in account; every answer carries a request status.</summary>
public interface ISavedGameClient
{
    Task<(SavedGameRequestStatus Status, SavedGameMetadata? Game)> OpenWithAutomaticConflictResolution(string filename, DataSource source, ConflictResolutionStrategy resolution);
    Task<(SavedGameRequestStatus Status, SavedGameMetadata? Game)> CommitUpdate(SavedGameMetadata game, SavedGameMetadataUpdate update, byte[] data);
    Task<(SavedGameRequestStatus Status, byte[] Data)> ReadBinaryData(SavedGameMetadata game);
    Task<SavedGameRequestStatus> Delete(SavedGameMetadata game);
    Task<(SavedGameRequestStatus Status, List<SavedGameMetadata> Games)> FetchAllSavedGames(DataSource source);
}

/// <summary>The game-services seam; bound by the game-services layer at start.</summary>
public static class GameServices
{
    private static readonly Scoped<IGameServices?> client = new();
    public static IGameServices? Client { get => client.Value; set => client.Value = value; }

    public static IGameServices Require() =>
        Client ?? throw new InvalidOperationException("the platform game services are not available in this build");
}
