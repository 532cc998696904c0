using System.Text;

namespace VexaLib.Framework.Diagnostics;

/// <summary>The scratch of one thread's object dumps: the text and the path of objects being written.</summary>
internal sealed class DumpBuffer
{
    public StringBuilder Text { get; } = new(1024);

    /// <summary>The objects from the dumped root down to the one being written, to catch an object met inside itself.</summary>
    public List<object> Path { get; } = [];
}
