/*
 * Exercises the crash reporter from Init through capture to Shutdown, judging it mainly by the
 * text of the crash file it writes. Exceptions reach it through the engine log, a failing routine,
 * another thread or an unobserved task, and the tests count record headers and look for fields
 * such as kind, type and message. Init must precede EnableExceptionCapture, which Start does in
 * that order. The Log tests need neither call; they compare the reporter's own file with the
 * engine log.
 */
using System.Text.RegularExpressions;
using System.Collections;
using System.Runtime.CompilerServices;
using Engine;
using Engine.Crash;

namespace Shell.Tests.Launch;

public class CrashReporterTests : LaunchTestBase
{
    const string AppId = "0a1b2c3d4e";

    void Start()
    {
        CrashReporter.Init(AppId);
        CrashReporter.EnableExceptionCapture();
    }

    /// <summary>
    /// A missing file reads as empty text, so a test that expects no records gets a count of 0 and
    /// no exception.
    /// </summary>
    string Records() => File.Exists(CrashReporter.CrashLogPath!) ? File.ReadAllText(CrashReporter.CrashLogPath!) : "";
    /// <summary>
    /// Multiline lets ^ match at each line start, so a header counts once and the same words in the
    /// middle of a message do not count.
    /// </summary>
    int RecordCount() => Regex.Matches(Records(), "^=== crash ", RegexOptions.Multiline).Count;

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("  ")]
    [InlineData("ab cd")]
    [InlineData("ab\ncd")]
    public void InitRejectsAMissingOrMalformedAppId(string? id)
    {
        Assert.Throws<ArgumentException>(() => CrashReporter.Init(id!));
        // A rejected id must leave the reporter uninitialised, so a later EnableExceptionCapture
        // would still be refused.
        Assert.False(CrashReporter.IsInitialized);
    }

    [Fact]
    public void CaptureNeedsInit()
    {
        Assert.Throws<InvalidOperationException>(CrashReporter.EnableExceptionCapture);
        Assert.False(CrashReporter.IsCapturing);
    }

    [Fact]
    public void AnExceptionWrittenToTheEngineLogBecomesARecordWithAllItsParts()
    {
        Start();
        // The base class points persistentDataPath into a temp folder of this test, so records of
        // other tests cannot be counted here.
        Assert.StartsWith(Path.Combine(App.persistentDataPath, "crashes", "crash-"), CrashReporter.CrashLogPath);
        // The exception is really thrown because one that is only constructed has no stack trace,
        // and the stack is checked below.
        try { Thrower.Throw("the parser gave up"); }
        catch (Exception e) { EngineLog.Exception(e); }
        var text = Records();
        Assert.Equal(1, RecordCount());
        Assert.Matches(@"=== crash \d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z", text);
        Assert.Contains($"app: {AppId}", text);
        Assert.Contains("kind: logged", text);
        Assert.Contains("type: FormatException", text);
        Assert.Contains("message: the parser gave up", text);
        Assert.Contains(nameof(Thrower.Throw), text); // the stack
    }

    public static TheoryData<string> NotCrashes => new() { "error", "warning", "info", "assert" };

    [Theory, MemberData(nameof(NotCrashes))]
    public void OtherLogLinesAreNotRecords(string kind)
    {
        Start();
        switch (kind)
        {
            // The text is shaped like an exception line but arrives as an error: the kind of log
            // call decides, not the wording.
            case "error": EngineLog.Error("InvalidOperationException: looks like one"); break;
            case "warning": EngineLog.Warning("careful"); break;
            case "info": EngineLog.Info("hello"); break;
            default: EngineLog.Assert(false, "no"); break;
        }
        Assert.Equal(0, RecordCount());
    }

    sealed class Failing : Component
    {
        public IEnumerator Body()
        {
            // The yield moves the throw out of StartRoutine and into the frame step, so it fails
            // in the engine's hands and not in the test's own call.
            yield return null;
            throw new InvalidOperationException("routine broke");
        }
    }

    [Fact]
    public void ARoutineFailureIsOneRecordThatNamesTheRoutine()
    {
        Start();
        var c = new SceneObject("Worker").AddComponent<Failing>();
        c.StartRoutine(c.Body());
        FrameDriver.Step(0.02f);
        var text = Records();
        Assert.Equal(1, RecordCount());
        Assert.Contains("message: routine broke", text);
        Assert.Contains($"context: routine of {typeof(Failing).FullName} on 'Worker'", text);
    }

    [Fact]
    public void EnablingCaptureTwiceStillRecordsEachExceptionOnce()
    {
        Start();
        // Start has already enabled capture once. A second subscription would write the exception
        // below twice.
        CrashReporter.EnableExceptionCapture();
        EngineLog.Exception(new TimeoutException("late"));
        Assert.Equal(1, RecordCount());
    }

    [Fact]
    public void AnExceptionLoggedOnAnotherThreadIsRecorded()
    {
        Start();
        var t = new Thread(() => EngineLog.Exception(new IOException("disk on fire")));
        t.Start();
        // Once Join returns, the logging call is over. The file is read straight away, so the
        // record has to be written inside that call and not queued for a later frame.
        t.Join();
        Assert.Contains("message: disk on fire", Records());
        Assert.Contains("kind: logged", Records());
    }

    [Fact]
    public void AnUnobservedTaskExceptionIsRecorded()
    {
        Start();
        // The runtime reports an unobserved fault when the task is finalised.
        for (int i = 0; i < 5 && !Records().Contains("nobody waited"); i++)
        {
            DropFaultedTaskOnly();
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
        }
        Assert.Contains("kind: unobserved task", Records());
        // This kind of record gives the type with its namespace, while the logged exception above
        // is recorded as plain FormatException.
        Assert.Contains("type: System.ArithmeticException", Records());
    }

    /// <summary>
    /// Kept out of line so that the local t dies with this frame. Inlined into the caller, the
    /// reference could keep the task alive through the collections and nothing would be reported.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void DropFaultedTaskOnly()
    {
        // The wait handle used next signals completion without touching the exception. Wait() or
        // Result would observe the fault, and the runtime would then have nothing to report.
        var t = Task.Run(() => throw new ArithmeticException("nobody waited"));
        ((IAsyncResult)t).AsyncWaitHandle.WaitOne();
    }

    [Fact]
    public void NothingIsRecordedAfterShutdownOrBeforeCapture()
    {
        CrashReporter.Init(AppId);
        // Falls between Init and capture: being initialised alone must not record anything.
        EngineLog.Exception(new Exception("before capture"));
        CrashReporter.EnableExceptionCapture();
        CrashReporter.Shutdown();
        EngineLog.Exception(new Exception("after shutdown"));
        // Passes when the folder was never created as well as when it holds no crash file.
        Assert.False(Directory.Exists(CrashReporter.Folder) && Directory.GetFiles(CrashReporter.Folder, "crash-*").Length > 0);
    }

    [Fact]
    public void RecordsStopAtTheLimitWithOneNote()
    {
        Start();
        // Ten exceptions go past the limit. The record count must stop at the limit, and the note
        // about it must appear once, not ten times.
        for (int i = 0; i < CrashReporter.MaxRecordsPerRun + 10; i++) EngineLog.Exception(new Exception("again " + i));
        Assert.Equal(CrashReporter.MaxRecordsPerRun, RecordCount());
        Assert.Single(Regex.Matches(Records(), "record limit"));
    }

    /// <summary>
    /// Each row is severity, debug mode and the expected engine log type, where null means that
    /// nothing is written anywhere. Only Verbose and Debug depend on debug mode; the other
    /// severities are written with it off.
    /// </summary>
    public static TheoryData<CrashLogSeverity, bool, LogType?> Severities => new()
    {
        { CrashLogSeverity.Verbose, false, null },
        { CrashLogSeverity.Debug, false, null },
        { CrashLogSeverity.Verbose, true, LogType.Log },
        { CrashLogSeverity.Debug, true, LogType.Log },
        { CrashLogSeverity.Info, false, LogType.Log },
        { CrashLogSeverity.Warning, false, LogType.Warning },
        { CrashLogSeverity.Error, false, LogType.Error },
    };

    [Theory, MemberData(nameof(Severities))]
    public void LogWritesItsOwnFileAndTheEngineLogAtTheSeverity(CrashLogSeverity severity, bool debug, LogType? engineType)
    {
        // Init is not called here: Log has to work without it.
        CrashReporter.DebugMode = debug;
        CrashReporter.Log(severity, "line one");
        var own = File.Exists(CrashReporter.ReporterLogPath) ? File.ReadAllLines(CrashReporter.ReporterLogPath) : Array.Empty<string>();
        if (engineType == null)
        {
            Assert.Empty(own);
            Assert.Empty(Log);
            return;
        }
        var line = Assert.Single(own);
        // The two outputs differ in form: the reporter's own file carries the severity in
        // brackets, the engine log carries a [CrashReporter] prefix and expresses the severity as
        // its log type.
        Assert.EndsWith($"[{severity}] line one", line);
        var (message, type, _) = Assert.Single(Log);
        Assert.Equal("[CrashReporter] line one", message);
        Assert.Equal(engineType, type);
    }

    [Fact]
    public void DebugModeAnnouncesEachRecordInTheEngineLog()
    {
        Start();
        CrashReporter.DebugMode = true;
        EngineLog.Exception(new KeyNotFoundException("k"));
        // The announcement is itself a warning, a kind that does not become a record, so
        // announcing cannot trigger another record.
        Assert.Contains(Lines(LogType.Warning), l => l.Contains("recorded KeyNotFoundException") && l.Contains(CrashReporter.CrashLogPath!));
    }

    static class Thrower
    {
        /// <summary>
        /// Without NoInlining the method could vanish from the stack trace, and the check for its
        /// name in the record would fail.
        /// </summary>
        [MethodImpl(MethodImplOptions.NoInlining)]
        public static void Throw(string m) => throw new FormatException(m);
    }
}
