namespace Korin;

/// <summary>One captured log line. <see cref="type"/> uses the engine's numbering: 0 error, 1 assertion,
/// 2 warning, 3 plain log, 4 exception.</summary>
public sealed class LogData
{
    public string log = "";
    public string track = "";
    public int type;

    public LogData() { }

    public LogData(string log, string track, int type)
    {
        this.log = log;
        this.track = track;
        this.type = type;
    }
}

/// <summary>What one asynchronous bug post carries from start to completion.</summary>
public sealed class AsyncRequestState
{
    public HttpRequestMessage? request;
    public LogData? log;
}
