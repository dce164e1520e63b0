using Microsoft.Extensions.Hosting;

namespace Tolvo.Server.Http;

/// <summary>A host lifetime that registers no signals: the server starts and stops only when its owner says so.</summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
