/*
 * Checks how ErrorLogOnGUI turns logged exceptions into uploads: which are accepted, how the key
 * is made, which form fields are posted and when a stored report is cleared or given up. A typical
 * test builds an ErrorReportWorld, sets its address, calls Wake to create the console, logs
 * through the world and then steps frames until the server and the stored pending key agree.
 * Calling Wake again plays the part of a program restart inside one world. The pending key and the
 * report text live in WXPlayerPrefs and the address source is static, so worlds are disposed after
 * each test.
 */
using System.Security.Cryptography;
using System.Text;
using DevServer;
using DevServer.WebServer;
using Engine;
using Engine.Testing;
using Engine.Web;

namespace Client.Tests.App;

/// <summary>Error reports against the local web server and a recording loopback server.</summary>
public sealed class ErrorReportTests : IDisposable
{
    /// <summary>
    /// Worlds made by NewWorld, kept so that Dispose can release them even when an assertion throws
    /// halfway through a test.
    /// </summary>
    private readonly List<IDisposable> _owned = new();
    /// <summary>
    /// The name is unique per test instance, so parallel or repeated runs do not read each other's
    /// stored reports. The restart test passes it to two worlds in turn.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "error-reports-" + Guid.NewGuid().ToString("N"));

    public ErrorReportTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        // Worlds go before the folder, because one of them may still be using it as its persistent
        // data path. An IOException from the delete is swallowed, so a leftover temporary folder
        // does not fail a test.
        foreach (var d in _owned) d.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// With null the world keeps the default configuration of TestWorld; a folder makes stored
    /// preferences outlive the world. The result is owned by the test class, so callers do not
    /// dispose it.
    /// </summary>
    private ErrorReportWorld NewWorld(string? persistent = null)
    {
        var w = new ErrorReportWorld(persistent);
        _owned.Add(w);
        return w;
    }

    /// <summary>
    /// Tests take the address from server.Url and do not count on a fixed port.
    /// </summary>
    private static async Task<DevWebServer> StartServer() => await DevWebServer.StartAsync(0);

    /// <summary>
    /// Traces the device clock: A is accepted at 0 s, B is dropped at 2 s, and at 12 s the repeated
    /// A is dropped while B is accepted. LogException throws and catches in the same method, so its
    /// stack trace does not include the caller and "boom A" gives the same text both times.
    /// </summary>
    [Fact]
    public async Task Each_distinct_report_is_uploaded_once_and_at_most_one_every_five_seconds()
    {
        await using var server = await StartServer();
        var w = NewWorld();
        w.Address.Url = server.Url(ErrorReportRoute.Path);
        w.Wake();

        string a = ErrorReportWorld.LogException("boom A");
        // Both conditions are needed: the server has the report before the client has handled the
        // answer and cleared the pending key.
        w.StepUntil(() => server.Reports.All.Count == 1 && ErrorReportWorld.Pending == "");

        w.World.DeviceClock.Advance(TimeSpan.FromSeconds(2));
        ErrorReportWorld.LogException("boom B");
        Assert.Equal("", ErrorReportWorld.Pending);    // within 5 s of A: dropped, not even stored

        w.World.DeviceClock.Advance(TimeSpan.FromSeconds(10));
        ErrorReportWorld.LogException("boom A");
        Assert.Equal("", ErrorReportWorld.Pending);    // the same report again in this run

        // No time passes after the rejected A, so a rejected duplicate does not start a new
        // five-second window. The drop at 2 s did not mark B as already reported either.
        string b = ErrorReportWorld.LogException("boom B");
        w.StepUntil(() => server.Reports.All.Count == 2 && ErrorReportWorld.Pending == "");

        Assert.Equal([a, b], server.Reports.All.Select(r => r.Content));
        Assert.Equal([ErrorLogOnGUI.ReportKey(a), ErrorLogOnGUI.ReportKey(b)], server.Reports.All.Select(r => r.HashKey));
        Assert.All(server.Reports.All, r => Assert.Equal(0, r.Platform));
        Assert.Equal(2, w.Count("LogListener 上传Log第二步完成"));
        // Four exceptions were logged, but this line is written only for the two that were
        // accepted.
        Assert.Equal(2, w.Count("LogListener :  type=Exception,  hash = "));
    }

