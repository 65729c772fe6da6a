namespace Engine;

/// <summary>
/// A web page over the application. Headless stand-in: it records what it is asked (pages, showing, the toolbar,
/// URL schemes, going back); a page "loads" at once. A link of a registered scheme comes back as
/// <see cref="MessageReceived"/> instead of being followed: <see cref="ReceiveLink"/> plays such a link.
/// </summary>
public sealed class WebView : Behaviour
{
    private readonly List<string> _loaded = new();
    private readonly HashSet<string> _schemes = new(StringComparer.OrdinalIgnoreCase);
    private static bool _announced;

    /// <summary>Called with the full address of a link of a registered scheme.</summary>
    public Action<string>? MessageReceived;

    /// <summary>Whether the view shows itself once a page has loaded.</summary>
    public bool ShowWhenLoaded { get; set; }

    public IReadOnlyList<string> LoadedUrls => _loaded;
    public bool IsShown { get; private set; }
    public bool ToolbarShown { get; private set; }
    public int BackCount { get; private set; }
    public IReadOnlyCollection<string> Schemes => _schemes;

    public void Load(string url)
    {
        ThrowIfGone();
        ArgumentNullException.ThrowIfNull(url);
        if (!_announced)
        {
            _announced = true;
            EngineLog.Information("There is no web view here: pages are recorded, not shown.");
        }
        _loaded.Add(url);
        if (ShowWhenLoaded) IsShown = true;
    }

    public void Show() { ThrowIfGone(); IsShown = true; }

    public void ShowToolbar(bool on) { ThrowIfGone(); ToolbarShown = on; }

    /// <summary>Links of this scheme ("weixin") come back as messages.</summary>
    public void AddUrlScheme(string scheme)
    {
        ThrowIfGone();
        ArgumentException.ThrowIfNullOrEmpty(scheme);
        _schemes.Add(scheme);
    }

    public void GoBack() { ThrowIfGone(); BackCount++; }

    /// <summary>A link the page followed: a registered scheme's comes back as a message; false for any other.</summary>
    public bool ReceiveLink(string url)
    {
        ThrowIfGone();
        ArgumentNullException.ThrowIfNull(url);
        int colon = url.IndexOf(':');
        if (colon <= 0 || !_schemes.Contains(url[..colon])) return false;
        MessageReceived?.Invoke(url);
        return true;
    }
}
