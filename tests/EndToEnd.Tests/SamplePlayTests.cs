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
}
