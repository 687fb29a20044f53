namespace Com.Tarsk.Framework.Net;

/// <summary>The shared event ids. The class name's spelling is part of the Lua interface.</summary>
public class Protocal
{
    /// <summary>The socket connected; body "connect".</summary>
    public const int Connect = 101;

    /// <summary>The socket failed and was closed; body = the error text.</summary>
    public const int Exception = 102;

    /// <summary>The peer closed the socket; body "bytesRead &lt; 1".</summary>
    public const int Disconnect = 103;

    /// <summary>The first id routed to "OnHttpCallBack"; HTTP request keys start here.</summary>
    public const int HttpBegin = 9000;
}
