using EventManager;

namespace UI.Controller;

// The windows' opening record: which names were opened and which are full-screen. Window objects and their
// templates are not made here.
public static partial class UIManager
{
    private static readonly HashSet<string> _shownWins = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, bool> _fullScreenWins = new(StringComparer.Ordinal);

    /// <summary>Opens the script window: accepted at once, so it counts as shown before anything of it exists.</summary>
    public static bool CreateLuaWin(string uiName, bool byAction, EventMultiArgs? actionArgs)
    {
        if (string.IsNullOrEmpty(uiName)) return false;
        _shownWins.Add(uiName);
        return true;
    }

    public static bool IsWinShow(string uiName) => uiName is not null && _shownWins.Contains(uiName);

    public static void SetFullScreen(string uiName, bool flag)
    {
        if (uiName is null) return;
        _fullScreenWins[uiName] = flag;
    }

    public static bool IsFullScreen(string uiName) => uiName is not null && _fullScreenWins.GetValueOrDefault(uiName);
}
