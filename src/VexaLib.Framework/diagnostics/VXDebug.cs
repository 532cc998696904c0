using System.Collections;
using System.Globalization;
using System.Reflection;
using Vexa.Engine;
using VexaLib.Framework.Update;

namespace VexaLib.Framework.Diagnostics;

/// <summary>
/// Development helpers: an object graph as indented text, simple timing marks and formatted errors. Main thread:
/// the timing marks belong to the current engine host; one text builder of the calling thread serves every dump,
/// so the dump is not reentrant.
/// </summary>
public static class VXDebug
{
    [ThreadStatic] private static DumpBuffer? s_dump;

    private static VXDebugTimers Timers => EngineHost.Current.Services.GetOrAdd(static _ => new VXDebugTimers());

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
        var state = s_dump ??= new DumpBuffer();
        var text = state.Text.Clear();
        state.Path.Clear();
        text.Append("Dump: ").Append(hint).Append("\n{\n");
        DumpValue(state, obj, 2, true);
        text.Append('}');
        return text.ToString();
    }

    /// <summary>Does nothing.</summary>
    public static void Dump(object? obj, string? hint)
    {
    }

    /// <summary>Records the engine's real time since start-up at <paramref name="index"/>, growing the marks as needed.</summary>
    public static void TimeStart(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        var state = Timers;
        while (index >= state.Marks.Length)
        {
            var grown = new float[state.Marks.Length * 2];
            state.Marks.CopyTo(grown, 0);
            state.Marks = grown;
        }
        state.Marks[index] = (float)Time.RealtimeSinceStartup;
    }

    /// <summary>Seconds of real time since <see cref="TimeStart"/> at <paramref name="index"/>; <paramref name="msg"/> is not used.</summary>
    public static float TimeEnd(int index, string? msg) => (float)Time.RealtimeSinceStartup - Timers.Marks[index];

    /// <summary>Raises an error whose message is <paramref name="msg"/> formatted with <paramref name="args"/>.</summary>
    /// <exception cref="InvalidOperationException">Always.</exception>
    public static void Error(string msg, params object?[]? args) =>
        throw new InvalidOperationException(args is { Length: > 0 } ? string.Format(CultureInfo.InvariantCulture, msg, args) : msg);

    private static void DumpValue(DumpBuffer state, object? value, int indent, bool writeIndent)
    {
        if (value == null)
        {
            Line(state, indent, writeIndent, "null");
            return;
        }
        var type = value.GetType();
        if (type.IsValueType || value is string)
        {
            Line(state, indent, writeIndent, TextOf(value));
            return;
        }
        if (!type.IsClass)
        {
            state.Text.Append(TextOf(value));
            return;
        }
        if (IsOnPath(state, value))
        {
            Indent(state, indent, writeIndent);
            state.Text.Append('<').Append(type.Name).Append(">{ ... }\n");
            return;
        }
        state.Path.Add(value);
        var child = indent + 2;
        if (value is IList list)
        {
            Line(state, indent, writeIndent, "[");
            for (var i = 0; i < list.Count; i++)
            {
                Indent(state, child, true);
                state.Text.Append(i.ToString(CultureInfo.InvariantCulture)).Append(" = ");
                DumpValue(state, list[i], child, false);
            }
            Line(state, indent, true, "]");
        }
        else if (value is IDictionary dictionary)
        {
            Indent(state, indent, writeIndent);
            state.Text.Append('<').Append(type.Name).Append(">{\n");
            foreach (DictionaryEntry entry in dictionary)
            {
                Indent(state, child, true);
                state.Text.Append(TextOf(entry.Key)).Append(" = ");
                DumpValue(state, entry.Value, child, false);
            }
            Line(state, indent, true, "}");
        }
        else
        {
            Indent(state, indent, writeIndent);
            state.Text.Append('<').Append(type.Name).Append('>');
            var fields = type.GetFields(BindingFlags.Public | BindingFlags.Instance);
            if (fields.Length == 0)
            {
                state.Text.Append("{ ").Append(TextOf(value)).Append(" }\n");
            }
            else
            {
                state.Text.Append("{\n");
                foreach (var field in fields)
                {
                    Indent(state, child, true);
                    state.Text.Append(field.Name).Append(" = ");
                    DumpValue(state, field.GetValue(value), child, false);
                }
                Line(state, indent, true, "}");
            }
        }
        state.Path.RemoveAt(state.Path.Count - 1);
    }

    private static bool IsOnPath(DumpBuffer state, object value)
    {
        foreach (var on in state.Path)
        {
            if (ReferenceEquals(on, value)) return true;
        }
        return false;
    }

    private static string TextOf(object value) => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";

    private static void Line(DumpBuffer state, int indent, bool writeIndent, string text)
    {
        Indent(state, indent, writeIndent);
        state.Text.Append(text).Append('\n');
    }

    private static void Indent(DumpBuffer state, int indent, bool writeIndent)
    {
        if (writeIndent) state.Text.Append(' ', 2 * indent);
    }
}
