using System.Buffers.Binary;
using System.Text;

namespace VexaLib.Framework.Tests.Net;

/// <summary>Client frames written by hand, for talking to the server without the client.</summary>
internal static class Frames
{
    /// <summary>A plain JSON request: length word, index, opcode, 16-bit counted name and parameters.</summary>
    public static byte[] JsonRequest(int index, int opcode, string function, string parameters)
    {
        var name = Encoding.UTF8.GetBytes(function);
        var args = Encoding.UTF8.GetBytes(parameters);
        var frame = new byte[16 + name.Length + args.Length];
        BinaryPrimitives.WriteInt32BigEndian(frame, frame.Length - 4);
        BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(4), index);
        BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(8), opcode);
        BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(12), (ushort)name.Length);
        name.CopyTo(frame, 14);
        BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(14 + name.Length), (ushort)args.Length);
        args.CopyTo(frame, 16 + name.Length);
        return frame;
    }
}
