/*
 * Checks the text format that InputScript.Parse turns into a list of timed input events, and the
 * errors it raises for malformed lines. A line holds a time in seconds, a verb and the verb's
 * arguments. Times may not fall from one line to the next, except after a wait or an advance,
 * which start the count again. The tests need no engine state: they pass a string to Parse and
 * compare the events or the exception.
 */
using Crumbhold.Engine;

namespace Crumbhold.Tests.Engine.Scripting;

public class InputScriptTests
{
    [Fact]
    public void Every_verb_reads_with_its_arguments_and_comments_and_blank_lines_are_skipped()
    {
        // Covers both line endings, leading spaces, a verb in capitals and a file name with a
        // space in it.
        var script = InputScript.Parse(
            "# a comment\n" +
            "\n" +
            "0.5 tap Play again\r\n" +
            "  1 press 320 568\n" +
            "1 move 330.5 -4\n" +
            "1.25 release 340 570\n" +
            "2 key W down\n" +
            "2 key escape up\n" +
            "3 shot out/a b.png\n" +
            "3 DUMP ui.jsonl\n" +
            "4 quit\n");
        var e = script.Events;
        Assert.Equal(9, e.Count);
        Assert.Equal(new InputScriptEvent(3, 0.5, InputScriptVerb.Tap, "Play again", 0, 0, false), e[0]);
        Assert.Equal(new InputScriptEvent(4, 1, InputScriptVerb.Press, "", 320, 568, false), e[1]);
        Assert.Equal(new InputScriptEvent(5, 1, InputScriptVerb.Move, "", 330.5f, -4, false), e[2]);
        Assert.Equal(InputScriptVerb.Release, e[3].Verb);
        // Key names are folded to lower case: "W" reads as "w". The last value is true for down
        // and false for up.
        Assert.Equal(new InputScriptEvent(7, 2, InputScriptVerb.Key, "w", 0, 0, true), e[4]);
        Assert.Equal(new InputScriptEvent(8, 2, InputScriptVerb.Key, "escape", 0, 0, false), e[5]);
        Assert.Equal(new InputScriptEvent(9, 3, InputScriptVerb.Shot, "out/a b.png", 0, 0, false), e[6]);
        Assert.Equal(InputScriptVerb.Dump, e[7].Verb);
        Assert.Equal("ui.jsonl", e[7].Argument);
        Assert.Equal(new InputScriptEvent(11, 4, InputScriptVerb.Quit, "", 0, 0, false), e[8]);
    }

    [Fact]
    public void Every_key_name_the_script_offers_reads()
    {
        // Reads the names from the parser's own list, so a name added there is covered here too.
        // Upper case goes in and the listed form must come out.
        foreach (var name in InputScript.KEY_NAMES)
            Assert.Equal(name, InputScript.Parse("0 key " + name.ToUpperInvariant() + " down").Events[0].Argument);
    }

