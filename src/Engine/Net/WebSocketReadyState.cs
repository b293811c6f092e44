/*
 * Numbers the four stages of a connection, from connecting to closed.
 */
namespace Engine.Net;

public enum WebSocketReadyState
{
    Connecting = 0,
    Open = 1,
    Closing = 2,
    Closed = 3,
}
