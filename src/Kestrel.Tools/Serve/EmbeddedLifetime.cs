using Microsoft.Extensions.Hosting;

namespace Kestrel.Tools.Serve;

/// <summary>
/// The server's lifetime when it runs inside a command or a test: it takes no signals. The default one catches Ctrl+C and
/// SIGTERM for itself and only stops the server, which left the process that holds it running.
/// </summary>
sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
