namespace Desktop.Tests;

/// <summary>The build menu and the edit flow of the sample town, as built, driven through its windows and the map.</summary>
public sealed class SampleBuildTests : IDisposable
{
    private readonly SampleTown _town = new();

    public void Dispose() => _town.Dispose();

    [Fact]
    public void Probe()
    {
        _town.Enter();
        _town.Click(_town.Find("MainWin/Buttons/BuildButton"));
        _town.Until(() => SampleTown.Win("BuildMenuWin") is not null, "the menu");
        _town.World.Step(5);
        _town.Click(_town.Find("BuildMenuWin/Panel/List/Content/Card_1001"));
        _town.Until(() => SampleTown.Win("BuildEditWin") is not null, "the edit");
        _town.World.Step(5);
        _town.Click(_town.Find("BuildEditWin/Bar/Put"));
        _town.World.Step(30);
        Assert.Fail(string.Join("\n", _town.Lines.TakeLast(30)) + string.Join("\n", _town.Log.Errors));
    }
}
