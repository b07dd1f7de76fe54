/*
 * Contract for a byte-array queue whose content is drained in bulk.
 */
namespace Networks;

public interface IMessageQueue
{
    void Add(byte[] msg);
    void MoveTo(List<byte[]> dest);
    bool Empty();
}
