/*
 * Checks how text messages from the Android plugin become typed calls on listener components.
 * Deliver puts a listener on the "UpdateTarget" object, posts a message by object and method name,
 * and steps one frame so that it is handled. The Recorder and Picker listeners turn the calls they
 * receive into strings, which the tests compare with what they expect. The voice upload test posts
 * its message itself, because it also needs the script events host.
 */
using Engine;
using Engine.Testing;
using Utils;

namespace Client.Tests.Network;

/// <summary>The Android plugin's transfer and photo messages, delivered as engine messages by name.</summary>
public sealed class NativeTransferMessageTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly LogCapture _log = new();
    private readonly SceneObject _target = new("UpdateTarget");

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// The bars between the values show exactly where each cleaned string begins and ends, so a
    /// stray quote or backslash would be visible.
    /// </summary>
    private sealed class Recorder : Zentrova_AsyncHttpResponseListner
    {
        public readonly List<string> Calls = new();
        public override void onStartAbstract() => Calls.Add("start");
        public override void onProgressAbstract(long currentSize, long totalSize) => Calls.Add($"progress {currentSize} {totalSize}");
        public override void onSuccessAbstract(string statusCode, string filePath, string msg) => Calls.Add($"success {statusCode}|{filePath}|{msg}");
        public override void onFailureAbstract(string statusCode, string msg) => Calls.Add($"failure {statusCode}|{msg}");
        public override void onFinishAbstract() => Calls.Add("finish");
        public override void onRetryAbstract() => Calls.Add("retry");
    }

    private sealed class Picker : PhotoPickHander
    {
        public readonly List<string> Calls = new();
        public override void onSuccessObject(string result, string filePath) => Calls.Add($"success {result}|{filePath}");
        public override void onFailureObject(string error, string msg) => Calls.Add($"failure {error}|{msg}");
    }

    /// <summary>
    /// Reuses a component that is already on the object, so a second delivery in the same test goes
    /// on with the same list of calls. The cast goes through object because C# allows no direct
    /// cast from T to Picker.
    /// </summary>
    private List<string> Deliver<T>(string method, string text) where T : Behaviour
    {
        var component = _target.Get<T>() ?? _target.Add<T>();
        EngineMessages.Post(_target.Name, method, text);
        _world.Step();
        return component is Recorder r ? r.Calls : ((Picker)(object)component).Calls;
    }

    /// <summary>
    /// A float holds 24 significant bits, so 16777217 rounds to 16777216 and 16777219 to 16777220.
    /// In the texts, an escaped slash becomes a plain slash, a double backslash disappears, and an
    /// escaped quote loses the quote but keeps its backslash: say \"hi\" arrives as say \hi\. A
    /// status code gives the same string whether it was sent as a number or as text.
    /// </summary>
    public static TheoryData<string, string, string> TransferCases => new()
    {
        { "onStart", "ignored", "start" },
        { "onProgress", """{"currentSize":300,"totalSize":900}""", "progress 300 900" },
        // Sizes are read as 32-bit floats: the low bits of large ones are lost.
        { "onProgress", """{"currentSize":16777217,"totalSize":16777219}""", "progress 16777216 16777220" },
        { "onSuccess", """{"statusCode":200,"filePath":"\/sdcard\/dl\/town.apk","msg":"ok"}""", "success 200|/sdcard/dl/town.apk|ok" },
        { "onSuccess", """{"statusCode":"200","filePath":"a\\b","msg":"say \"hi\""}""", "success 200|ab|say \\hi\\" },
        { "onFailure", """{"statusCode":404,"msg":"not found"}""", "failure 404|not found" },
        { "onFinish", "", "finish" },
        { "onRetry", "{}", "retry" },
    };

    /// <summary>
    /// The text of onStart is not JSON and that of onFinish is empty, yet no error may be logged:
    /// these messages carry no data to read.
    /// </summary>
    [Theory]
    [MemberData(nameof(TransferCases))]
    public void Transfer_messages_reach_their_typed_handlers_cleaned(string method, string text, string expected)
    {
        Assert.Equal([expected], Deliver<Recorder>(method, text));
        Assert.Empty(_log.Errors);
    }

    /// <summary>
    /// The log holds the raw message, quotes and all, so it shows what the plugin sent and not the
    /// cleaned values.
    /// </summary>
    [Fact]
    public void A_success_is_logged_with_its_text_before_it_is_read()
    {
        Deliver<Recorder>("onSuccess", """{"statusCode":200,"filePath":"p","msg":"m"}""");
        Assert.True(_log.Has(LogKind.Information, """onSuccess( msg: {"statusCode":200,"filePath":"p","msg":"m"})"""));
    }

    /// <summary>
    /// Covers text that is not JSON, a missing key, a word where a number belongs, an array at the
    /// root and an empty text. The handler must not be called with half the values. The good
    /// message afterwards goes to the same component, so its single entry also proves that nothing
    /// was recorded before.
    /// </summary>
    [Theory]
    [InlineData("onProgress", "not json")]
    [InlineData("onProgress", """{"currentSize":300}""")]
    [InlineData("onProgress", """{"currentSize":"many","totalSize":1}""")]
    [InlineData("onSuccess", """{"statusCode":200,"msg":"no path"}""")]
    [InlineData("onFailure", """[1,2]""")]
    [InlineData("onFailure", "")]
    public void A_malformed_message_logs_an_error_calls_nothing_and_later_messages_are_handled(string method, string text)
    {
        Assert.Empty(Deliver<Recorder>(method, text));
        Assert.Single(_log.Errors);

        Assert.Equal(["progress 1 2"], Deliver<Recorder>("onProgress", """{"currentSize":1,"totalSize":2}"""));
    }

    [Theory]
    [InlineData("onSuccess", """{"result":"ok","filePath":"\/sdcard\/DCIM\/a.jpg"}""", "success ok|/sdcard/DCIM/a.jpg")]
    [InlineData("onFailure", """{"error":"cancel","msg":"\"user\""}""", "failure cancel|\\user\\")]
    public void Photo_picker_messages_reach_their_handlers_cleaned(string method, string text, string expected)
    {
        Assert.Equal([expected], Deliver<Picker>(method, text));
    }

    [Fact]
    public void A_photo_picker_message_without_its_keys_logs_and_calls_nothing()
    {
        Assert.Empty(Deliver<Picker>("onSuccess", """{"result":"ok"}"""));
        Assert.Single(_log.Errors);
    }

    /// <summary>
    /// The part of the text before the comma is the file name seen in the log. The chat object has
    /// to be remembered until the success message arrives, as that message does not name it; then
    /// the full text "v1.amr,3" is stored on it and the event is raised with it.
    /// </summary>
    [Fact]
    public void The_voice_upload_without_the_plugin_sends_nothing_and_a_success_tells_the_chat_entry()
    {
        var events = new List<(string Name, SceneObject? Go)>();
        ScriptEvents.Host = new RecordingEvents(events);
        try
        {
            var audio = _target.Add<GameAudioUpdate>();
            Assert.Same(audio, GameAudioUpdate.Instance);
            var chat = new SceneObject("chat");
            audio.UpdateAudioFile("v1.amr,3", chat);
            Assert.True(_log.Has(LogKind.Information, "/Audio/v1.amr"));

            EngineMessages.Post(_target.Name, "onSuccess", """{"statusCode":200,"filePath":"x","msg":"m"}""");
            _world.Step();

            Assert.Equal("v1.amr,3", ComponentData.Get(chat).Text);
            Assert.Equal([(GameAudioUpdate.AudioUpdateCompleteEvent, chat)], events);
        }
        finally
        {
            // The host is static, so it is cleared even when an assertion fails; otherwise later
            // tests would call into this test's list.
            ScriptEvents.Host = null!;
        }
    }

    /// <summary>
    /// Register has to run first, as Find then looks the components up by their plain class names.
    /// </summary>
    [Fact]
    public void Packaged_objects_may_carry_the_two_listeners()
    {
        Scene.ClientComponents.Register();
        Assert.Equal(typeof(GameAudioUpdate), ComponentTypes.Find(nameof(GameAudioUpdate)));
        Assert.Equal(typeof(GameHeadHttpUp), ComponentTypes.Find(nameof(GameHeadHttpUp)));
    }

    /// <summary>
    /// Keeps the scene object along with the event name, so the test can check that the event
    /// concerns the very chat entry it passed in.
    /// </summary>
    private sealed class RecordingEvents(List<(string, SceneObject?)> events) : IScriptEvents
    {
        public void CallLuaFuncCall(string eventName, SceneObject? go) => events.Add((eventName, go));
        public void CallLuaFuncParam(string eventName, string sParam, int iParam) { }
        public bool IsWinShow(string sUIName) => false;
    }
}
