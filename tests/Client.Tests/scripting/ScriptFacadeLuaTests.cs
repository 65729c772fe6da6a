/*
 * Runs Lua text against the UtilTools and EngineTools tables and checks the answers, the callbacks
 * and the errors the scripts get. The two index strings list member names, and Index pairs each
 * with its table so that one theory can test them all for presence. The facts go through Eval,
 * which demands success, or call DoString directly where the script is meant to fail. Each case
 * has its own machine, but static members such as EngineTools.bindString live in C# outside it and
 * are visible from both sides.
 */
using Engine;
using Engine.Testing;
using sluaAux;

namespace Client.Tests.Scripting;

/// <summary>The two facades as the scripts see them.</summary>
public sealed class ScriptFacadeLuaTests : IDisposable
{
    // The member index of the clock, random, hash, number, login, version and frame-rate families; "(c)" is client only.
    private const string UtilIndex =
        "GetClientTime GetCurrentTime GetServerTime GetTimeStamp GetPing(c) GetMilliseconds TimeStampToDateTime(c) " +
        "TimeStampToString GetTimeSpan GetTimeStampWithHMS(c) ConvertDateTimeInt(c) ConvertIntDateTime(c) BestIntRandom " +
        "BestFloatRandom GetUUID GetStringMD5 GetFileMD5(c) LuaNumberConvert GetShortBigNumer Wrap(c) ColorHx16toRGB Hash " +
        "GetHashValue TriggerHashValue Angle2Radian Radian2Angle GetBezierPoint InRect GetMultiplyMatrixValue " +
        "GetVector3Array CopySameFieldsObject(c) numberStr(c) " +
        "Logout ConnectSocket ChangeSocket CloseSocket SendMsg(c) AutoReLogin HeartBeastSwitch IsHeartBeast " +
        "SetHomeKeyAlwaysRelogin bLoginOtherDev SetServerListTip CheckIsNeedUpdate MessageDialog CallUIEvent(c) " +
        "IsReviewingVersion isAppStoreVersion GetQID GetDefineProgramVersion(c) GetDefineSourceVersion(c) " +
        "GetCurSourceVersion SetLogSwitch SetFPS(c) SetFPSForLua SetFPSByTime GetFPS SetTimeScale getPlatformName(c) " +
        "getIsEditor GetCurrentNetworkType DoRbsCode " +
        "PathCheck(c) PrefabPathCheck(c) PngPathCheck(c) FileHeadIsKelmar(c) FileHeadIsAssetBundle(c) clearAllAudio " +
        "Screenshot loadTexture loadTextureWithCallBack loadTextureWithCallBack2 ChangeMeshRenderTexture PreloadTexture " +
        "AddTextureWithSpriteRender AddTextureWithSpriteRenderAsync SetImage(c) SavePrefab " +
        "IsTouchUI IsTouchUI_2D ClickUI ClickUI_2D ClickInValidArea GetMousePosition GetWorldPos GetUIPos2World GetUICamera " +
        "GetSceneCamera GetWorldCorners GetAngleBetweenAB SetCanvasCamera SetBlocksRaycasts DoButtonFunc ReplaceSpaceText " +
        "SetTextWithLabelCount SetTextWithEllipsis CalculateLengthOfText GetPosAtText GetQualityColor GetQualityEffectColor " +
        "SetLabelQualityColor SetGray RevertGray SetColor RevertColor SetImageAlpha SetTransformAlpha SetLayoutChildAlignment " +
        "KillTweener SetTexturePicFromUrl LoadHead AddVideo PlayVideo StopVideo SetVideoSpeed IsVideoPlaying ShowLoading " +
        "HideLoading ShowWeb GetScreenSize GetCurViewHeight CreateOptionData OnClickListener(c) RemoveOnClickListener(c) " +
        "commonOnClick(c)";

    /// <summary>
    /// Kept apart from UtilIndex because these names are looked up in another table. Values stand
    /// here beside functions: bindString passes even while it is the empty text, which is not nil
    /// in Lua.
    /// </summary>
    private const string EngineIndex =
        "Quit OpenURL platform ApplicationDataPath PersistentPath ResourcesLoadText IsFileExist GetFileNames Log LogWarning " +
        "LogError Instantiate Destroy DestroyMono DestroyImmediate DestroyAllChildren ClearTrail SelectionGameObject " +
        "AutoChangeSpritesRendererMat_ForGameObj GetAngle GetV2Angle GetAngleByDirection VectorAngle Angle_360 " +
        "GetIntersection DisPoint2Line RotateRound QuaternionLookRotation ScreenPointToWorldPoint CreateVector2Int " +
        "SetMaterialAlpha SetObjectMaterial SetObjectMaterial2 SetRenderQueue SetTextHtmlStringColor SetGridLayOutGroup " +
        "SetPhysic3DLayerCollision SetAnimationSpeed GetAnimationClipLength GetAnimationCurrClipName GetAnimatorClipLength " +
        "SetParticleSystemStartDelay SetFixDeltaTime DeltaTime GetStrFontlenByText SetHomeKeyTimeOut IOSPay_GetLostOrder " +
        "IOSPay_DelOrderNum bindString IsInsideLine(c)";

