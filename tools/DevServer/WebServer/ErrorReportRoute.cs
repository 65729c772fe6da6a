using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace DevServer.WebServer;

/// <summary>
/// The web server's error-report path. A form without "content" asks whether the server has the report: code 1
/// asks for it, code 0 says it is known. A form with "content" hands the report over and is answered with code 0.
/// </summary>
public static class ErrorReportRoute
{
    public const string Path = "/api/game/clientErrorLogs";
    /// <summary>Reports are log texts; anything far beyond that is refused before it is read.</summary>
    public const long MaxBodyBytes = 1024 * 1024;

    public static void Map(WebApplication app, ErrorReportStore store, TimeProvider clock)
    {
        app.MapPost(Path, async (HttpContext context) =>
        {
            var request = context.Request;
            if (request.ContentLength is > MaxBodyBytes) return Results.Json(new { code = -1, msg = "report too large" }, statusCode: 413);
            if (!request.HasFormContentType) return Refuse("a form is expected");
            IFormCollection form;
            try { form = await request.ReadFormAsync(context.RequestAborted); }
            catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException) { return Refuse("unreadable form"); }

            string hash = form["hash_key"].ToString();
            if (!IsReportKey(hash)) return Refuse("hash_key must be 32 lower-case hexadecimal digits");
            if (!int.TryParse(form["platform"].ToString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int platform))
                return Refuse("platform must be an integer");

            if (!form.TryGetValue("content", out var content))
                return Results.Json(new { code = store.Has(hash) ? 0 : 1 });
            try { store.Add(new ErrorReport(hash, platform, content.ToString(), clock.GetUtcNow())); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Not kept: the client is told so and keeps the report for a later try.
                return Results.Json(new { code = -1, msg = "report not stored" }, statusCode: 500);
            }
            return Results.Json(new { code = 0 });
        });
    }

    private static IResult Refuse(string why) => Results.Json(new { code = -1, msg = why }, statusCode: 400);

    private static bool IsReportKey(string s)
    {
        if (s.Length != 32) return false;
        foreach (char c in s)
            if (!char.IsAsciiDigit(c) && c is not (>= 'a' and <= 'f')) return false;
        return true;
    }
}
