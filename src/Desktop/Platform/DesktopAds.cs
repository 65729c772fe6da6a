using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;

namespace Desktop.Platform;

/// <summary>
/// The activity's ads on the desktop: one ad of the local ad stand-in per request, reported through the activity's ad
/// messages as it loads, shows, rewards (videos) and closes after its seconds; anything that goes wrong ends in
/// one "error" event.
/// </summary>
internal static class DesktopAds
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(10) };

    /// <summary>The activity's message for each kind of ad.</summary>
    public static string MessageOf(string kind) => kind switch
    {
        "video" => "OnVideoAdCallBack",
        "feed" => "OnFeedAdCallBack",
        "banner" => "OnBannerAdCallBack",
        _ => "OnAdCallBack",
    };

    public static void Show(DesktopPlatformSettings settings, string kind, string placement, Action<string, string> answer)
    {
        string message = MessageOf(kind);
        if (settings.WebServer is not { } web || !Array.Exists(["video", "inter", "banner", "feed"], k => k == kind))
        {
            answer(message, Event("error", kind, placement, ""));
            return;
        }
        string baseUrl = $"http://{web.Host}:{web.Port.ToString(CultureInfo.InvariantCulture)}";
        _ = Task.Run(async () =>
        {
            string id = "";
            async Task Report(string name)
            {
                string body = Event(name, kind, placement, id);
                answer(message, body);
                try
                {
                    using var content = new StringContent(body, Encoding.UTF8, "application/json");
                    using var _ = await Http.PostAsync(baseUrl + "/ads/event", content).ConfigureAwait(false);
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { }
            }
            try
            {
                string text = await Http.GetStringAsync($"{baseUrl}/ads/next?kind={Uri.EscapeDataString(kind)}&placement={Uri.EscapeDataString(placement)}").ConfigureAwait(false);
                using var doc = JsonDocument.Parse(text);
                var ad = doc.RootElement;
                if (!ad.TryGetProperty("code", out var code) || code.GetInt32() != 0) throw new InvalidDataException("no ad to show");
                id = ad.GetProperty("id").GetString() ?? "";
                int seconds = ad.TryGetProperty("seconds", out var s) ? Math.Clamp(s.GetInt32(), 0, 60) : 5;
                byte[] picture = await Http.GetByteArrayAsync(baseUrl + ad.GetProperty("picture").GetString()).ConfigureAwait(false);
                if (Texture2D.Decode(picture, "ad") is null) throw new InvalidDataException("the ad's picture does not decode");
                await Report("load").ConfigureAwait(false);
                await Report("show").ConfigureAwait(false);
                EngineLog.Information("desktop ad: " + kind + " " + id + " for " + seconds.ToString(CultureInfo.InvariantCulture) + " s");
                await Task.Delay(TimeSpan.FromSeconds(seconds)).ConfigureAwait(false);
                if (kind == "video") await Report("reward").ConfigureAwait(false);
                await Report("close").ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or InvalidDataException
                or KeyNotFoundException or InvalidOperationException or FormatException)
            {
                EngineLog.Warning("desktop ad: " + kind + " failed: " + e.Message);
                await Report("error").ConfigureAwait(false);
            }
        });
    }

    private static string Event(string name, string kind, string placement, string id) =>
        JsonSerializer.Serialize(new Dictionary<string, string> { ["event"] = name, ["kind"] = kind, ["placement"] = placement, ["id"] = id });
}
