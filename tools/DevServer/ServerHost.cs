using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace DevServer;

/// <summary>The web host every local server starts from.</summary>
internal static class ServerHost
{
    /// <summary>
    /// A slim host without logging, whose content root is the program's folder whatever folder it was started in,
    /// and which takes no process signals.
    /// </summary>
    public static WebApplicationBuilder CreateBuilder()
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        builder.Services.AddSingleton<IHostLifetime, LeaveSignalsAlone>();
        return builder;
    }

    // The host's own start and stop code awaits without leaving the caller's synchronization context, so each of its
    // continuations would be posted there: to a caller that blocks on the task (a window's thread, a test) that is a
    // deadlock or a move to another thread. They are called with no context, so what finishes at once still
    // finishes on the caller's thread and the rest on the thread pool.

    /// <summary>Starts the host, its continuations kept off the caller's synchronization context.</summary>
    public static Task StartAwayAsync(WebApplication app) => WithoutContext(() => app.StartAsync());

    /// <summary>Stops (unless told not to) and disposes the host, its continuations kept off the caller's context.</summary>
    public static async Task StopAwayAsync(WebApplication app, bool stop = true)
    {
        if (stop) await WithoutContext(() => app.StopAsync()).ConfigureAwait(false);
        await WithoutContext(() => app.DisposeAsync().AsTask()).ConfigureAwait(false);
    }

    private static Task WithoutContext(Func<Task> call)
    {
        var caller = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(null);
        try { return call(); }
        finally { SynchronizationContext.SetSynchronizationContext(caller); }
    }

    // The default lifetime cancels Ctrl+C and SIGTERM for the whole process and then only flags the host, so a
    // program that started the servers (or a test run hosting them) would no longer stop on either; the program
    // that owns the process handles its signals itself.
    private sealed class LeaveSignalsAlone : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
