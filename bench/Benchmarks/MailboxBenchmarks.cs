using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using TwinTiles.Engine;
using TwinTiles.Lobby;
using TwinTiles.Social;

namespace TwinTiles.Benchmarks;

/// <summary>
/// Frames of the open mailbox holding 60 messages whose shown rows count down once a second. With days left a row's
/// text changes once an hour at most, so a steady frame allocates nothing for it; with minutes left every shown row
/// rewrites its text each second, and those writes are what a frame allocates. Two seconds of frames per operation.
/// </summary>
[MemoryDiagnoser]
public class MailboxBenchmarks
{
    private const int Frames = 120;
    private const int Messages = 60;

    private HeadlessHost _host = null!;

    /// <summary>True: the messages run out within the hour (minutes and seconds shown); false: days are left.</summary>
    [Params(false, true)]
    public bool SecondsShown { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = BenchWorld.Start(now =>
        {
            // Heart messages last 7 days: sent 7 days less 30 minutes ago they have minutes left, sent now, days.
            long sent = SecondsShown ? now - (7L * 24 * 60 - 30) * 60_000 : now;
            var set = new StringBuilder();
            for (int i = 1; i <= Messages; i++)
            {
                if (i > 1) set.Append(',');
                set.Append(CultureInfo.InvariantCulture, $"\"{i}\":{{\"id\":\"{i}\",\"sender\":\"0\",\"tm\":\"{sent - i * 1000}\",\"m_type\":\"1\",\"item_ids\":\"5:0:1\"}}");
            }
            return "\"message_set\":{" + set + "}";
        });
        PopupManager.Instance.Show<PopupMessageBox>(p => p.SetInfo(), null, null, false);
        // A first pass, so that every text and list the ticks need has been made once.
        for (int i = 0; i < Frames * 3; i++) _host.Step();
        if (PopupManager.Instance.topPopup is not PopupMessageBox box || box.Table!.ShownCells<MessageBoxCell>().Count() < 4)
            throw new InvalidOperationException("the mailbox did not open with its rows");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(OperationsPerInvoke = Frames)]
    public void Mailbox_frames_with_the_rows_counting_down()
    {
        for (int i = 0; i < Frames; i++) _host.Step();
    }
}