    [Fact]
    public async Task A_pending_report_survives_a_restart_and_holds_back_new_reports_until_it_is_settled()
    {
        string text;
        // The first world must be disposed before the second one opens the same folder; the block
        // ends its life there.
        using (var first = new ErrorReportWorld(_folder))
        {
            first.Wake();                              // no address yet: the report waits
            text = ErrorReportWorld.LogException("crash soon");
            first.World.Step(3);
            Assert.Equal(ErrorLogOnGUI.ReportKey(text), ErrorReportWorld.Pending);
            Assert.Equal(text, WXPlayerPrefs.GetString(ErrorLogOnGUI.LogKey, ""));
        }

        await using var server = await StartServer();
        var second = NewWorld(_folder);
        // Read before Wake, so the value comes from storage and not from anything the new console
        // did.
        Assert.Equal(ErrorLogOnGUI.ReportKey(text), ErrorReportWorld.Pending);
        second.Wake();                                 // address still unknown: the resend waits
        // Thirty seconds is well past the five-second spacing, so only the pending report can be
        // what holds back the next exception.
        second.World.DeviceClock.Advance(TimeSpan.FromSeconds(30));
        ErrorReportWorld.LogException("while pending");
        second.World.Step(2);
        Assert.Equal(ErrorLogOnGUI.ReportKey(text), ErrorReportWorld.Pending);

        // The console is already waiting for an address; it picks this one up without another
        // Wake.
        second.Address.Url = server.Url(ErrorReportRoute.Path);
        second.StepUntil(() => ErrorReportWorld.Pending == "");
        // A single report also shows that "while pending" was dropped and not queued behind the
        // first one.
        var report = Assert.Single(server.Reports.All);
        Assert.Equal(text, report.Content);
        Assert.Equal("", WXPlayerPrefs.GetString(ErrorLogOnGUI.LogKey, "x"));
    }

    /// <summary>
    /// The length of the field list is also the number of requests expected. In the first row code
    /// 1 asks for the content, so a second post follows; in the next two rows the first answer
    /// settles the report.
    /// </summary>
    public static TheoryData<bool, string, string[][], bool> FormCases => new()
    {
        // two steps, first answer, fields of each request, pending cleared
        { true, """{"code":1}""", [["hash_key", "platform"], ["hash_key", "platform", "content"]], true },
        { true, """{"code":0}""", [["hash_key", "platform"]], true },
        // The text "1" is not the number 1: the server is taken to have the report.
        { true, """{"code":"1"}""", [["hash_key", "platform"]], true },
        { false, """{"code":1}""", [["hash_key", "platform", "content"]], true },
    };

    [Theory]
    [MemberData(nameof(FormCases))]
    public void Uploads_post_exactly_the_fields_of_their_form(bool twoStep, string firstAnswer, string[][] fields, bool cleared)
    {
        using var server = new LoopbackHttpServer();
        // The handler tells the steps apart by the form alone: a post without content is the first
        // step. In one-step mode the content is there at once, so firstAnswer is not served.
        server.Map("POST", "/report", r => r.FormValue("content") is null
            ? LoopbackResponse.Text(200, firstAnswer, "application/json")
            : LoopbackResponse.Text(200, """{"code":0}""", "application/json"));
        var w = NewWorld();
        w.Address.Url = server.Url("/report");
        ErrorLogOnGUI.useTwoStep = twoStep;
        w.Wake();

        string text = ErrorReportWorld.LogException("form");
        string key = ErrorLogOnGUI.ReportKey(text);
        // Reads as (Pending == "") == cleared, since the comparisons group from the left.
        w.StepUntil(() => ErrorReportWorld.Pending == "" == cleared && server.Requests.Count == fields.Length);
        // Extra frames give an unwanted further post the chance to go out before the requests are
        // compared.
        w.World.Step(3);

        var requests = server.Requests;
        Assert.Equal(fields, requests.Select(r => r.Form.Select(f => f.Name).ToArray()).ToArray());
        foreach (var r in requests)
        {
            Assert.Equal(key, r.FormValue("hash_key"));
            Assert.Equal("0", r.FormValue("platform"));
            if (r.FormValue("content") is { } content) Assert.Equal(text, content);
        }
        // The slice drops the eight characters {"code": and the closing brace. {"code":1} leaves
        // 1, and {"code":"1"} leaves "1" with its quotes, so the log shows the code as the server
        // wrote it.
        Assert.Equal(1, w.Count(twoStep ? "LogListener 上传Log第一步完成  code=" + firstAnswer[8..^1] : "LogListener 上传Log完成"));
    }

