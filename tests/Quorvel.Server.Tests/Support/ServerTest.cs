namespace Quorvel.Server.Tests.Support;

/// <summary>Base of tests that talk to a fresh server over loopback: one server and client per test.</summary>
public abstract class ServerTest : IAsyncLifetime
{
    protected CompanyServer Server { get; private set; } = null!;
    protected HttpClient Client { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Server = await CompanyServer.StartAsync();
        Client = Servers.Client(Server);
    }

    public async Task DisposeAsync()
    {
        Client.Dispose();
        await Server.DisposeAsync();
    }
}
