/*
 * Follows one TextLabel through texts set as a string and texts copied in from a span. Both ways
 * must read back the same and leave the same trace entries, and a later write that fits the buffer
 * must allocate nothing.
 */
using BusRoute.Engine.Ui;

namespace BusRoute.Engine.Tests.Ui;

public sealed class TextLabelTests
{
    [Fact]
    public void A_text_written_into_the_labels_buffer_reads_and_traces_as_a_set_text_does_and_the_buffer_is_reused()
    {
        var world = new TestWorld("S");
        TextLabel? label = null;
        world.Scene("S", s => s.Add(TestWorld.Obj("Line", label = new TextLabel())));
        world.Host.Boot("S");
        label!.Text = "Town Hall: 80 points, well docked";

        label.SetText("Library: 95 points".AsSpan());
        Assert.Equal("Library: 95 points", label.Chars.ToString());
        Assert.Equal("Library: 95 points", label.Text);

        // a longer text grows the buffer; a shorter one after it is not left with the longer one's tail
        label.SetText("Market Square and the Old Bridge: 100 points, well docked".AsSpan());
        label.SetText("Mill".AsSpan());
        Assert.Equal("Mill", label.Text);
        // Reserving room must keep the text already there.
        label.Reserve(8);
        Assert.Equal("Mill", label.Chars.ToString());

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Recording is switched off so that the trace's own work does not count as allocation. The
        // text is shorter than the longest one before it, so the buffer need not grow.
        world.Host.Trace.Recording = false;
        label.SetText("Park: 70 points".AsSpan());
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("Park: 70 points", label.Chars.ToString());

        // The Park text is absent because recording was off when it was set, and Reserve adds no
        // entry.
        var traced = world.Host.Trace.Parsed().Where(e => e.GetProperty("ev").GetString() == "text").Select(e => e.GetProperty("value").GetString()).ToList();
        Assert.Equal(["Town Hall: 80 points, well docked", "Library: 95 points", "Market Square and the Old Bridge: 100 points, well docked", "Mill"], traced);
    }
}