    /// <summary>
    /// Covers a body that is not JSON, JSON without a code, an error status with a code that would
    /// otherwise settle the report, a failing second step, and a failing single step. The first
    /// status and body of the last row are not served, as a one-step post carries its content.
    /// </summary>
    public static TheoryData<bool, int, string, int, string> FailingAnswers => new()
    {
        // two steps; status and body of a form without content; of one with content
        { true, 200, "<html>busy</html>", 200, "{}" },
        { true, 200, """{"msg":"no code"}""", 200, "{}" },
        { true, 500, """{"code":0}""", 200, "{}" },
        { true, 200, """{"code":1}""", 503, """{"code":0}""" },
        { false, 0, "", 500, "oops" },
    };

    [Theory]
    [MemberData(nameof(FailingAnswers))]
    public void A_report_is_delivered_only_on_success_and_given_up_after_bounded_tries(
        bool twoStep, int firstStatus, string firstBody, int secondStatus, string secondBody)
    {
        using var server = new LoopbackHttpServer();
        server.Map("POST", "/report", r => r.FormValue("content") is null
            ? LoopbackResponse.Text(firstStatus, firstBody, "application/json")
            : LoopbackResponse.Text(secondStatus, secondBody, "application/json"));
        var w = NewWorld();
        w.Address.Url = server.Url("/report");
        ErrorLogOnGUI.useTwoStep = twoStep;
        w.Wake();

        string key = ErrorLogOnGUI.ReportKey(ErrorReportWorld.LogException("undeliverable"));
        // Each pass is one start with one failed try. The Wake above serves the first pass, so
        // only later passes create a new console.
        for (int tries = 1; tries <= ErrorLogOnGUI.MaxReportTries; tries++)
        {
            if (tries > 1) w.Wake();                   // the next start resends it
            int failures = tries;
            // The log capture spans all the starts, so the count is cumulative: after try 3 there
            // must be exactly three failure warnings. A try that warned twice would overshoot and
            // end in a timeout.
            w.StepUntil(() => w.Log.Texts(LogKind.Warning).Count(t => t.Contains("失败")) == failures);
            // Still pending even after the last allowed try; giving up happens at the start that
            // follows.
            Assert.Equal(key, ErrorReportWorld.Pending);
        }
        Assert.Equal(0, w.Count("LogListener 上传Log完成") + w.Count("LogListener 上传Log第二步完成"));

        // Taken before the extra start, to prove that this start drops the report without posting
        // it once more.
        int before = server.Requests.Count;
        w.Wake();
        w.World.Step(3);
        Assert.Equal("", ErrorReportWorld.Pending);
        Assert.Equal(before, server.Requests.Count);
        Assert.True(w.Log.Has(LogKind.Warning, "gave up the pending report " + key));

        // Reporting goes on afterwards.
        w.World.DeviceClock.Advance(TimeSpan.FromSeconds(10));
        // The clock has moved past the five-second spacing and nothing is pending, so a new text
        // is stored again.
        ErrorReportWorld.LogException("next one");
        Assert.NotEqual("", ErrorReportWorld.Pending);
    }

