/*
 * Plays parsed input scripts through InputReplay frame by frame and checks what the engine's Input
 * reports and when the replay asks to quit. A frame means: Apply puts the due steps into Input,
 * the test reads Input, then the host steps on. "when" lines are met by engine log lines, so a
 * running HeadlessHost and EngineLog stand behind each test.
 */
using System.Numerics;
using Engine;
using Korin.Player.Replay;

namespace Player.Tests;

public class InputReplayTests
{
    [Fact]
    public void StepsReachInputAtTheirFramesAndWhenWaitsForItsLogLine()
    {
        using var host = new HeadlessHost();
        using var replay = new InputReplay(InputScript.Parse("""
            2 click 40 30
            3 text ok
            when stage two
            +2 key Enter
            +3 quit
            """, "/"));
        var seen = new List<string>();
        // The limit of 12 ends the loop if the quit never comes; the script should finish by frame
        // 9.
        for (int frame = 1; frame <= 12 && !replay.QuitRequested; frame++)
        {
            replay.Apply(frame);
            if (Input.GetMouseButtonDown(0)) seen.Add($"{frame} down at {Input.mousePosition}");
            if (Input.GetMouseButtonUp(0)) seen.Add($"{frame} up");
            if (Input.inputString.Length > 0) seen.Add($"{frame} typed {Input.inputString}");
            if (Input.GetKeyDown(KeyCode.Enter)) seen.Add($"{frame} enter");
            // Logged after Apply has run for frame 6, and still counted as frame 6: "+2" falls on
            // 8 and "+3" on 9.
            if (frame == 6) EngineLog.Info("the game reached stage two");
            host.Step();
        }
        // A click within one frame shows held for a frame, then released; the key waits for the line seen at frame 6.
        Assert.Equal(new[] { $"2 down at {new Vector2(40, 30)}", "3 up", "3 typed ok", "8 enter" }, seen);
        Assert.True(replay.QuitRequested);
        Assert.True(replay.Finished);
    }

    [Fact]
    public void ALogLineBeforeItsWhenIsReachedStillCounts()
    {
        using var host = new HeadlessHost();
        // The steps stay in order, so although "+1" is due at frame 1, the quit has to wait behind
        // the move at frame 5.
        using var replay = new InputReplay(InputScript.Parse("5 move 1 1\nwhen early\n+1 quit", "/"));
        EngineLog.Info("early bird");
        for (int frame = 1; frame <= 5; frame++) replay.Apply(frame);
        // The line came at frame 0, so "+1" is long due once the step before it has run.
        Assert.True(replay.QuitRequested);
    }

    [Fact]
    public void AWhenThatWaitsLongSaysSoInTheLog()
    {
        using var host = new HeadlessHost();
        using var replay = new InputReplay(InputScript.Parse("when never comes\n+1 quit", "/"));
        // The wait starts at frame 1, so reports fall at 1 + N and 1 + 2N, where N is
        // WaitReportFrames. Running through frame 2N + 1 just includes the second one.
        for (int frame = 1; frame <= 2 * InputReplay.WaitReportFrames + 1; frame++) replay.Apply(frame);
        Assert.Equal(2, host.Count("still waiting for 'never comes' (line 1, since frame 1)"));
        Assert.False(replay.QuitRequested);
    }
}
