namespace EndToEnd.Tests;

/// <summary>
/// The sample played in a real window, in-process, with scripted mouse and keys: the whole play, and the play of a
/// town left as it was built, whose restart must find the save unchanged.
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

    [WindowFact]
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