    [Fact]
    public void An_address_that_never_resolves_keeps_the_report_for_a_later_start_until_a_day_has_passed()
    {
        var w = NewWorld();
        // An address that still holds the %LoginServer% placeholder counts as not known yet, so
        // nothing is posted and the console keeps waiting.
        w.Address.Url = "http://%LoginServer%/api/game/clientErrorLogs";
        w.Wake();
        string key = ErrorLogOnGUI.ReportKey(ErrorReportWorld.LogException("no host"));

        // 20 waits of 2 s of real time, then the upload gives up without blocking a frame.
        w.World.StepSeconds(ErrorLogOnGUI.MaxAddressWaits * ErrorLogOnGUI.AddressWaitSeconds - 1);
        Assert.False(w.Log.Has(LogKind.Warning, "no report address"));
        w.World.StepSeconds(2);
        Assert.True(w.Log.Has(LogKind.Warning, "no report address after 20 waits"));
        Assert.Equal(key, ErrorReportWorld.Pending);

        w.Wake();                                      // a later start on the same day tries again
        Assert.Equal(key, ErrorReportWorld.Pending);
        // Age is measured on the device clock. After a full day the next start drops the report,
        // though no upload was ever tried.
        w.World.DeviceClock.Advance(TimeSpan.FromDays(1));
        w.Wake();
        Assert.Equal("", ErrorReportWorld.Pending);
        Assert.True(w.Log.Has(LogKind.Warning, "gave up the pending report " + key));
    }

    /// <summary>
    /// Script tracebacks are cut off, and the two known messages reduce to one key whatever
    /// surrounds them. A plain .NET stack is not cut, so "boom" with different frames gives
    /// different keys.
    /// </summary>
    public static TheoryData<string, string, bool> KeyCases => new()
    {
        { "boom\nstack traceback:\n\tmain.lua:3: in function 'a'", "boom\nstack traceback:\n\tother.lua:9: in function 'b'", true },
        { "err - stack1 here", "err - stack1 there", true },
        { "SocketException: The socket is not connected\n  at A", "IOException: The socket is not connected\n  at B", true },
        { "InvalidOperationException: " + WebRequest.SentTwiceText + "\n  at A", "x " + WebRequest.SentTwiceText, true },
        { "boom\n  at A", "boom\n  at B", false },
        // A mark at the very start does not split the text.
        { "\nstack traceback: a", "\nstack traceback: b", false },
    };

    [Theory]
    [MemberData(nameof(KeyCases))]
    public void Reports_that_differ_only_in_their_stacks_share_a_key(string one, string other, bool same)
    {
        string k1 = ErrorLogOnGUI.ReportKey(one), k2 = ErrorLogOnGUI.ReportKey(other);
        // An MD5 digest has 16 bytes, hence 32 lower-case hex digits.
        Assert.Matches("^[0-9a-f]{32}$", k1);
        Assert.Equal(same, k1 == k2);
    }

    [Fact]
    public void The_key_is_the_digest_of_the_text_before_the_stack()
    {
        // Computes the expected digest independently of ReportKey. The umlaut takes two bytes in
        // UTF-8, so hashing with another encoding would show.
        static string Md5(string s) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(s)));
        Assert.Equal(Md5("Ärger"), ErrorLogOnGUI.ReportKey("Ärger\nstack traceback:\n\t[C]: in ?"));
        Assert.Equal(Md5("Ärger\n  at X"), ErrorLogOnGUI.ReportKey("Ärger\n  at X"));
        // The bare message is hashed in its full form with the exception name in front, which is
        // why differently wrapped socket errors share a key.
        Assert.Equal(Md5("SocketException: The socket is not connected"), ErrorLogOnGUI.ReportKey("The socket is not connected"));
    }

    [Fact]
    public void Script_errors_are_reported_and_plain_errors_are_neither_reported_shown_nor_collected()
    {
        var w = NewWorld();
        ErrorLogOnGUI.Open();
        var console = w.Wake();

        // An error without a stack traceback leaves no trace in the console: no pending key, no
        // entry, no collected line and no exception flag.
        EngineLog.Error("plain failure");
        Assert.Equal("", ErrorReportWorld.Pending);
        Assert.Empty(console.m_logEntries);
        Assert.DoesNotContain(console.m_logAll, l => l.Contains("plain failure"));
        Assert.False(console.m_getException);

        // The traceback mark is what makes a logged error count as a script exception.
        EngineLog.Error("main.lua:3: attempt to index a nil value\nstack traceback:\n\tmain.lua:3: in function 'a'");
        // The expected key comes from a shorter text that ends at the mark; both reduce to the
        // message in front of it.
        Assert.Equal(ErrorLogOnGUI.ReportKey("main.lua:3: attempt to index a nil value\nstack traceback:"), ErrorReportWorld.Pending);
        Assert.True(console.m_getException);
        Assert.Single(console.m_logEntries);
    }
}
