namespace Quorvel.Server.Tests.Support;

/// <summary>A fresh server and a client for it, for one test: started before it, stopped after it.</summary>
internal sealed class ServerSession : IAsyncDisposable
{
    public CompanyServer Server { get; private set; } = null!;

    public HttpClient Client { get; private set; } = null!;

    public async Task StartAsync()
    {
        Server = await CompanyServer.StartAsync();
        Client = Servers.Client(Server);
    }

    public async ValueTask DisposeAsync()
    {
        Client?.Dispose();
        if (Server is not null)
        {
            await Server.DisposeAsync();
        }
    }
}
