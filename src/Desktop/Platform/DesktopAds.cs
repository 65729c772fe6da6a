using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;

namespace Desktop.Platform;

/// <summary>
/// The activity's ads on the desktop: one ad of the local ad stand-in per request, reported through the activity's ad
/// messages as it loads, shows on the desktop overlay, rewards (videos) at the end of its seconds and closes when
/// its close button, shown from then on, is pressed, or by itself after <see cref="DesktopPlatformSettings.AdCloseGrace"/>;
/// anything that goes wrong ends in one "error" event and leaves nothing on the overlay.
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

    public static void Show(DesktopPlatformSettings settings, string kind, string placement, Action<string, string> answer,
        CancellationToken ended = default)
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
                if (ended.IsCancellationRequested) return;
                string body = Event(name, kind, placement, id);
                answer(message, body);
                try
                {
                    using var content = new StringContent(body, Encoding.UTF8, "application/json");
                    using var _ = await Http.PostAsync(baseUrl + "/ads/event", content, ended).ConfigureAwait(false);
                }
                // The player has ended: nothing is left to report to.
                catch (OperationCanceledException) when (ended.IsCancellationRequested) { }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { }
            }
            try
            {
                string text = await Http.GetStringAsync($"{baseUrl}/ads/next?kind={Uri.EscapeDataString(kind)}&placement={Uri.EscapeDataString(placement)}", ended).ConfigureAwait(false);
                using var doc = JsonDocument.Parse(text);
                var ad = doc.RootElement;
                if (!ad.TryGetProperty("code", out var code) || code.GetInt32() != 0) throw new InvalidDataException("no ad to show");
                id = ad.GetProperty("id").GetString() ?? "";
                int seconds = ad.TryGetProperty("seconds", out var s) ? Math.Clamp(s.GetInt32(), 0, 60) : 5;
                byte[] picture = await Http.GetByteArrayAsync(baseUrl + ad.GetProperty("picture").GetString(), ended).ConfigureAwait(false);
                var overlay = await OnFrame(() =>
                {
                    var shown = DesktopAdOverlay.Open(picture, id, seconds, out string? refused);
                    return shown ?? throw new InvalidDataException(refused);
                }).ConfigureAwait(false);
                await Report("load").ConfigureAwait(false);
                await Report("show").ConfigureAwait(false);
                EngineLog.Information("desktop ad: " + kind + " " + id + " for " + seconds.ToString(CultureInfo.InvariantCulture) + " s");
                try
                {
                    for (int left = seconds - 1; left >= 0; left--)
                    {
                        await Task.Delay(TimeSpan.FromSeconds(1), ended).ConfigureAwait(false);
                        int shownLeft = left;
                        MainThread.Post(() => overlay.SetSecondsLeft(shownLeft));
                    }
                    if (kind == "video") await Report("reward").ConfigureAwait(false);
                    MainThread.Post(overlay.OfferClose);
                    // Nobody at the screen (a headless run): the ad closes by itself after a while.
                    try { await overlay.Closed.WaitAsync(settings.AdCloseGrace, ended).ConfigureAwait(false); }
                    catch (TimeoutException) { }
                }
                finally { MainThread.Post(overlay.Remove); }
                await Report("close").ConfigureAwait(false);
            }
            // The player has ended: nothing is left to report to.
            catch (OperationCanceledException) when (ended.IsCancellationRequested) { }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or InvalidDataException
                or KeyNotFoundException or InvalidOperationException or FormatException or TimeoutException)
            {
                EngineLog.Warning("desktop ad: " + kind + " failed: " + e.Message);
                await Report("error").ConfigureAwait(false);
            }
        });
    }

    /// <summary>
    /// Runs the work at the next frame and hands back what it gave; a frame that does not come within the
    /// request's time ends in a <see cref="TimeoutException"/>.
    /// </summary>
    private static Task<T> OnFrame<T>(Func<T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        MainThread.Post(() =>
        {
            try { done.TrySetResult(work()); }
            catch (Exception e) { done.TrySetException(e); }
        });
        return done.Task.WaitAsync(Http.Timeout);
    }

    private static string Event(string name, string kind, string placement, string id) =>
        JsonSerializer.Serialize(new Dictionary<string, string> { ["event"] = name, ["kind"] = kind, ["placement"] = placement, ["id"] = id });
}
