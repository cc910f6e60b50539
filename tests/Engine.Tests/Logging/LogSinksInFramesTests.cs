/*
 * Runs the terminal and file sinks together with a HeadlessHost and checks that log lines reach
 * both in order and off the main thread. Some tests log inside this process, from a component or
 * from other threads, and read the Screen and the log file. Others start a probe process, because
 * a kill or an unhandled crash would take the test run with it. The sinks hang on the static
 * ConsoleLog, so Dispose has to detach them.
 */
using System.Diagnostics;
using System.Text;
using Engine.Hosting;
using Engine.Logging;
using Engine.Scenes;
using Engine.Storage;
using Engine.Tests.Storage;
using Tests.Shared;

namespace Engine.Tests.Logging;

/// <summary>
/// The terminal and file sinks as the app runs them: their lines wait for the frame's commit and are written by
/// its writer thread, so what a frame logged is out once the next frame starts, and a kill or a crash loses none of it.
/// </summary>
public sealed class LogSinksInFramesTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly Screen _screen = new();
    private readonly TerminalLogSink _terminal;
    private readonly FileLogSink _file;
    private readonly HeadlessHost _host;

    public LogSinksInFramesTests()
    {
        EngineState.ResetForTests();
        _host = new HeadlessHost();
        // One writer for both streams, as a terminal shows them.
        _terminal = new TerminalLogSink(_screen, _screen, colourOutput: false, colourErrors: false);
        _file = new FileLogSink(_folder.File("game.log"));
        ConsoleLog.AddSink(_terminal);
        ConsoleLog.AddSink(_file);
    }

    public void Dispose()
    {
        // The sinks are taken off the log before the file is disposed, so nothing is logged into a
        // closed sink, and the folder goes last, once the file in it is closed.
        ConsoleLog.RemoveSink(_terminal);
        ConsoleLog.RemoveSink(_file);
        _file.Dispose();
        _host.Dispose();
        EngineState.ResetForTests();
        _folder.Dispose();
    }

    [Fact]
    public void A_frames_lines_are_written_off_the_main_thread_in_order_by_the_next_frames_start()
    {
        new Node("logger").AddComponent<Logger>();

        _host.Step();
        // What the next frame's start waits for.
        FrameCommit.WaitUntilWritten();

        Assert.Equal("one\n<two>\nthree\n", _screen.Text);
        // The test's own thread is the main thread here, so its id must not be among those that
        // wrote to the screen.
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, _screen.Threads);
        // The file keeps the colour tags that the terminal drops; the text <two> is no known tag
        // and stays in both.
        Assert.Equal(["[Info] one", "[Warning] <color=red><two></color>", "[Info] three"], FileLines());
    }

    [Fact]
    public void Lines_from_several_threads_between_frames_come_out_without_a_frame_in_the_order_they_were_logged()
    {
        ConsoleLog.Info("main 1");
        // Each worker is joined before the next line is logged, which fixes the order the two
        // outputs must show.
        OnAnotherThread(() => ConsoleLog.Info("worker 1"));
        ConsoleLog.Error("main 2");
        OnAnotherThread(() => ConsoleLog.Warning("worker 2"));

        // No frame is stepped, so the lines arrive at a time of the writer's choosing. The loop
        // polls for all four and gives up after 20 seconds, which turns a lost line into a failed
        // comparison instead of a hang.
        var watch = Stopwatch.StartNew();
        while (FileLines().Length < 4 && watch.Elapsed < TimeSpan.FromSeconds(20))
        {
            Thread.Sleep(5);
        }

        Assert.Equal("main 1\nworker 1\nmain 2\nworker 2\n", _screen.Text);
        Assert.Equal(["[Info] main 1", "[Info] worker 1", "[Error] main 2", "[Warning] worker 2"], FileLines());
    }

    [Fact]
    public void A_finished_frames_line_is_on_the_terminal_and_in_the_file_of_a_killed_process()
    {
        // The probe is killed once it has reported "stepped", so it gets no orderly shutdown in
        // which to write its lines; they must be out already.
        var before = Probe.RunAndKillAfter("stepped", "log", _folder.Path, "kill");

        Assert.Equal(["line of frame 1"], before);
        Assert.EndsWith(" [Info] line of frame 1", Assert.Single(ProbesLogLines()));
    }

    [Fact]
    public void An_unhandled_exception_on_another_thread_still_gets_the_lines_before_it_out()
    {
        var (exitCode, output, errors) = Probe.RunToEnd("log", _folder.Path, "crash");

        // The exit code and the error text prove that the process really crashed, without which
        // the line check would say little.
        Assert.NotEqual(0, exitCode);
        Assert.Equal("line before the crash\n", output);
        Assert.Contains("the probe's crash", errors, StringComparison.Ordinal);
        Assert.EndsWith(" [Info] line before the crash", Assert.Single(ProbesLogLines()));
    }

    // The probe's log file is named after its own product name.
    private string[] ProbesLogLines() => File.ReadAllLines(Assert.Single(Directory.GetFiles(_folder.File("logs"), "*.log")));

    // The file's lines without their times.
    private string[] FileLines() =>
        [.. File.ReadAllLines(_file.FilePath).Select(line => line[(line.IndexOf(' ', StringComparison.Ordinal) + 1)..])];

    private static void OnAnotherThread(Action work)
    {
        var thread = new Thread(() => work());
        thread.Start();
        thread.Join();
    }

    /// <summary>
    /// Logs through two levels in one update, so the order has to hold across the terminal's output
    /// and error streams, which are one Screen here.
    /// </summary>
    private sealed class Logger : Component
    {
        protected override void Update()
        {
            ConsoleLog.Info("one");
            ConsoleLog.Warning("<color=red><two></color>");
            ConsoleLog.Info("three");
        }
    }

    /// <summary>A terminal: what was written to it, and the threads that wrote.</summary>
    private sealed class Screen : TextWriter
    {
        /// <summary>
        /// Also the lock for both fields: the sink's writer thread adds to them while the test
        /// reads.
        /// </summary>
        private readonly StringBuilder _text = new();
        private readonly HashSet<int> _threads = [];

        public override Encoding Encoding => Encoding.UTF8;

        public string Text
        {
            get
            {
                lock (_text)
                {
                    return _text.ToString();
                }
            }
        }

        public int[] Threads
        {
            get
            {
                lock (_text)
                {
                    // A copy, so the caller can go through the ids without the lock while writing
                    // continues.
                    return [.. _threads];
                }
            }
        }

        /// <summary>
        /// Passed on to the span overload, so that there is one place that takes the lock and notes
        /// the thread.
        /// </summary>
        public override void Write(char value) => Write([value]);

        public override void Write(ReadOnlySpan<char> buffer)
        {
            lock (_text)
            {
                _text.Append(buffer);
                _threads.Add(Environment.CurrentManagedThreadId);
            }
        }
    }
}
