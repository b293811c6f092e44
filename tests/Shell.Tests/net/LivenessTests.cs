/*
 * Tests how a socket decides whether it is still alive, using a tick that the test sets by hand. A
 * Native socket starts a reply deadline with its first send and drops it when a message arrives; a
 * Sharp socket sends a ping from isAlive and then tolerates a limited silence. Pump and the wait
 * for a pong still run in real time. The order of SetTick and the action after it therefore
 * matters, because opens, sends and incoming messages are measured from the tick current at that
 * moment.
 */
using Engine;
using static SocketManager;

namespace Shell.Tests.Net;

/// <summary>isAlive and the activity interval with an injected 32-bit tick, including across its wrap-around.</summary>
[Collection("net")]
public sealed class LivenessTests : NetTestBase
{
    int _tick;

    public LivenessTests(GameServerFixture f) : base(f)
    {
        // The volatile read pairs with the write in SetTick, so a read from another thread sees
        // the latest tick.
        EngineTime.TickSource = () => Volatile.Read(ref _tick);
    }

    void SetTick(int t) => Volatile.Write(ref _tick, t);

    /// <summary>
    /// Activity is counted from this open, so the start tick must be set before the call.
    /// </summary>
    Socket Open(Recorder r, WrapperType type, string path)
    {
        var s = r.Create(type, Server.WsUrl(path));
        s.Connect();
        Assert.True(Pump(() => r.Opens.Count > 0 || r.Errors.Count > 0));
        Assert.Empty(r.Errors);
        return s;
    }

    // Start ticks: ordinary, and just before the counter turns negative.
    [Theory]
    [InlineData(10_000)]
    [InlineData(int.MaxValue - 2_000)]
    public void NativeReplyDeadlineIsArmedByTheFirstSendAndClearedByAMessage(int start)
    {
        // With the second start, 2147481647 + 5000 wraps to -2147480649. Subtracting the start in
        // 32 bits still gives 5000, so both rows expect the same results.
        SetTick(start);
        var r = new Recorder();
        var silent = Open(r, WrapperType.Native, "/silent");
        Assert.True(silent.isAlive());
        silent.Send("one");
        SetTick(unchecked(start + 3000));
        silent.Send("two"); // does not move the deadline
        // The limit is exclusive: 4999 after the first send is alive, 5000 is not.
        SetTick(unchecked(start + 4999));
        Assert.True(silent.isAlive());
        SetTick(unchecked(start + 5000));
        Assert.False(silent.isAlive());
        // Sending is not activity. If the send at +3000 counted, the interval would be 2000.
        Assert.Equal(5000, silent.GetLastActiveTimeInterval());

        var e = new Recorder();
        SetTick(start);
        var echo = Open(e, WrapperType.Native, "/echo");
        echo.Send("ping me");
        SetTick(unchecked(start + 4000));
        Assert.True(Pump(() => e.Messages.Count == 1));
        SetTick(unchecked(start + 9000));
        Assert.True(echo.isAlive()); // the echo cleared the deadline
        // Measured from the echo, which was received at +4000: 9000 - 4000 = 5000.
        Assert.Equal(5000, echo.GetLastActiveTimeInterval());
    }

    [Fact]
    public void NativeConnectOnAConnectedWrapperOnlyChangesTheSendTimeout()
    {
        SetTick(100);
        var r = new Recorder();
        var s = Open(r, WrapperType.Native, "/silent");
        // The socket is already open, so only the last argument takes effect. The send at tick 100
        // then sets the deadline to 100 + 800 = 900.
        s.Wrapper!.Connect(true, 1000, 800);
        Assert.Equal(800, ((WebSocketWrapper.WebSocketNativeImp)s.Wrapper).SendTimeout);
        s.Send("x");
        SetTick(899);
        Assert.True(s.isAlive());
        SetTick(900);
        Assert.False(s.isAlive());
        PumpFor(20);
        // A second connect would have added another "open".
        Assert.Equal(new[] { "open" }, r.Events);
    }

    [Theory]
    [InlineData(10_000)]
    [InlineData(int.MaxValue - 2_000)]
    public void SharpPingKeepsAliveUntilTheAllowedSilencePasses(int start)
    {
        SocketManager.Instance.ReadWriteTimeout = 5000;
        SetTick(start);
        var r = new Recorder();
        var s = Open(r, WrapperType.Sharp, "/silent");
        SetTick(unchecked(start + 1000));
        Assert.Equal(1000, s.GetLastActiveTimeInterval());
        Assert.True(s.isAlive());                 // sends the ping: allowed silence 1000 + 5000
        SetTick(unchecked(start + 5999));
        Assert.True(s.isAlive());
        // Asking at 5999 did not extend the limit, since the first ping is still unanswered. The
        // silence of 6000 reaches 1000 + 5000.
        SetTick(unchecked(start + 6000));
        Assert.False(s.isAlive());
    }

    [Fact]
    public void SharpUnansweredPingReportsTheBrokenNetwork()
    {
        SocketManager.Instance.ReadWriteTimeout = 200; // the real wait for the pong
        SetTick(50);
        var r = new Recorder();
        var s = Open(r, WrapperType.Sharp, "/silent");
        Assert.True(s.isAlive());
        Assert.True(Pump(() => r.Errors.Count > 0, 3000));
        Assert.Equal("ping failed network maybe broken.", r.Errors.Single());
        Assert.True(s.isAlive());   // still within the allowed silence of the injected clock
        // The ping went out after a silence of 0, so the allowance is 0 + 200 and ends at tick
        // 250.
        SetTick(50 + 200);
        Assert.False(s.isAlive());
        PumpFor(300);
        Assert.Single(r.Errors);    // no second ping while the first is unanswered
    }

    [Fact]
    public void SharpPongClearsTheOutstandingPingSoTheNextCallPingsAgain()
    {
        SocketManager.Instance.ReadWriteTimeout = 2000;
        SetTick(1_000);
        var r = new Recorder();
        var s = Open(r, WrapperType.Sharp, "/echo");
        SetTick(2_000);
        Assert.True(s.isAlive());               // ping out
        // The interval is 1000 until the pong marks activity at the current tick, so a drop to 0
        // can only come from the pong.
        Assert.True(Pump(() => s.GetLastActiveTimeInterval() == 0, 3000), "the pong did not arrive");
        SetTick(3_500);
        Assert.Equal(1_500, s.GetLastActiveTimeInterval());
        Assert.True(s.isAlive());               // a fresh ping, since the first was answered
        Assert.True(Pump(() => s.GetLastActiveTimeInterval() == 0, 3000), "the second ping was not sent");
        Assert.Empty(r.Errors);
        // Pongs refresh activity but are not handed on as messages.
        Assert.Empty(r.Messages);
    }
}
