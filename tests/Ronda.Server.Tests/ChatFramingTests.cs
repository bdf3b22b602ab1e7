/*
 * Checks how raw chat bytes are cut into lines and how a read that stops inside a UTF-8 character
 * is recognised. Both functions work on plain byte spans, so no server or connection is needed.
 * The first test calls NextLineLength again and again, as a reader of a stream would, until it
 * reports no further line.
 */
using System.Text;
using Ronda.Server.Chat;

namespace Ronda.Server.Tests;

public sealed class ChatFramingTests
{
    /// <summary>
    /// In the first row the keyword ends a line, but the text after it waits, since the data is not
    /// drained. In the second the sender's prefix marks where "hi" stops. In the fifth the prefix
    /// occurs again as the receiver and must not split the line.
    /// </summary>
    public static TheoryData<string, string, bool, string[]> Cases() => new()
    {
        // data, prefix, drained, expected lines (the rest stays pending)
        { "57:##:Ana:##:T:##:NULL:##:REGISTRACIONUSUARIOCHAT57:##:Ana:##:60:##:Bo:##:hi", "", false, ["57:##:Ana:##:T:##:NULL:##:REGISTRACIONUSUARIOCHAT"] },
        { "57:##:Ana:##:60:##:Bo:##:hi57:##:Ana:##:60:##:Bo:##:again", "57:##:Ana:##:", true, ["57:##:Ana:##:60:##:Bo:##:hi", "57:##:Ana:##:60:##:Bo:##:again"] },
        { "57:##:Ana:##:60:##:Bo:##:partial", "57:##:Ana:##:", false, [] },
        { "57:##:Ana:##:NULL:##:NULL:##:VALIDATECONNECT57:##:Ana:##:60:##:Bo:##:x", "57:##:Ana:##:", true, ["57:##:Ana:##:NULL:##:NULL:##:VALIDATECONNECT", "57:##:Ana:##:60:##:Bo:##:x"] },
        { "57:##:Ana:##:57:##:Ana:##:to myself", "57:##:Ana:##:", true, ["57:##:Ana:##:57:##:Ana:##:to myself"] },
        { "no separator at all", "", true, ["no separator at all"] },
        { "", "", true, [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Lines_end_at_keywords_at_the_next_line_start_or_where_the_data_ends(string data, string prefix, bool drained, string[] expected)
    {
        var bytes = Encoding.UTF8.GetBytes(data);
        var p = Encoding.UTF8.GetBytes(prefix);
        var lines = new List<string>();
        // Lengths are in bytes, so the offset moves through the encoded data; a length of 0 ends
        // the loop and leaves the rest pending.
        var offset = 0;
        int length;
        while ((length = ChatFraming.NextLineLength(bytes.AsSpan(offset), p, drained)) > 0)
        {
            lines.Add(Encoding.UTF8.GetString(bytes, offset, length));
            offset += length;
        }
        Assert.Equal(expected, lines);
    }

    [Theory]
    [InlineData("hola", 0, false)]
    [InlineData("año", 0, false)]
    [InlineData("añ", 1, true)]     // "ñ" without its second byte
    [InlineData("€", 1, true)]      // three-byte character cut after two
    [InlineData("€", 2, true)]
    [InlineData("😀", 1, true)]     // four-byte character cut after three
    [InlineData("😀", 0, false)]
    [InlineData("", 0, false)]
    public void Data_that_stops_inside_a_character_is_seen_as_cut(string text, int dropLast, bool cut)
    {
        // dropLast removes bytes, not characters: "añ" is three bytes, and without the last one it
        // ends on the first half of "ñ".
        var bytes = Encoding.UTF8.GetBytes(text);
        Assert.Equal(cut, ChatFraming.EndsInsideCharacter(bytes.AsSpan(0, bytes.Length - dropLast)));
    }
}
