namespace Quillmoor.Backend;

/// <summary>Error codes carried by <see cref="BackendException"/>.</summary>
public enum BackendErrorCode
{
    None = 0,
    Unavailable = 1,
    InvalidCredential = 2,
    CredentialAlreadyInUse = 3,
    NoSignedInUser = 4,
    /// <summary>The account has been disabled on the server.</summary>
    UserDisabled = 5,
    UserNotFound = 6,
    InvalidArgument = 7,
    InjectedFault = 8,
    ServerError = 9,
    /// <summary>No reader account has that e-mail address and password.</summary>
    WrongPassword = 10,
    /// <summary>A reader account with that e-mail address exists already.</summary>
    AccountExists = 11,
    /// <summary>The remembered session has ended or was never valid.</summary>
    SessionExpired = 12,
}

/// <summary>The error of a failed backend operation; <see cref="ErrorCode"/> tells what went wrong.</summary>
public sealed class BackendException : Exception
{
    public int ErrorCode { get; }

    public BackendException(BackendErrorCode code, string message, Exception? inner = null)
        : base(message, inner) => ErrorCode = (int)code;

    public BackendErrorCode Code => (BackendErrorCode)ErrorCode;
}
