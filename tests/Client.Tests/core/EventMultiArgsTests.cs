/*
 * Checks how EventMultiArgs stores values under string keys and reads them back by type. A failed
 * read doesn't throw: it returns the type's empty value or the caller's default, and normally logs
 * an error. Most tests therefore assert both the returned value and the exact error text, which a
 * LogCapture held for the whole test collects.
 */
using Engine;
using Engine.Testing;
using EventManager;
using Utils;

namespace Client.Tests.Core;

public sealed class EventMultiArgsTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the capture is already active when
    /// the constructor clears LogSys. Dispose ends it after each test.
    /// </summary>
    private readonly LogCapture _log = new();

    public EventMultiArgsTests() => LogSys.ClearForTests();
    public void Dispose() => _log.Dispose();

    private static EventMultiArgs Payload(string key, object? value)
    {
        var args = new EventMultiArgs();
        // The type-error message quotes this id, which is why the texts expected below contain
        // "event 42".
        args.AddArg("EVENT_ID", 42u);
        args.AddArg(key, value);
        return args;
    }

    /// <summary>
    /// Joins the captured errors with "|", so an empty string means that nothing was logged and a
    /// repeated message shows up twice.
    /// </summary>
    private string Errors() => string.Join("|", _log.Texts(LogKind.Error));

    [Fact]
    public void Stored_kind_reads_back_without_a_message()
    {
        var target = new List<int>();
        var args = Payload("target", target);
        args.AddArg("s", (short)7);
        args.AddArg("s", (short)8); // replaces

        Assert.Equal((short)8, args.GetArg<short>("s"));
        Assert.Same(target, args.GetArg<List<int>>("target"));
        Assert.Same(target, args.GetArg<IEnumerable<int>>("target")); // a base type matches too
        Assert.Equal(42u, args.GetArg<uint>("EVENT_ID"));
        Assert.True(args.ContainsKey("s"));
        Assert.Same(args.GetDictionary(), args.GetDictionary());
        Assert.Equal("", Errors());
    }

    /// <summary>
    /// Each failed read logs its own message, so two reads leave two entries. A value type comes
    /// back as zero and a reference type as null.
    /// </summary>
    [Fact]
    public void Missing_key_logs_and_gives_the_empty_value()
    {
        var args = Payload("x", 1);

        Assert.Equal(0, args.GetArg<int>("nope"));
        Assert.Null(args.GetArg<string>("nope"));

        Assert.Equal("GetArg Error!! the event arg 'nope' not exist|GetArg Error!! the event arg 'nope' not exist", Errors());
    }

    /// <summary>
    /// No numeric conversion takes place: an int 5 can't be read as short or uint, nor a short as
    /// int. A stored null counts as a wrong type rather than a missing key, and its type name is
    /// left blank in the message.
    /// </summary>
    public static TheoryData<object?, Func<EventMultiArgs, object?>, object?, string> WrongKinds => new()
    {
        { 5, a => a.GetArg<short>("k"), (short)0, "GetArg Error!! the event 42arg type error: 'k' type is Int32, not Int16" },
        { (short)5, a => a.GetArg<int>("k"), 0, "GetArg Error!! the event 42arg type error: 'k' type is Int16, not Int32" },
        { 5, a => a.GetArg<uint>("k"), 0u, "GetArg Error!! the event 42arg type error: 'k' type is Int32, not UInt32" },
        { "text", a => a.GetArg<List<int>>("k"), null, "GetArg Error!! the event 42arg type error: 'k' type is String, not List`1" },
        { null, a => a.GetArg<string>("k"), null, "GetArg Error!! the event 42arg type error: 'k' type is , not String" },
    };

    [Theory]
    [MemberData(nameof(WrongKinds))]
    public void Wrong_kind_logs_the_type_error_with_the_event_id(object? stored, Func<EventMultiArgs, object?> read, object? expected, string message)
    {
        var args = Payload("k", stored);

        Assert.Equal(expected, read(args));
        Assert.Equal(message, Errors());
    }

    [Fact]
    public void Wrong_kind_of_the_event_id_itself_reads_as_zero_silently()
    {
        var args = new EventMultiArgs();
        // The literal 3 is an int, so reading it as uint fails; for this key the result is 0 with
        // no message, unlike for other keys.
        args.AddArg("EVENT_ID", 3);

        Assert.Equal(0u, args.GetArg<uint>("EVENT_ID"));
        Assert.Equal("", Errors());
    }

    /// <summary>
    /// The overload with a default uses different wording and leaves out the event id. A stored
    /// false wins over the default true, so the default applies only when the key is missing or the
    /// type is wrong. With a null default the target type name in the message is blank too.
    /// </summary>
    public static TheoryData<object?, Func<EventMultiArgs, object?>, object?, string> WithDefaults => new()
    {
        { "absent", a => a.GetArg("result", true), true, "GetArg Error!! the event arg 'result' not exist" },
        { false, a => a.GetArg("k", true), false, "" },
        { 1, a => a.GetArg("k", true), true, "GetArg Error!! the event arg 'k' type is Int32 not Boolean" },
        { 1, a => a.GetArg<string?>("k", null), null, "GetArg Error!! the event arg 'k' type is Int32 not " },
        { null, a => a.GetArg("k", "d"), "d", "GetArg Error!! the event arg 'k' type is  not String" },
    };

    [Theory]
    [MemberData(nameof(WithDefaults))]
    public void Lookup_with_default(object? stored, Func<EventMultiArgs, object?> read, object? expected, string message)
    {
        var args = new EventMultiArgs();
        // The text "absent" is a marker for storing nothing, which keeps a missing key distinct
        // from a stored null.
        if (stored is not "absent") args.AddArg("k", stored);

        Assert.Equal(expected, read(args));
        Assert.Equal(message, Errors());
    }

    [Fact]
    public void Messages_go_through_the_switchable_front()
    {
        LogSys._bEnableLog = false;
        try
        {
            Assert.Equal(0, new EventMultiArgs().GetArg<int>("nope"));
            Assert.Equal("", Errors());
        }
        finally
        {
            // The switch is static, so leaving it off would silence the messages that other tests
            // expect.
            LogSys._bEnableLog = true;
        }
    }
}
