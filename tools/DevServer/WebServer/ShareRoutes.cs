using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace DevServer.WebServer;

/// <summary>
/// The links the client shares: a page of a player's code, and the group invitation link the client puts its
/// code after. Both answer the link as plain text; requests are counted per path.
/// </summary>
public sealed class ShareRoutes
{
    public const string ShareUrlPath = "/index/getShareUrl";
    public const string GroupInvitePath = "/geturl/quan";
    public const string SharePagePath = "/share/page";
    public const string InvitePagePath = "/share/quan?code=";

    private readonly ConcurrentDictionary<string, int> _requests = new(StringComparer.Ordinal);

    public int RequestCount(string path) => _requests.GetValueOrDefault(path);

    public void Map(WebApplication app)
    {
        app.MapGet(ShareUrlPath, (HttpContext context) =>
        {
            _requests.AddOrUpdate(ShareUrlPath, 1, (_, n) => n + 1);
            string code = context.Request.Query["char_id"].ToString();
            return Results.Text(Base(context) + SharePagePath + "?char_id=" + Uri.EscapeDataString(code));
        });
        app.MapGet(GroupInvitePath, (HttpContext context) =>
        {
            _requests.AddOrUpdate(GroupInvitePath, 1, (_, n) => n + 1);
            return Results.Text(Base(context) + InvitePagePath);
        });
    }

    private static string Base(HttpContext context) => context.Request.Scheme + "://" + context.Request.Host;
}
