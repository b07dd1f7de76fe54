/*
 * Numbers a connection's states; a field left unset reads as CLOSED.
 */
namespace Networks;

public enum SOCKSTAT
{
    CLOSED = 0,
    READYFORCONNECT = 1,
    CONNECTING = 2,
    CONNECTED = 3,
    OUTOFTIMECLOSED = 4,
}
