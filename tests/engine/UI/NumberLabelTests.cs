/*
 * Checks that a Text label fed integers through SetNumber counts one version per changed number,
 * allocates nothing while counting, and reads back the same through Chars and text.
 */
using Zupplo.Engine;

namespace Zupplo.Engine.Tests.UI;

public class NumberLabelTests
{
    [Fact]
    public void A_number_label_changes_without_allocating_and_reads_back_as_text()
    {
        _ = new World(1);
        var label = new GameObject("label").AddComponent<Text>();
        label.SetNumber(0);
        int v = label.version;
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Each value differs from the one before, so version rises by 1000; the last is 1000 * 37
        // = 37000.
        for (int i = 1; i <= 1000; i++) label.SetNumber(i * 37);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("37000", label.Chars.ToString());
        Assert.Equal(v + 1000, label.version);

        label.SetNumber(37000); // the same number is no change
        Assert.Equal(v + 1000, label.version);
        Assert.Equal("37000", label.text);
        label.SetNumber(-5);
        Assert.Equal("-5", label.text);
        label.text = "GO";
        Assert.Equal("GO", label.Chars.ToString());
    }
}
