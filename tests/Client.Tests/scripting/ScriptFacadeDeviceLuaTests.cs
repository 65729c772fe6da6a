/*
 * Checks from inside a Lua machine what UtilTools offers the scripts for scenes, effects, sound,
 * skeletons and the platform. The constructor registers the C# types with a fresh LuaState, and
 * Eval then runs Lua text in it and hands the value back to C#. A theory looks up each name of the
 * Index string, while the facts prepare scene objects in C#, pass them over as Lua globals and
 * compare what both sides see. World, log and machine are shared by the methods of one test only,
 * since xUnit builds a new instance for each case.
 */
using Engine;
using Engine.Testing;
using sluaAux;

namespace Client.Tests.Scripting;

/// <summary>The scene, effect, sound, skeleton, platform and sharing members as the scripts see them.</summary>
public sealed class ScriptFacadeDeviceLuaTests : IDisposable
{
    // The member index of those two families; "(c)" is client only.
    private const string Index =
        "CreateGameObject AddChild AddSpriteRenderer AddImage GetSpriteRenderersInChildren SetLayerRecursive " +
        "SetActiveRecursive SetSortingOrder SetSortingOrder_SpriteRenderer AddSortingOrder ReplayEffect " +
        "ParticleSystemLength(c) SetScale SetParticleSystemTexture SetParticleSystemColor SetParticleSystemSize " +
        "UpdateShaders(c) ResetSpriteRenderShader(c) SetLightColor SetAllSpriteColor PlaySoundEffect PlaySoundEffectLoop " +
        "CloseAllSoundEffect CloseAudioByName SetBgm GetBGM StopBGM LoadSkeletonData LoadSkeletonDataByPath ChangeSlot " +
        "ChangeSkeletonSlot GetSkeletonCurrAnimationName Set2DModelEnabled AddTrackCallback " +
        "GetJARUtilTools SaveScreenshot TakePicture CopyString2Clipboard GetStringFromClipboard PlayMovie(c) " +
        "PickPhotoFormAlbum(c) pickPhotoFromCamera(c) asyncAudioUploadFile(c) ShareWeChat ShareWeChatMoments " +
        "ShareWebToWeChatLua FriendGroupInviteLua ShareWeChatForTuiGuang SharePictrueToWeChat ShareImageToWeChat " +
        "ShareWeChatPic InitPayConfig HasPermission RequestPermission SetSplashSwitch OpenStoreReview GetScreenWidth " +
        "GetScreenHeight PhoneVibrate(c) ShareIconUrl(c) SharePictureUrl(c)";

    private readonly TestWorld _world = new();
    private readonly LogCapture _log = new();
    private readonly LuaState _lua = new();

    public ScriptFacadeDeviceLuaTests()
    {
        // UtilTools is the table under test; the music and armature types are here because the
        // tests put their instances into Lua globals.
        foreach (var t in new[] { typeof(UtilTools), typeof(SceneObject), typeof(EngineObject), typeof(Component), typeof(Behaviour),
            typeof(Zentrova_BGM), typeof(ArmatureComponent), typeof(ArmatureAnimationState) })
            _lua.Register(t);
    }

    public void Dispose()
    {
        // The reverse of the order of creation, so the log and the world still exist while the
        // machine closes.
        _lua.Dispose();
        _log.Dispose();
        _world.Dispose();
    }

    private object? Eval(string code)
    {
        // Text without the word "return" is taken as an expression, so "1 + 2" runs as "return 1 +
        // 2". Statements must contain a return of their own, or the prefix makes them a syntax
        // error.
        var (ok, result) = _lua.DoString(code.Contains("return", StringComparison.Ordinal) ? code : "return " + code);
        Assert.True(ok, string.Join("\n", _log.Errors));
        return result;
    }

    public static TheoryData<string> Members()
    {
        var data = new TheoryData<string>();
        // The space that ends each piece of Index keeps its last name apart from the first of the
        // next piece.
        foreach (string m in Index.Split(' ')) data.Add(m);
        return data;
    }

    [Theory]
    [MemberData(nameof(Members))]
    public void Client_only_members_read_nil_and_the_others_are_there(string entry)
    {
        bool clientOnly = entry.EndsWith("(c)", StringComparison.Ordinal);
        string name = clientOnly ? entry[..^3] : entry;
        // A key that a Lua table lacks reads nil. "PlayMovie(c)" is cut to "PlayMovie" and must
        // give false, "SetBgm" must give true.
        Assert.Equal(!clientOnly, Eval($"UtilTools.{name} ~= nil") is true);
    }

    [Fact]
    public void The_music_component_and_the_platform_answers_reach_the_scripts()
    {
        var music = new SceneObject("Scene").Add<Zentrova_BGM>();
        Zentrova_BGM._instance = music;
        _lua["music"] = music;
        Assert.Equal(true, Eval("UtilTools.GetBGM() == music"));
        Assert.Equal(320.0, Eval("UtilTools.GetScreenWidth()"));
        Assert.Equal("", Eval("UtilTools.GetStringFromClipboard()"));
        Assert.Equal(true, Eval("UtilTools.GetJARUtilTools() == nil"));
    }

    [Fact]
    public void Track_callbacks_hear_the_start_for_state_0_the_completion_for_1_and_nothing_else()
    {
        var armature = new SceneObject("Hero").Add<ArmatureComponent>();
        _lua["armature"] = armature;
        // The closing return makes Eval run this as a chunk; its value is not used.
        Eval("""
            heard = {}
            local entry = armature:Play("walk")
            UtilTools.AddTrackCallback(0, entry, function() heard[#heard + 1] = "start" end)
            UtilTools.AddTrackCallback(1, entry, function() heard[#heard + 1] = "complete" end)
            UtilTools.AddTrackCallback(2, entry, function() heard[#heard + 1] = "other" end)
            return true
            """);
        Assert.Equal("walk", UtilTools.GetSkeletonCurrAnimationName(armature));
        // The callbacks were attached after the script's own Play, so the animation is played
        // again with all three in place and then completed.
        armature.Play("walk");
        armature.Complete("walk");
        Assert.Equal("start,complete", Eval("table.concat(heard, ',')"));
        Assert.Equal("", Eval("UtilTools.GetSkeletonCurrAnimationName(armature)"));
    }

    [Fact]
    public void A_missing_object_fails_the_calling_script_and_not_the_client()
    {
        var (ok, _) = _lua.DoString("UtilTools.SetSortingOrder(nil, 3)");
        // A nil object is met in two ways: SetSortingOrder ends the script with an error,
        // SetLayerRecursive logs one and lets the script go on.
        Assert.False(ok);
        (ok, _) = _lua.DoString("UtilTools.SetLayerRecursive(nil, 3)");
        Assert.True(ok);
        Assert.Contains("SetLayerRecursive: target obj is null", _log.Errors);
        Assert.Equal(3.0, Eval("1 + 2"));
    }
}
