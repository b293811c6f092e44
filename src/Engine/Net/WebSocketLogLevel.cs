namespace Engine.Net;

/// <summary>Log levels of the client's own diagnostics; lines at or above the level go to the engine log.</summary>
public enum WebSocketLogLevel
{
    Trace = 0,
    Debug = 1,
    Info = 2,
    Warn = 3,
    Error = 4,
    Fatal = 5,
}
