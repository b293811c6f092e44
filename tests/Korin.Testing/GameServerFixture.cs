using Korin.DevServers;

namespace Korin.Testing;

/// <summary>One dev game server on loopback (free ports, ws and wss) for all network tests.</summary>
public sealed class GameServerFixture : IDisposable
{
    public GameServer Server { get; } = new();
    public string CertPath { get; } = Path.Combine(Path.GetTempPath(), "korin-net-tests-" + Guid.NewGuid().ToString("N") + ".pem");

    public GameServerFixture() => Server.Start(0, 0, CertPath);

    public void Dispose()
    {
        Server.Stop();
        try { File.Delete(CertPath); } catch (IOException) { }
    }
}
