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

    // The default lifetime cancels Ctrl+C and SIGTERM for the whole process and then only flags the host, so a
    // program that started the servers (or a test run hosting them) would no longer stop on either; the program
    // that owns the process handles its signals itself.
    private sealed class LeaveSignalsAlone : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
