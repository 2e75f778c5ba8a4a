/*
 * Checks the contract of the static Resources registry: factories registered under slash-separated
 * paths run on first load, are cached, and come back by folder in ordinal path order. One test
 * walks a registry through its states, so each step relies on the ones before it.
 */
using Trayek.Testing;
using Xunit;

namespace Trayek.Engine.Tests.Core;

public class ResourcesTests
{
    [Fact]
    public void Folders_load_in_ordinal_order_lazily_and_only_grow_at_the_end()
    {
        using var e = new TestEngine();
        int made = 0;
        Resources.Register("Livery/A", () => { made++; return "a"; });
        Resources.Register("Livery/B", () => { made++; return "b"; });
        Resources.Register("Livery/b", () => { made++; return "lower-b"; }); // 'b' sorts after 'B' in ordinal order
        Resources.Register("Livery/Sub/X", () => "nested");
        // Registering only stores the factories, so the counter stays at zero until a load runs
        // them.
        Assert.Equal(0, made);
        Assert.Equal(new[] { "a", "b", "lower-b" }, Resources.LoadAll<string>("Livery/"));
        Assert.Equal(3, made);
        Resources.LoadAll<string>("Livery");
        Assert.Equal(3, made); // cached
        Assert.Equal("nested", Resources.Load<string>("Livery/Sub/X"));
        Assert.Null(Resources.Load<string>("Livery/Missing"));
        // "Livery/Aa" would sort between "Livery/A" and "Livery/B", inside a folder already
        // loaded, and is refused; the next line is refused as a duplicate path.
        Assert.Throws<InvalidOperationException>(() => Resources.Register("Livery/Aa", () => "x"));
        Assert.Throws<InvalidOperationException>(() => Resources.Register("Livery/A", () => "x"));
        Assert.Empty(Resources.LoadAll<string>("Nope"));

        // Into a list: emptied first, filled in the same order, and no new array once it has room.
        var into = new List<string> { "stale" };
        Resources.LoadAll("Livery", into);
        Assert.Equal(new[] { "a", "b", "lower-b" }, into);
        Resources.LoadAll("Livery", into);
        // The fills above leave the list with room for three, so this one can be held to zero
        // bytes.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Resources.LoadAll("Livery", into);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(3, into.Count);
        Resources.LoadAll("Nope", into);
        Assert.Empty(into);
    }
}
