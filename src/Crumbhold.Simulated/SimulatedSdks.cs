using Crumbhold.Engine;

namespace Crumbhold.Simulated;

/// <summary>
/// The Xiaomi game SDK as the game uses it: initialise, the user's consent, a login whose dialog ends in a
/// result code (0 success), and an exit dialog whose confirmation the caller acts on. While the exit dialog is
/// up, further exit requests are ignored.
/// </summary>
public static class MiGameSdk
{
    public const string LOGIN_DIALOG = "MiLogin", EXIT_DIALOG = "MiExit";
    public const string LOGIN_OK = "MiLoginOk", LOGIN_FAIL = "MiLoginFail", EXIT_CONFIRM = "MiExitConfirm", EXIT_STAY = "MiExitStay";
    /// <summary>The code a failed simulated login reports.</summary>
    public const int FAIL_CODE = 5;

    public static int Inits, Agreements, Logins, Exits;

    private static readonly SdkDialogDescription s_Login = new()
    {
        Name = LOGIN_DIALOG, Title = "Xiaomi account", Text = "Log in to play",
        Choices = new[] { new SdkChoice { Name = LOGIN_OK, Label = "Log in" }, new SdkChoice { Name = LOGIN_FAIL, Label = "Fail (code 5)" } },
    };

    private static readonly SdkDialogDescription s_Exit = new()
    {
        Name = EXIT_DIALOG, Title = "Leave the game?", Text = "",
        Choices = new[] { new SdkChoice { Name = EXIT_CONFIRM, Label = "Leave" }, new SdkChoice { Name = EXIT_STAY, Label = "Keep playing" } },
    };

    public static void Init() => Inits++;

    public static void OnUserAgreed() => Agreements++;

    /// <summary>Shows the login; <paramref name="finish"/> gets the code and an account text (empty on failure).</summary>
    public static void Login(Action<int, string> finish)
    {
        Logins++;
        SimulatedSdkDialog.Open(s_Login, choice =>
        {
            if (choice == LOGIN_OK) finish(0, "mi-sim-account");
            else finish(FAIL_CODE, "");
        });
    }

    /// <summary>Shows the exit question unless it is up already; <paramref name="done"/> gets true when the player leaves.</summary>
    public static void Exit(Action<bool> done)
    {
        if (SimulatedSdkDialog.Showing == EXIT_DIALOG) return;
        Exits++;
        SimulatedSdkDialog.Open(s_Exit, choice => done(choice == EXIT_CONFIRM));
    }

    internal static void Reset() => Inits = Agreements = Logins = Exits = 0;
}

/// <summary>A user of the HYKB SDK.</summary>
public sealed class HykbUser
{
    public string UserId = "";
    public string Nick = "";
}

/// <summary>
/// The HYKB SDK as the game uses it: the single-player anti-addiction service (a game id, an orientation and
/// a listener of success with a user or failure with a code and a message), shown as a dialog, and a login
/// module with a current user.
/// </summary>
public static class HykbSdk
{
    public const int PORTRAIT = 1;
    public const string DIALOG = "HykbCheck";
    public const string PASS = "HykbPass", FAIL = "HykbFail", QUIT_2003 = "HykbQuit2003", QUIT_2005 = "HykbQuit2005";

    /// <summary>The failure each failing choice reports.</summary>
    public static readonly Dictionary<string, (int Code, string Message)> Failures = new(StringComparer.Ordinal)
    {
        [FAIL] = (1001, "network"),
        [QUIT_2003] = (2003, "minor outside play time"),
        [QUIT_2005] = (2005, "account blocked"),
    };

    public static string LastGameId = "";
    public static int LastOrientation;
    public static int Inits;
    public static HykbUser? CurrentUser;

    private static readonly SdkDialogDescription s_Dialog = new()
    {
        Name = DIALOG, Title = "HYKB", Text = "Identity check",
        Choices = new[]
        {
            new SdkChoice { Name = PASS, Label = "Pass" },
            new SdkChoice { Name = FAIL, Label = "Fail (1001)" },
            new SdkChoice { Name = QUIT_2003, Label = "Fail (2003)" },
            new SdkChoice { Name = QUIT_2005, Label = "Fail (2005)" },
        },
    };

    public static void InitFcm(string gameId, int orientation, Action<HykbUser?> succeed, Action<int, string> failed)
    {
        Inits++;
        LastGameId = gameId;
        LastOrientation = orientation;
        SimulatedSdkDialog.Open(s_Dialog, choice =>
        {
            if (choice == PASS)
            {
                CurrentUser = new HykbUser { UserId = "hykb-sim-user", Nick = "player" };
                succeed(CurrentUser);
            }
            else if (Failures.TryGetValue(choice, out var f)) failed(f.Code, f.Message);
        });
    }

    public static void Login() => CurrentUser ??= new HykbUser { UserId = "hykb-sim-user", Nick = "player" };
    public static void SwitchAccount() => CurrentUser = new HykbUser { UserId = "hykb-sim-user2", Nick = "player2" };
    public static void Logout() => CurrentUser = null;

    internal static void Reset()
    {
        LastGameId = "";
        LastOrientation = 0;
        Inits = 0;
        CurrentUser = null;
    }
}
