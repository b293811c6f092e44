/*
 * Checks how InputScript turns script text into steps and how it refuses bad lines. One long
 * script covers the accepted forms, and its steps are then checked by index, so a line added in
 * the middle shifts the later indexes. The theory feeds faulty scripts and expects an
 * InputScriptException whose message starts with the line number. Load reports an unreadable file
 * with the same exception type.
 */
using System.Numerics;
using Engine;
using Korin.Player.Replay;

namespace Player.Tests;

public class InputScriptTests
{
    /// <summary>
    /// Stands for the script's folder: a relative screenshot path is resolved against it.
    /// </summary>
    const string Base = "/scripts";

    [Fact]
    public void EveryActionIsRead()
    {
        var script = InputScript.Parse("""
            # a comment, then a blank line

            10 move 100 50.5
            10 press
            12 release 120 60 right
            20 click 300 200 middle
            20 click-on Log in
            21 scroll -2.5
            30 keydown LeftShift
            31 keyup leftshift
            32 key Enter
            33 key 7
            34 key 65
            40 text  héllo, 世界 !
            50 screenshot shots/lobby.png
            when demo: screen lobby
            +0 key F5
            +60 quit
            """, Base);
        var s = script.Steps;
        // The script has 18 lines; the comment and the blank one make no step, which leaves 16.
        Assert.Equal(16, s.Count);
        Assert.Equal((10, ReplayAction.Move, new Vector2(100, 50.5f)), (s[0].Frame, s[0].Action, s[0].Position!.Value));
        // Without coordinates the position is null, not 0,0, and the button falls back to 0, the
        // left one. Right is 1 and middle 2, as the next lines show.
        Assert.Equal((ReplayAction.Press, (Vector2?)null, 0), (s[1].Action, s[1].Position, s[1].Button));
        Assert.Equal((ReplayAction.Release, new Vector2(120, 60), 1), (s[2].Action, s[2].Position!.Value, s[2].Button));
        Assert.Equal((ReplayAction.Click, 2), (s[3].Action, s[3].Button));
        Assert.Equal((ReplayAction.ClickOn, "Log in"), (s[4].Action, s[4].Text));
        Assert.Equal((ReplayAction.Scroll, -2.5f), (s[5].Action, s[5].Amount));
        Assert.Equal((int)KeyCode.LeftShift, s[6].Key);
        // The script writes "leftshift" here and "LeftShift" one line earlier; both give the same
        // key, so case does not matter in key names.
        Assert.Equal((ReplayAction.KeyUp, (int)KeyCode.LeftShift), (s[7].Action, s[7].Key));
        Assert.Equal((ReplayAction.Key, (int)KeyCode.Enter), (s[8].Action, s[8].Key));
        Assert.Equal((int)KeyCode.Alpha7, s[9].Key); // a digit is the digit's key, a longer number a key code
        Assert.Equal((int)KeyCode.A, s[10].Key);
        Assert.Equal(" héllo, 世界 !", s[11].Text); // typed as written after the one separating space
        // GetFullPath is applied to the expected value too, because the full form of "/scripts"
        // differs between platforms.
        Assert.Equal(Path.GetFullPath(Path.Combine(Base, "shots/lobby.png")), s[12].Text);
        Assert.Equal((ReplayAction.When, "demo: screen lobby"), (s[13].Action, s[13].Text));
        // After a "when" line Frame holds the distance from it, not a frame number, and Relative
        // tells the two apart. +0 is allowed, although an absolute frame starts at 1.
        Assert.Equal((true, 0, true, 60), (s[14].Relative, s[14].Frame, s[15].Relative, s[15].Frame));
        Assert.Equal((ReplayAction.Key, (int)KeyCode.F5, ReplayAction.Quit, 18), (s[14].Action, s[14].Key, s[15].Action, s[15].Line));
    }

    /// <summary>
    /// Some rows mark less obvious limits: 99999999999 does not fit an int, and NaN is refused
    /// although it parses as a float. Frames may not run backwards, whether absolute (5 after 9) or
    /// relative (+1 after +4), and once a "when" has appeared an absolute frame is refused.
    /// </summary>
    [Theory]
    [InlineData("line 1: a step starts with its frame", "move 1 2")]
    [InlineData("line 1: a step starts with its frame", "0 quit")]
    [InlineData("line 1: a step starts with its frame", "-5 quit")]
    [InlineData("line 1: a step starts with its frame", "99999999999 quit")]
    [InlineData("line 1: the frame needs an action", "12")]
    [InlineData("line 1: unknown action 'jump'", "12 jump")]
    [InlineData("line 1: move takes X Y", "12 move 3")]
    [InlineData("line 1: 'a b' is not a pointer position", "12 move a b")]
    [InlineData("line 1: 'NaN 3' is not a pointer position", "12 move NaN 3")]
    [InlineData("line 1: click takes X Y [button]", "12 click")]
    [InlineData("line 1: unknown mouse button 'thumb'", "12 press 1 2 thumb")]
    [InlineData("line 1: press takes [X Y] [left|right|middle]", "12 press 1 2 left right")]
    [InlineData("line 1: scroll takes one number", "12 scroll up")]
    [InlineData("line 1: unknown key 'Hyper'", "12 key Hyper")]
    [InlineData("line 1: key number 900 is not from 1 to 511", "12 key 900")]
    [InlineData("line 1: key takes one key name or number", "12 key A B")]
    [InlineData("line 1: text needs the characters to type", "12 text")]
    [InlineData("line 1: screenshot needs a file name", "12 screenshot")]
    [InlineData("line 1: click-on needs a widget's name or text", "12 click-on")]
    [InlineData("line 1: quit takes nothing", "12 quit now")]
    [InlineData("line 2: frame 5 comes after frame 9", "9 key A\n5 key B")]
    [InlineData("line 1: when needs the log text to wait for", "when")]
    [InlineData("line 2: after a 'when' line, frames are counted from it", "when ready\n40 quit")]
    [InlineData("line 1: a +N frame needs a 'when' line before it", "+3 quit")]
    [InlineData("line 3: frame 1 comes after frame 4", "when ready\n+4 key A\n+1 key B")]
    public void BadLinesAreRefusedWithTheirNumber(string message, string text)
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(text, Base));
        // Compares only the beginning, so a message may go on with further advice without breaking
        // a row.
        Assert.StartsWith(message, e.Message);
    }

    [Fact]
    public void AMissingFileIsAScriptError()
    {
        // The failed read arrives as a script error that names the path, so a caller needs to
        // catch only one exception type.
        var e = Assert.Throws<InputScriptException>(() => InputScript.Load("/nonexistent/korin/flow.txt"));
        Assert.Contains("cannot read input script '/nonexistent/korin/flow.txt'", e.Message);
    }
}
