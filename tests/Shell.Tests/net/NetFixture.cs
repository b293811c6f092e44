using System.Diagnostics;
using Engine;
using Engine.Net;
using Korin.DevServers;

namespace Shell.Tests.Net;

[CollectionDefinition("net")]
public sealed class NetCollection : ICollectionFixture<GameServerFixture> { }

/// <summary>Base of the network tests: a clean engine and socket manager per test, and a bounded frame pump.</summary>
public abstract class NetTestBase : IDisposable
{
    protected readonly GameServer Server;
    protected readonly GameServerFixture Fixture;
    protected readonly List<string> LogLines = new();
    protected readonly HeadlessHost Host;

    protected NetTestBase(GameServerFixture fixture)
    {
        Fixture = fixture;
        Server = fixture.Server;
        ForgetSockets();
        Host = new HeadlessHost();
        CertificateTrust.TrustedCertificate = null;
        EngineLog.MessageReceived += OnLog;
    }

    void OnLog(string message, string trace, LogType type) { lock (LogLines) LogLines.Add(message); }

    static void ForgetSockets()
    {
        if (SocketManager.IsInst()) SocketManager.DoDispose();
    }

    public virtual void Dispose()
    {
        EngineLog.MessageReceived -= OnLog;
        ForgetSockets();
        Host.Dispose();
        CertificateTrust.TrustedCertificate = null;
        Server.DropAll();
    }

    /// <summary>Steps frames until <paramref name="done"/> holds or the deadline passes; the network runs in real time.</summary>
    protected bool Pump(Func<bool> done, int timeoutMs = 5000) =>
        Host.RunUntil(done, TimeSpan.FromMilliseconds(timeoutMs));

    /// <summary>Steps frames for about <paramref name="ms"/> milliseconds of real time.</summary>
    protected void PumpFor(int ms) => Pump(() => false, ms);
}

/// <summary>What reached a socket's four callbacks, in order, with the thread each ran on.</summary>
public sealed class Recorder
{
    public readonly List<string> Events = new();
    public readonly List<string> Messages = new();
    public readonly List<string> Errors = new();
    public readonly List<(int code, string reason)> Closes = new();
    public readonly List<string> Opens = new();
    public bool OffMainThread;

    void Mark() { if (!MainThread.IsCurrent) OffMainThread = true; }

    public void OnOpen(string s) { Mark(); Opens.Add(s); Events.Add("open"); }
    public void OnClose(int code, string reason) { Mark(); Closes.Add((code, reason)); Events.Add("close " + code); }
    public void OnMsg(string s) { Mark(); Messages.Add(s); Events.Add("msg " + s); }
    public void OnErr(string s) { Mark(); Errors.Add(s); Events.Add("err"); }

    public Socket Create(SocketManager.WrapperType type, string uri) =>
        SocketManager.Instance.CreateSocket(type, uri, OnOpen, OnClose, OnMsg, OnErr)!;
}
