namespace VexaLib.Framework.Net;

/// <summary>
/// A connection's receive storage and the decoding of what is read into it. A short decoded text stays where it
/// arrived (its message holds that slice, see <see cref="FrameDecoder.HeldTextLimit"/>), so later reads go on into
/// the free tail, and a storage that fills up while messages may hold slices of it is left to them: the unread bytes
/// start a new storage of the same size instead of being moved over what the messages hold. Short texts thus cost
/// no array and no copy of their own. One thread at a time (a socket's receive thread).
/// </summary>
internal sealed class ReceiveBuffer(FrameDecoder decoder)
{
    // Whether messages decoded since the storage was last compacted or renewed may hold slices of it.
    private bool _held;

    /// <summary>The storage: read into its free tail (<see cref="ByteArray.Len"/> onwards), then <see cref="Decode"/>.</summary>
    public ByteArray Storage { get; } = new(NetworkConfig.RECV_BUF_SIZE);

    /// <summary>
    /// Makes room for the next read when the storage is full: the unread bytes move to the start (of a new storage
    /// while messages may hold this one), or, when one frame fills the whole storage, the storage doubles. True when
    /// it doubled.
    /// </summary>
    public bool MakeRoom()
    {
        if (!Storage.IsFull()) return false;
        if (Storage.GetPos() == 0)
        {
            Storage.AutoExpand(true, 0);
            return true;
        }
        if (_held) Storage.Renew();
        else Storage.Shrink();
        _held = false;
        return false;
    }

    /// <summary>Decodes the whole frames among the unread bytes and, unless one was malformed, reads past them.</summary>
    public FrameReadResult Decode(List<NetMessage> messages, List<string> bodyErrors)
    {
        var result = decoder.Decode(new ArraySegment<byte>(Storage.GetBuf(), Storage.GetPos(), Storage.GetAvailable()), messages, bodyErrors);
        _held |= decoder.InputHeld;
        if (result.Error == null) Storage.Offset(result.Consumed);
        return result;
    }

    /// <summary>After the messages of a read are handed on: drops the bytes read, unless messages may hold them.</summary>
    public void Compact()
    {
        if (!_held) Storage.Shrink();
    }
}
