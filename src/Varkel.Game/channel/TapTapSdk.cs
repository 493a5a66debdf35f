using System.Security.Cryptography;
using System.Text;

namespace Varkel.Game.Channel;

/// <summary>Region of the TapTap service.</summary>
public enum TapTapRegion
{
    China = 0,
    Global = 1,
}

/// <summary>What the TapTap layer is started with. Holds the client token: never logged.</summary>
public sealed class TapTapConfig
{
    public string clientID = string.Empty;
    public string clientToken = string.Empty;
    public string serverURL = string.Empty;
    public TapTapRegion region = TapTapRegion.China;

    public override string ToString() => "TapTapConfig(clientID-" + clientID + ", serverURL-" + serverURL + ", region-" + region + ")";
}

/// <summary>A signed-in TapTap user; only its object id is used.</summary>
public sealed class TapTapUser(string objectId, string? nickname = null)
{
    public string objectId { get; } = objectId;

    public string? nickname { get; } = nickname;

    public override string ToString() => "TapTapUser(objectId-" + objectId + (nickname == null ? string.Empty : ", nickname-" + nickname) + ")";
}

/// <summary>A failure of the TapTap layer, with TapTap's numeric code.</summary>
public sealed class TapTapException(int code, string message) : Exception(message)
{
    /// <summary>The login was refused in a way that ends the application.</summary>
    public const int CODE_QUIT = 80002;

    public int code { get; } = code;
}

/// <summary>The anti-addiction service's options.</summary>
public sealed record AntiAddictionConfig(string gameIdentifier, bool useTimeLimit, bool usePaymentLimit, bool showSwitchAccount);

/// <summary>One message of the anti-addiction service.</summary>
public readonly record struct AntiAddictionMessage(int code, string? extras);

/// <summary>
/// The TapTap calls the game makes: start, current user, login and anti-addiction. Awaited
/// calls and callbacks continue on the frame loop.
/// </summary>
public interface ITapTapSdk
{
    void Init(TapTapConfig config);

    /// <summary>The remembered user, or null when nobody is signed in.</summary>
    Task<TapTapUser?> GetCurrentUser();

    /// <summary>Signs in with TapTap; a failure raises <see cref="TapTapException"/>.</summary>
    Task<TapTapUser> LoginWithTapTap();

    void InitAntiAddiction(AntiAddictionConfig config, Action<AntiAddictionMessage> onMessage, Action<string> onException);

    void StartupAntiAddiction(bool useTapLogin, string userIdentifier);

    void EnterGame();

    void LeaveGame();

    void LogoutAntiAddiction();
}

/// <summary>
/// The desktop's TapTap layer: there is no store account on the desktop, so the local
/// account is always signed in (its object id is derived from the data folder and stays the
/// same from run to run), and anti-addiction lets play start at once.
/// </summary>
public sealed class DesktopTapTapSdk : ITapTapSdk
{
    public const int CODE_ENTER_GAME = 500;

    private readonly TapTapUser localUser;
    private Action<AntiAddictionMessage>? onMessage;

    public DesktopTapTapSdk(string dataDirectory)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(Path.GetFullPath(dataDirectory)));
        localUser = new TapTapUser("desktop-" + Convert.ToHexStringLower(hash, 0, 8));
    }

    public int enterGameCount { get; private set; }

    public bool isPlaying { get; private set; }

    public void Init(TapTapConfig config)
    {
    }

    public Task<TapTapUser?> GetCurrentUser() => Task.FromResult<TapTapUser?>(localUser);

    public Task<TapTapUser> LoginWithTapTap() => Task.FromResult(localUser);

    public void InitAntiAddiction(AntiAddictionConfig config, Action<AntiAddictionMessage> onMessage, Action<string> onException) =>
        this.onMessage = onMessage;

    public void StartupAntiAddiction(bool useTapLogin, string userIdentifier) =>
        onMessage?.Invoke(new AntiAddictionMessage(CODE_ENTER_GAME, "desktop"));

    public void EnterGame()
    {
        enterGameCount++;
        isPlaying = true;
    }

    public void LeaveGame() => isPlaying = false;

    public void LogoutAntiAddiction() => onMessage = null;
}
