using System.Reflection;
using System.Text.Json;

namespace BusPark.Engine.Json;

/// <summary>A read failure inside a record, with the member path from the outermost record down ("Inner.B").</summary>
internal sealed class RecordPathException(string memberPath, string reason, Exception? inner)
    : JsonException(reason, inner)
{
    public string MemberPath { get; } = memberPath;
    public string Reason { get; } = reason;
}

internal static class RecordErrors
{
    /// <summary>
    /// The failure <paramref name="e"/> of reading member <paramref name="name"/>, seen from the record that holds it.
    /// The serialiser's own path of the inner read (a list index, a dictionary key) goes in between.
    /// </summary>
    public static RecordPathException AtMember(string name, Exception e)
    {
        var inner = e is JsonException { Path: ['$', .. var rest] } ? rest : "";
        return e is RecordPathException p
            ? new RecordPathException(name + inner + "." + p.MemberPath, p.Reason, p.InnerException)
            : new RecordPathException(name + inner, Reason(e), e);
    }

    /// <summary>
    /// "reason (at $.A[1].B)"; a failure outside every member (bad syntax, the wrong kind of root) gets the line and
    /// position in the text instead, which only then count from its start.
    /// </summary>
    public static string Describe(Exception e)
    {
        if (e is RecordPathException p) return $"{p.Reason} (at $.{p.MemberPath})";
        var reason = Reason(e);
        if (e is JsonException { LineNumber: { } line, BytePositionInLine: { } position })
            return FormattableString.Invariant($"{reason} (line {line + 1}, position {position + 1})");
        return reason;
    }

    /// <summary>The message without the serialiser's own path and line suffix, which would be relative to an inner read.</summary>
    static string Reason(Exception e)
    {
        while (e is TargetInvocationException { InnerException: { } inner }) e = inner;
        var text = e.Message;
        var cut = text.Length;
        foreach (var marker in (ReadOnlySpan<string>)[" Path: ", " LineNumber: ", " The unsupported member type"])
        {
            var i = text.IndexOf(marker, StringComparison.Ordinal);
            if (i >= 0 && i < cut) cut = i;
        }
        return text[..cut];
    }
}
