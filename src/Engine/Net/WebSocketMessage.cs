/*
 * Holds one message's bytes and its kind; binary means neither flag is set, and Data decodes the
 * bytes on each read.
 */
using System.Text;

namespace Engine.Net;

public sealed class WebSocketMessage
{
    internal WebSocketMessage(byte[] rawData, bool isText, bool isPing)
    {
        RawData = rawData;
        IsText = isText;
        IsPing = isPing;
    }

    public byte[] RawData { get; }
    public bool IsText { get; }
    public bool IsPing { get; }
    public bool IsBinary => !IsText && !IsPing;
    public string Data => Encoding.UTF8.GetString(RawData);
}
