namespace Networks;

/// <summary>The result with which a thread pass or the socket thread ends; also the result of close events.</summary>
public enum SocketStatus
{
    SocketOk = 0,
    SocketWriteException_1 = -1,
    SocketWriteException_2 = -2,
    SocketReadErrorExcept_3 = -3,
    SocketReadErrorExcept_4 = -4,
    SocketErrorNormal = -5,
    SocketSelectError = -6,
    SocketNULLPointError = -7,
    SocketWriteErrorCode = -8,
    SocketIsNoConnected = -9,
    SocketConnecting = -10,
    SocketConnectOutOfTime = -11,
}
