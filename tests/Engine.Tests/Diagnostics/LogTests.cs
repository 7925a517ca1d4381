/*
 * Checks that a log line reaches string sinks, character sinks and the log file with the same
 * text, and that interpolated lines cost nothing when they need no string or are filtered out.
 * Sinks and MinLevel belong to the static Log, so the tests remove the sinks they add and put the
 * level back. The file is opened, written and closed before it is read.
 */
using Quillane.Engine.Diagnostics;

namespace Quillane.Engine.Tests.Diagnostics;

public class LogTests : EngineTestBase
{
    [Fact]
    public void Lines_reach_string_and_character_sinks_alike_and_interpolated_ones_make_nothing_for_character_sinks()
    {
        var chars = new List<string>();
        LogSpanSink spans = (level, line) => chars.Add(level + ":" + line.ToString());
        Log.AddSink(spans);
        // A fresh GUID gives the run a directory of its own, which can be deleted whole at the
        // end.
        var file = Path.Combine(Path.GetTempPath(), "quillane-log-" + Guid.NewGuid().ToString("N"), "quillane.log");
        Log.OpenFile(file);
        try
        {
            string longer = new string('长', 300);
            int n = 42;
            decimal yuan = 1234.5m;
            Log.Info($"融合 SoftCandy{n} ============ {yuan:N2} {longer}");
            Log.Warning("plain " + n);
            Log.Info("a string".AsSpan());
            string expected = $"融合 SoftCandy42 ============ 1,234.50 {longer}";
            Assert.Equal(new[] { "Info:" + expected, "Warning:plain 42", "Info:a string" }, chars);
            // The file and character sinks saw the line too, but this sink takes strings, so here
            // a string had to be made.
            Assert.Equal((LogLevel.Info, expected), Logged[0]); // the fixture's string sink sees the same text
            // Closing comes before reading, so that the lines are on disk and the file is no
            // longer held open. It also keeps file writing out of the allocation count below.
            Log.CloseFile();
            var lines = File.ReadAllLines(file);
            Assert.Equal(3, lines.Length);
            Assert.Matches(@"^\d\d:\d\d:\d\d\.\d\d\d INFO 融合 SoftCandy42", lines[0]);
            Assert.EndsWith(" WARN plain 42", lines[1]);

            // With only sinks that take characters, an interpolated line makes no string at all; filtered out, nothing is formatted.
            Log.RemoveSink(spans);
            // The fixture's sink takes strings and would cost one for each line, which would spoil
            // the count of 0.
            RemoveFixtureSink();
            LogSpanSink quiet = (_, _) => { };
            Log.AddSink(quiet);
            for (int round = 0; round < 3; round++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < 20; i++) Log.Info($"连续合成次数：{i} {yuan:F2} {longer}");
                Log.MinLevel = LogLevel.Warning;
                // Throws would raise an exception if the value in the braces were evaluated, so
                // getting past this line shows that the level is checked first.
                Log.Info($"filtered {Throws()}");
                Log.MinLevel = LogLevel.Info;
                // The first two rounds may still allocate for buffers and first use; the third has
                // to manage with what is there.
                if (round == 2) Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            }
            Log.RemoveSink(quiet);
        }
        finally
        {
            // Runs again after the close above when the test succeeds, and for the first time when
            // it fails earlier. The directory can be deleted only once the file is closed.
            Log.CloseFile();
            Directory.Delete(Path.GetDirectoryName(file)!, recursive: true);
        }
    }

    [Fact]
    public void An_interpolated_line_of_a_level_is_written_at_that_level_and_formatted_only_when_it_passes_the_filter()
    {
        var seen = new List<string>();
        LogSpanSink sink = (level, line) => seen.Add(level + ":" + line.ToString());
        Log.AddSink(sink);
        try
        {
            int n = 7;
            Log.MinLevel = LogLevel.Warning;
            Log.Write(LogLevel.Error, $"上传 {n}");
            Log.Write(LogLevel.Info, $"filtered {Throws()}");
            // At None even an Error is held back, so its value is not evaluated either.
            Log.MinLevel = LogLevel.None;
            Log.Write(LogLevel.Error, $"filtered {Throws()}");
            Assert.Equal(new[] { "Error:上传 7" }, seen);
        }
        finally
        {
            Log.MinLevel = LogLevel.Info;
            Log.RemoveSink(sink);
        }
    }

    private static int Throws() => throw new InvalidOperationException("formatted although filtered out");
}
