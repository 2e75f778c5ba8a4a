using Trayek.Content.Driving;
using Trayek.Content.Templates;
using Trayek.Engine.Physics;
using Trayek.Testing;
using Xunit;

namespace Trayek.Content.Tests.Templates;

/// <summary>A driving scene builds the one bus it spawns; the full list is built only when asked for.</summary>
public class BusTemplateBuildTests
{
    [Theory]
    [InlineData(2, 2)]
    [InlineData(0, 0)]
    [InlineData(99, 0)] // not a bus: the scene falls back to bus 0
    [InlineData(-1, 0)]
    public void Only_the_bus_to_spawn_is_built(int savedId, int built)
    {
        using var e = new TestEngine(new PhysicsSystem());
        BusTemplates.Reset();
        var seen = new List<int>();
        Action<GameObject, int> count = (_, i) => seen.Add(i);
        BusTemplates.Decorators.Add(count);
        try
        {
            var list = BusDecorator.TemplatesToSpawn(savedId);
            Assert.Equal(BusDesign.All.Length, list.Length);
            Assert.Equal(new[] { built }, seen);
            for (int i = 0; i < list.Length; i++) Assert.Equal(i == built, list[i] != null);

            // The whole list builds the others and keeps the one already built.
            var all = BusTemplates.All;
            Assert.Same(list[built], all[built]);
            Assert.Equal(BusDesign.All.Length, seen.Count);
            Assert.Equal(Enumerable.Range(0, BusDesign.All.Length), seen.OrderBy(i => i));
        }
        finally
        {
            BusTemplates.Decorators.Remove(count);
            BusTemplates.Reset();
        }
    }
}
