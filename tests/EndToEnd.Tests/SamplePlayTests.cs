namespace EndToEnd.Tests;

/// <summary>
/// The sample played in a real window, in-process, with scripted mouse and keys: the steps today's sample can do,
/// and the whole play, which waits for the build menu, placing, the crops and the friends.
/// </summary>
public sealed class SamplePlayTests : IDisposable
{
    private readonly PlayDriver _play = new();

    public void Dispose() => _play.Dispose();

    [WindowFact]
    public void TheSamplePlaysFromItsUpdateToARestartOnTheSameFolders()
    {
        var sample = new SamplePlay(_play);
        _play.Start();
        sample.Update();
        sample.Login(2, "alice");
        sample.Town(3);
        sample.Walkers(7);
        sample.Upload(9);
        sample.Restart(10, "alice");

        var ports = sample.ServerPorts();
        _play.Stop();
        SamplePlay.AssertPortsFree(ports);
    }

    [PendingPlay("steps 4-6 need \"BuildMenuWin\" (cards from Config/sample_buildings.xml) and \"BuildEditWin\" (放置/旋转/取消, "
        + "the long press); step 8 the crop field and DevGameServer.AdvanceClock; step 11 the \"好友\" friends window and visits "
        + "(\"回家\"); steps 3, 4 and 10 the coins (PlayerController) shown on MainWin")]
    public void TheWholeSamplePlays()
    {
        var sample = new SamplePlay(_play);
        _play.Start();
        sample.Update();
        sample.Login(2, "alice");
        sample.Town(3);
        sample.BuildMenu(4);
        sample.PlaceHouse(5);
        sample.MoveHouse(6);
        sample.Walkers(7);
        sample.Harvest(8);
        sample.Upload(9);
        sample.Restart(10, "alice");
        sample.VisitFriend(11, "bob", "alice");

        var ports = sample.ServerPorts();
        _play.Stop();
        SamplePlay.AssertPortsFree(ports);
    }
}