    private readonly TestWorld _world = new();
    private readonly LogCapture _log = new();
    private readonly LuaState _lua = new();

    public ScriptFacadeLuaTests()
    {
        // The first two are the tables the index is checked against; FPSLevel is registered for
        // the constant that the scripts read from it.
        foreach (var t in new[] { typeof(UtilTools), typeof(EngineTools), typeof(FPSLevel), typeof(SceneObject), typeof(EngineObject) })
            _lua.Register(t);
    }

    public void Dispose()
    {
        // The machine is closed first, while the log capture and the world it works with are still
        // there.
        _lua.Dispose();
        _log.Dispose();
        _world.Dispose();
    }

    private object? Eval(string code)
    {
        // The test is a plain search for the word, so a "return" inside a nested function also
        // counts, and such text must return its result itself.
        var (ok, result) = _lua.DoString(code.Contains("return", StringComparison.Ordinal) ? code : "return " + code);
        // DoString tells only that a script failed; the reason is in the captured log, so that
        // becomes the assertion's message.
        Assert.True(ok, string.Join("\n", _log.Errors));
        return result;
    }

    public static TheoryData<string, string> Index()
    {
        var data = new TheoryData<string, string>();
        // A pair per name makes a case per name, so a failure shows both the table and the member.
        foreach (string m in UtilIndex.Split(' ')) data.Add("UtilTools", m);
        foreach (string m in EngineIndex.Split(' ')) data.Add("EngineTools", m);
        return data;
    }

    [Theory]
    [MemberData(nameof(Index))]
    public void Client_only_members_read_nil_and_the_others_are_there(string table, string entry)
    {
        bool clientOnly = entry.EndsWith("(c)", StringComparison.Ordinal);
        // The mark is three characters long: "SetFPS(c)" becomes "SetFPS", while "SetFPSForLua"
        // stays whole.
        string name = clientOnly ? entry[..^3] : entry;
        Assert.Equal(!clientOnly, Eval($"{table}.{name} ~= nil") is true);
    }

    [Fact]
    public void The_facades_answer_from_the_scripts()
    {
        // Only the types are compared, as the time differs from run to run.
        Assert.Equal("number", Eval("type(UtilTools.GetServerTime())"));
        Assert.Equal("boolean", Eval("type(UtilTools.IsTouchUI_2D())"));
        Assert.Equal(1.0, Eval("FPSLevel.OnlyUI"));
        // 1234 is shortened to 1.2 and the suffix a.
        Assert.Equal("1.2a", Eval("UtilTools.GetShortBigNumer('1234')"));
        // The standard MD5 digest of the three bytes of "abc", in lower-case hex.
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Eval("UtilTools.GetStringMD5('abc')"));
        // Equal bounds leave a single possible result, which makes a random function testable. Lua
        // numbers arrive in C# as double, hence 5.0.
        Assert.Equal(5.0, Eval("UtilTools.BestIntRandom(5, 5)"));

        // These steps depend on their order: the text starts empty, is written from Lua and read
        // in C#, then written in C# and read from Lua. This shows that the table reaches the
        // static member itself and holds no copy of it.
        Assert.Equal("", Eval("EngineTools.bindString"));
        Eval("EngineTools.bindString = 'channel=7'; return true");
        Assert.Equal("channel=7", EngineTools.bindString);
        EngineTools.bindString = "from the sdk";
        Assert.Equal("from the sdk", Eval("EngineTools.bindString"));
    }

    [Fact]
    public void Tables_built_by_the_scripts_hold_their_values_and_call_their_callbacks()
    {
        // The arguments alternate between key and value, so 'b' leads to 2.
        Assert.Equal(2.0, Eval("""
            local t = UtilTools.Hash('a', 1, 'b', 2)
            return UtilTools.GetHashValue(t, 'b')
            """));
        // Of the three triggers only 'go' holds a function. 'n' holds a number and 'none' is
        // absent, and both must pass without an error, so the count ends at 1.
        Assert.Equal(1.0, Eval("""
            calls = 0
            local t = UtilTools.Hash('go', function() calls = calls + 1 end, 'n', 3)
            UtilTools.TriggerHashValue(t, 'go')
            UtilTools.TriggerHashValue(t, 'n')
            UtilTools.TriggerHashValue(t, 'none')
            return calls
            """));
        // Three arguments leave 'b' without a value; the answer is then nil and not a table
        // holding only 'a'.
        Assert.Equal(true, Eval("UtilTools.Hash('a', 1, 'b') == nil"));
    }

    [Fact]
    public void Bad_input_fails_the_calling_script_and_not_the_client()
    {
        var (ok, _) = _lua.DoString("UtilTools.ColorHx16toRGB('zz')");
        Assert.False(ok);
        (ok, _) = _lua.DoString("EngineTools.DestroyAllChildren(nil)");
        Assert.False(ok);
        // One entry for each of the two failed scripts, so a failure is neither lost nor reported
        // twice.
        Assert.Equal(2, _log.Errors.Count());
        // The same machine still runs scripts after both errors.
        Assert.Equal(3.0, Eval("1 + 2"));
    }
}
