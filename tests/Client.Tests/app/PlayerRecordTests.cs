/*
 * Pins down the rules of the player record, its static holder and the model list as plain calls,
 * with no scene or frames. The record under test is either built directly or reached through
 * GameDataMgr, whose static slot outlives a test, so Dispose empties it after each one.
 */
using BasicDataScructs;
using Data;
using Scene;

namespace Client.Tests.App;

public sealed class PlayerRecordTests : IDisposable
{
    public void Dispose() => GameDataMgr.ClearAll();

    /// <summary>
    /// The picture count is the sixth character from the end, read only when the icon is longer
    /// than six characters: "abcdefg" has seven, so index 1 gives "b", while "abcdef" falls back to
    /// "0". The initial "9" shows that the fallback is really written.
    /// </summary>
    [Theory]
    [InlineData("head_000012", "0")]
    [InlineData("abcdefg", "b")]
    [InlineData("head_700012", "7")]
    [InlineData("abcdef", "0")]
    [InlineData("", "0")]
    public void TheIconNamesTheHeadPicture(string icon, string picCount)
    {
        var record = new Zentrova_PlayerData { PicCount = "9" };
        record.Icon = icon;
        Assert.Equal((icon, picCount), (record.Icon, record.PicCount));
    }

    [Fact]
    public void ANewRecordStartsEmptyAndClearingSetsLevelOneAndKeepsTheSettings()
    {
        var record = new Zentrova_PlayerData();
        Assert.Equal(("", "", 0, 0u, "0", (string?)null, (string?)null), (record.Uuid, record.Account, record.UserId, record.Level, record.PicCount, record.Icon, record.NoticeStr));

        record.SetUserId("u-17");
        record.Icon = "head_700012";
        record.Sex = 2;
        record.Rmb = 30;
        record.NewbieguideStep = 5;
        record.NoticeSwitch = true;
        record.isTouris = true;
        // The argument holds a backslash and the letter n as two characters; the setter turns them
        // into a real line break.
        record.setNoticeStr("第一行\\n第二行");
        Assert.Equal("u-17", record.Uuid);
        Assert.Equal(0, record.UserId);
        Assert.Equal("第一行\n第二行", record.NoticeStr);

        // PicCount stays "7" although Icon becomes empty, whereas assigning an empty icon would
        // give "0", so clearing must not recompute the count.
        record.ClearData();

        Assert.Equal((1u, "", "", 0u, false), (record.Level, record.Uuid, record.Icon, record.Sex, record.isTouris));
        Assert.Equal((30u, 5, true, "7", "第一行\n第二行"), (record.Rmb, record.NewbieguideStep, record.NoticeSwitch, record.PicCount, record.NoticeStr));
        Assert.Equal(0ul, record.Gold + record.Cash + record.Diamond);
    }

    [Fact]
    public void TheHolderCreatesClearsAndDropsTheRecordAndClearingWithoutOneDoesNothing()
    {
        GameDataMgr.ClearAll();
        GameDataMgr.ClearAllData();
        StartupData.Current.ClearAllGameData();
        Assert.Null(GameDataMgr.PLAYER_DATA);
        Assert.Null(GameDataMgr.MyPlayer);

        StartupData.Current.InitGameData();
        var first = GameDataMgr.PLAYER_DATA!;
        GameDataMgr.ClearAllData();
        Assert.Equal(1u, first.Level);

        // Level tells the two operations apart: clearing sets 1 on the same object, while InitData
        // puts a new record in place, whose level is 0.
        GameDataMgr.InitData();
        Assert.NotSame(first, GameDataMgr.PLAYER_DATA);
        Assert.Equal(0u, GameDataMgr.PLAYER_DATA!.Level);
        GameDataMgr.ClearAll();
        Assert.Null(GameDataMgr.PLAYER_DATA);
    }

    [Fact]
    public void TheModelHolderFindsTheFirstModelOfAnIdExactly()
    {
        var first = new GameModelData { _strAssetName = "m1", _strModelName = "first" };
        // The entry "M1" comes first to catch a lookup that ignores case, and the second "m1"
        // comes last to catch one that returns the final match.
        var holder = new GameModelDataHolder { _listGameModel = { new GameModelData { _strAssetName = "M1" }, first, new GameModelData { _strAssetName = "m1" } } };
        Assert.Same(first, holder.getGameModelData("m1"));
        Assert.Null(holder.getGameModelData("m2"));
    }
}
