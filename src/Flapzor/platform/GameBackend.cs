namespace Flapzor.Platform;

/// <summary>What the backend answers to a login.</summary>
public sealed record BackendLoginResult(string PlayFabId, bool NewlyCreated);

/// <summary>A refused backend request: a message and, per field, the detail messages.</summary>
public sealed record BackendError(string ErrorMessage, IReadOnlyDictionary<string, List<string>>? ErrorDetails = null);

/// <summary>
/// The game-backend client as the game calls it. Every answer arrives later, on the main thread,
/// through exactly one of the two callbacks.
/// </summary>
public interface IGameBackend
{
    void LoginWithCustomId(string titleId, string customId, bool createAccount,
        Action<BackendLoginResult> onSuccess, Action<BackendError> onError);

    void UpdateUserTitleDisplayName(string displayName, Action onSuccess, Action<BackendError> onError);

    void UpdatePlayerStatistics(string statisticName, int value, Action onSuccess, Action<BackendError> onError);
}

/// <summary>
/// An in-process backend: accounts, display names and statistics kept in memory for the life of
/// the process, answers delivered a frame later on the main thread. It stands in until the local
/// database backend is in place, so accounts do not survive a restart yet.
/// </summary>
public sealed class InProcessGameBackend : IGameBackend
{
    private sealed class Account
    {
        public required string Id;
        public string DisplayName = "";
        public readonly Dictionary<string, int> Statistics = new(StringComparer.Ordinal);
    }

    private readonly MainThreadQueue mainThread;
    private readonly Dictionary<string, Account> accountsByCustomId = new(StringComparer.Ordinal);
    private Account? signedIn;
    private int nextAccount = 1;

    public InProcessGameBackend(MainThreadQueue mainThread) => this.mainThread = mainThread;

    /// <summary>The display name of the signed-in account, or null.</summary>
    public string? SignedInDisplayName => signedIn?.DisplayName;

    /// <summary>A statistic of the signed-in account, or null.</summary>
    public int? GetStatistic(string name) => signedIn is not null && signedIn.Statistics.TryGetValue(name, out var v) ? v : null;

    public void LoginWithCustomId(string titleId, string customId, bool createAccount,
        Action<BackendLoginResult> onSuccess, Action<BackendError> onError)
    {
        mainThread.Post(() =>
        {
            if (string.IsNullOrEmpty(customId))
            {
                Log.Warning("Game backend (in-process): login refused, no custom id");
                onError(new BackendError("Custom id missing"));
                return;
            }
            bool created = false;
            if (!accountsByCustomId.TryGetValue(customId, out var account))
            {
                if (!createAccount)
                {
                    Log.Warning("Game backend (in-process): login refused, no account for custom id " + customId);
                    onError(new BackendError("Account not found"));
                    return;
                }
                account = new Account { Id = (0x1000 + nextAccount++).ToString("X8") };
                accountsByCustomId[customId] = account;
                created = true;
            }
            signedIn = account;
            Log.Info("Game backend (in-process): signed in as " + account.Id + (created ? " (new account)" : " (existing account)"));
            onSuccess(new BackendLoginResult(account.Id, created));
        });
    }

    public void UpdateUserTitleDisplayName(string displayName, Action onSuccess, Action<BackendError> onError)
    {
        mainThread.Post(() =>
        {
            if (signedIn is null)
            {
                onError(new BackendError("Not signed in"));
                return;
            }
            signedIn.DisplayName = displayName ?? "";
            onSuccess();
        });
    }

    public void UpdatePlayerStatistics(string statisticName, int value, Action onSuccess, Action<BackendError> onError)
    {
        mainThread.Post(() =>
        {
            if (signedIn is null)
            {
                onError(new BackendError("Not signed in"));
                return;
            }
            signedIn.Statistics[statisticName] = value;
            onSuccess();
        });
    }
}
