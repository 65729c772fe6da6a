using System.Runtime.InteropServices;
using Engine.RaylibBackend;

namespace Engine.Raylib.Tests;

/// <summary>
/// Windows open and close many times in one process. An X server resets when its last client leaves and
/// refuses connections meanwhile; raylib crashes the process on that refusal, so the display must not reset
/// between the check and the window, nor between one window and the next.
/// </summary>
public class DisplayCheckTests
{
    [X11Fact]
    public void TheCheckedDisplayKeepsItsStateWhenEveryOtherConnectionCloses()
    {
        Assert.Null(DisplayCheck.Problem());

        // A reset forgets every atom, so an atom made by a connection that then leaves shows whether one came.
        string atom = "TOWNCLIENT_RESET_PROBE_" + Guid.NewGuid().ToString("N");
        using (var first = XConnection.Open())
        {
            Assert.NotEqual(0UL, first.Atom(atom, onlyIfExists: false));
        }
        Thread.Sleep(200); // time for the server to see the close and, were it the last client, reset

        using var second = XConnection.Open();
        Assert.NotEqual(0UL, second.Atom(atom, onlyIfExists: true));
        Assert.Null(DisplayCheck.Problem()); // and checking again keeps it so
    }

    [WindowFact]
    public void AWindowOpensAgainAndAgainOnTheTestThreadAndOnThreadsThatThenEnd()
    {
        for (int round = 0; round < 12; round++)
        {
            string? failure = null;
            void OpenDrawClose()
            {
                try
                {
                    using var backend = new WindowBackend();
                    backend.Start(new EngineConfig());
                    var frame = new FrameReport();
                    backend.PollWindow(new RecordedWindowEvents());
                    backend.Draw(frame);
                    backend.EndFrame(frame);
                    if (backend.CloseRequested) failure = "the window asked to close";
                }
                catch (Exception e)
                {
                    failure = e.ToString();
                }
            }

            if (round % 2 == 0)
            {
                OpenDrawClose();
            }
            else
            {
                var thread = new Thread(OpenDrawClose);
                thread.Start();
                thread.Join();
            }
            Assert.True(failure is null, $"round {round}: {failure}");
        }
    }

    /// <summary>A connection of the test's own to the display, apart from the backend's.</summary>
    private sealed class XConnection : IDisposable
    {
        private const string X11 = "libX11.so.6";
        private IntPtr _display;

        private XConnection(IntPtr display) => _display = display;

        public static XConnection Open()
        {
            IntPtr display = XOpenDisplay(null);
            Assert.True(display != IntPtr.Zero, "the display refused a connection");
            return new XConnection(display);
        }

        public ulong Atom(string name, bool onlyIfExists) => XInternAtom(_display, name, onlyIfExists ? 1 : 0);

        public void Dispose()
        {
            if (_display == IntPtr.Zero) return;
            XCloseDisplay(_display);
            _display = IntPtr.Zero;
        }

        [DllImport(X11)] private static extern IntPtr XOpenDisplay(string? name);
        [DllImport(X11)] private static extern ulong XInternAtom(IntPtr display, string name, int onlyIfExists);
        [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    }
}

/// <summary>A test that talks to an X server itself: skipped where there is none.</summary>
public sealed class X11FactAttribute : FactAttribute
{
    public X11FactAttribute()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No X display (DISPLAY is not set); run under Xvfb.";
    }
}