    [Theory]
    [InlineData("1 jump 3 4", 1, "unknown verb 'jump'")]
    [InlineData("x tap Start", 1, "'x' is not a time")]
    [InlineData("-1 quit", 1, "'-1' is not a time")]
    [InlineData("NaN quit", 1, "'NaN' is not a time")]
    [InlineData("1", 1, "needs a verb")]
    [InlineData("1 tap", 1, "tap needs")]
    [InlineData("1 tap   ", 1, "tap needs")]
    [InlineData("1 press 3", 1, "press needs X and Y")]
    [InlineData("1 move 3 4 5", 1, "move needs X and Y")]
    [InlineData("1 release 3 y", 1, "'y' is not a coordinate")]
    [InlineData("1 press 1,5 2", 1, "'1,5' is not a coordinate")]
    [InlineData("1 key q down", 1, "unknown key 'q'")]
    [InlineData("1 key w", 1, "key needs")]
    [InlineData("1 key w sideways", 1, "'sideways' is neither down nor up")]
    [InlineData("1 shot", 1, "shot needs a file")]
    [InlineData("1 dump", 1, "dump needs a file")]
    [InlineData("1 quit now", 1, "quit takes no arguments")]
    [InlineData("# start\n\n2 tap Start\n1 quit", 4, "time 1 comes before the previous event's 2")]
    [InlineData("1 quit\n2 quit\n3 bogus", 3, "unknown verb 'bogus'")]
    [InlineData("1 wait", 1, "wait needs the text")]
    [InlineData("1 wait   ", 1, "wait needs the text")]
    [InlineData("1 wait Start 0", 1, "wait: '0' is not a number of seconds")]
    [InlineData("1 wait Start -5", 1, "wait: '-5' is not a number of seconds")]
    [InlineData("1 wait Start Infinity", 1, "wait: 'Infinity' is not a number of seconds")]
    [InlineData("1 wait Start 3601", 1, "wait: '3601' is not a number of seconds")]
    [InlineData("1 advance", 1, "advance needs the seconds")]
    [InlineData("1 advance 2 3", 1, "advance needs the seconds")]
    [InlineData("1 advance soon", 1, "advance: 'soon' is not a number of seconds")]
    [InlineData("1 advance 0", 1, "advance: '0' is not a number of seconds")]
    [InlineData("1 advance NaN", 1, "advance: 'NaN' is not a number of seconds")]
    [InlineData("1 advance 1e9", 1, "advance: '1e9' is not a number of seconds")]
    [InlineData("0 tap A\n2 wait B\n1 tap C\n0.5 tap D", 4, "time 0.5 comes before the previous event's 1")]
    [InlineData("3 advance 5\n1 tap C\n0 quit", 3, "time 0 comes before the previous event's 1")]
    [InlineData("1 dump a\0b.jsonl", 1, "dump: the file name holds a character no file name may have")]
    [InlineData("1 quit\n1 shot \0", 2, "shot: the file name holds a character")]
    [InlineData("1 shot out/", 1, "shot: 'out/' names a folder")]
    [InlineData("1 dump ..", 1, "dump: '..' names a folder")]
    [InlineData("1 dump a/.", 1, "dump: 'a/.' names a folder")]
    public void A_malformed_line_is_named_by_its_number(string text, int line, string message)
    {
        // Throws accepts this exact exception type only, so a format or argument error leaking out
        // of the parser fails the test.
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(text));
        Assert.Equal(line, e.Line);
        // The number is both in the Line property and at the start of the message, so a printed
        // message is enough to find the line.
        Assert.StartsWith("line " + line + ": ", e.Message);
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// The last word of a wait is its timeout only if it reads as a number and some text stands
    /// before it. So "wait 100" waits for the text "100" with the default timeout, "wait 100 5"
    /// waits for it for 5 s, and in "Play again" the last word stays part of the text. 3600 is the
    /// largest value accepted.
    /// </summary>
    public static TheoryData<string, InputScriptEvent> GoodWaitsAndAdvances => new()
    {
        { "2 wait Start", new InputScriptEvent(1, 2, InputScriptVerb.Wait, "Start", 0, 0, false, InputScript.DEFAULT_WAIT_SECONDS) },
        { "0 WAIT Play again", new InputScriptEvent(1, 0, InputScriptVerb.Wait, "Play again", 0, 0, false, InputScript.DEFAULT_WAIT_SECONDS) },
        { "0 wait Play again 12.5", new InputScriptEvent(1, 0, InputScriptVerb.Wait, "Play again", 0, 0, false, 12.5) },
        // a text that is a number names its timeout after it
        { "0 wait 100 5", new InputScriptEvent(1, 0, InputScriptVerb.Wait, "100", 0, 0, false, 5) },
        { "0 wait 100", new InputScriptEvent(1, 0, InputScriptVerb.Wait, "100", 0, 0, false, InputScript.DEFAULT_WAIT_SECONDS) },
        { "0 wait Start   3600", new InputScriptEvent(1, 0, InputScriptVerb.Wait, "Start", 0, 0, false, 3600) },
        { "1.5 advance 30", new InputScriptEvent(1, 1.5, InputScriptVerb.Advance, "", 0, 0, false, 30) },
        { "0 advance 0.25", new InputScriptEvent(1, 0, InputScriptVerb.Advance, "", 0, 0, false, 0.25) },
    };

    /// <summary>
    /// Single also fails if the one line yields more than one event.
    /// </summary>
    [Theory]
    [MemberData(nameof(GoodWaitsAndAdvances))]
    public void A_wait_and_an_advance_read_with_their_seconds(string line, InputScriptEvent expected)
        => Assert.Equal(expected, InputScript.Parse(line).Events.Single());

    /// <summary>
    /// The 0 after the wait at 6 and the 0.5 after the advance at 1 are legal, as the count
    /// restarts there. Times are kept as written and not added up, so whoever plays the script has
    /// to restart its clock at those two verbs.
    /// </summary>
    [Fact]
    public void The_lines_after_a_wait_or_an_advance_count_their_time_anew()
    {
        var e = InputScript.Parse("5 tap A\n6 wait B\n0 tap B\n1 advance 60\n0.5 dump c.jsonl\n0.5 quit").Events;
        Assert.Equal(new[] { 5, 6, 0, 1, 0.5, 0.5 }, e.Select(x => x.Time));
    }

    /// <summary>
    /// Equal times are allowed and must not be reordered: a dump before the tap and one after it
    /// show different states.
    /// </summary>
    [Fact]
    public void Events_at_the_same_time_keep_their_order()
    {
        var e = InputScript.Parse("1 dump a\n1 tap Start\n1 dump b").Events;
        Assert.Equal(new[] { "a", "Start", "b" }, e.Select(x => x.Argument));
    }
}
