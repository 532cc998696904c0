using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;
using Vexa.Engine;
using VexaLib.Framework.Update;

namespace VexaLib.Framework.Diagnostics;

/// <summary>
/// Development helpers: an object graph as indented text, simple timing marks and formatted errors. Main thread
/// only: one shared text builder serves every dump, so the dump is not reentrant.
/// </summary>
public static class VXDebug
{
    private static readonly StringBuilder _text = new(1024);
    private static readonly List<object> _path = [];
    private static float[] _time = new float[16];

    /// <summary>
    /// The dump of <paramref name="obj"/>: "Dump: " + <paramref name="hint"/> + "\n{\n", the value at indent 2, "}".
    /// Values, strings and null give their text; lists their elements by index; dictionaries their entries by key;
    /// other objects "&lt;Type&gt;" and their public fields in declaration order. An object met again inside itself
    /// is written as "&lt;Type&gt;{ ... }" instead of being followed round for ever. An object of the interpreter domain
    /// (<see cref="InterpretedCodeLoader"/>) is not dumped: the answer is "dll code use Dumper.dump instead!".
    /// </summary>
    public static string DumpAsString(object? obj, string? hint)
    {
        if (InterpretedCodeLoader.IsInterpreted(obj)) return "dll code use Dumper.dump instead!";
        _text.Clear();
        _path.Clear();
        _text.Append("Dump: ").Append(hint).Append("\n{\n");
        DumpValue(obj, 2, true);
        _text.Append('}');
        return _text.ToString();
    }

    /// <summary>Does nothing.</summary>
    public static void Dump(object? obj, string? hint)
    {
    }

    /// <summary>Records the engine's real time since start-up at <paramref name="index"/>, growing the marks as needed.</summary>
    public static void TimeStart(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        while (index >= _time.Length)
        {
            var grown = new float[_time.Length * 2];
            _time.CopyTo(grown, 0);
            _time = grown;
        }
        _time[index] = (float)Time.RealtimeSinceStartup;
    }

    /// <summary>Seconds of real time since <see cref="TimeStart"/> at <paramref name="index"/>; <paramref name="msg"/> is not used.</summary>
    public static float TimeEnd(int index, string? msg) => (float)Time.RealtimeSinceStartup - _time[index];

    /// <summary>Raises an error whose message is <paramref name="msg"/> formatted with <paramref name="args"/>.</summary>
    /// <exception cref="InvalidOperationException">Always.</exception>
    public static void Error(string msg, params object?[]? args) =>
        throw new InvalidOperationException(args is { Length: > 0 } ? string.Format(CultureInfo.InvariantCulture, msg, args) : msg);

    private static void DumpValue(object? value, int indent, bool writeIndent)
    {
        if (value == null)
        {
            Line(indent, writeIndent, "null");
            return;
        }
        var type = value.GetType();
        if (type.IsValueType || value is string)
        {
            Line(indent, writeIndent, TextOf(value));
            return;
        }
        if (!type.IsClass)
        {
            _text.Append(TextOf(value));
            return;
        }
        if (IsOnPath(value))
        {
            Indent(indent, writeIndent);
            _text.Append('<').Append(type.Name).Append(">{ ... }\n");
            return;
        }
        _path.Add(value);
        var child = indent + 2;
        if (value is IList list)
        {
            Line(indent, writeIndent, "[");
            for (var i = 0; i < list.Count; i++)
            {
                Indent(child, true);
                _text.Append(i.ToString(CultureInfo.InvariantCulture)).Append(" = ");
                DumpValue(list[i], child, false);
            }
            Line(indent, true, "]");
        }
        else if (value is IDictionary dictionary)
        {
            Indent(indent, writeIndent);
            _text.Append('<').Append(type.Name).Append(">{\n");
            foreach (DictionaryEntry entry in dictionary)
            {
                Indent(child, true);
                _text.Append(TextOf(entry.Key)).Append(" = ");
                DumpValue(entry.Value, child, false);
            }
            Line(indent, true, "}");
        }
        else
        {
            Indent(indent, writeIndent);
            _text.Append('<').Append(type.Name).Append('>');
            var fields = type.GetFields(BindingFlags.Public | BindingFlags.Instance);
            if (fields.Length == 0)
            {
                _text.Append("{ ").Append(TextOf(value)).Append(" }\n");
            }
            else
            {
                _text.Append("{\n");
                foreach (var field in fields)
                {
                    Indent(child, true);
                    _text.Append(field.Name).Append(" = ");
                    DumpValue(field.GetValue(value), child, false);
                }
                Line(indent, true, "}");
            }
        }
        _path.RemoveAt(_path.Count - 1);
    }

    private static bool IsOnPath(object value)
    {
        foreach (var on in _path)
        {
            if (ReferenceEquals(on, value)) return true;
        }
        return false;
    }

    private static string TextOf(object value) => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";

    private static void Line(int indent, bool writeIndent, string text)
    {
        Indent(indent, writeIndent);
        _text.Append(text).Append('\n');
    }

    private static void Indent(int indent, bool writeIndent)
    {
        if (writeIndent) _text.Append(' ', 2 * indent);
    }
}
