using Client.Tests.App;
using Engine.Testing;
using EventManager;
using network.protobuf;

namespace Client.Tests.Network;

/// <summary>
/// The application shell's start scene on a test world with its network hooks, against local game servers; disposing
/// it leaves the network library without the shell's hooks and the event bus empty.
/// </summary>
internal sealed class ShellNetWorld : IDisposable
{
    public readonly TestWorld World;
    public readonly StartUpFakes Fakes = new();
    public readonly NetWorld Net = new();

    public ShellNetWorld(Action<Engine.EngineConfig>? configure = null)
    {
        EventSystem.ResetForTests();
        World = new TestWorld(configure);
        Fakes.Install();
    }

    /// <summary>Builds the start scene, runs its start-up and installs the shell's network hooks, with no call recorded.</summary>
    public void StartShell()
    {
        StartUpFakes.MakeScene(out _);
        World.Step(8);
        NetworkLibrary.Instance.InstallHooks(Fakes.Hooks!);
        Fakes.Calls.Clear();
    }

    public void Dispose()
    {
        Net.Dispose();
        StartUpFakes.Uninstall();
        NetworkLibrary.Instance.InstallHooks(new NetworkHooks
        {
            Log = null!, ConnectCallback = null!, ChangeCallback = null!, GetIpv6Addr = null!, IsAppStoreVersion = false,
            LuaRunMsg = null!, LuaHasListener = null!,
        });
        EventSystem.ResetForTests();
        World.Dispose();
    }
}
