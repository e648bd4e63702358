/*
 * Checks that a world hands out one instance per service type, made at the first request, and that
 * worlds share none of them. The first test follows a single type through creation, repeated
 * requests, replacement and lookup without creation. The second asks two worlds for many types,
 * then asks again and compares the instances by reference.
 */
namespace Velbrano.Tests.Engine;

/// <summary>A world's services: one of each kind per world, made once, replaced by a set one, and many kinds side by side.</summary>
public sealed class ServiceTests
{
    /// <summary>
    /// An empty generic class: every type argument makes a distinct service type, so the tests need
    /// no class per kind.
    /// </summary>
    private sealed class Kind<T> { }

    [Fact]
    public void A_service_is_made_once_per_world_and_a_set_one_takes_its_place()
    {
        using var a = TestWorld.Create();
        using var b = TestWorld.Create();
        var first = a.Service<Kind<ServiceTests>>();
        Assert.Same(first, a.Service<Kind<ServiceTests>>());
        // An instance exists already, so the factory's new object must not be returned.
        Assert.Same(first, a.Service(_ => new Kind<ServiceTests>()));
        Assert.NotSame(first, b.Service<Kind<ServiceTests>>());
        var mine = new Kind<ServiceTests>();
        a.SetService(mine);
        Assert.Same(mine, a.Service<Kind<ServiceTests>>());
        Assert.Same(mine, a.Service(_ => new Kind<ServiceTests>()));
        Assert.True(a.TryGetService<Kind<ServiceTests>>(out var got) && ReferenceEquals(mine, got));
        // This type was never requested, so the lookup reports false.
        Assert.False(a.TryGetService<Kind<ServiceTests[]>>(out _));
    }

    [Fact]
    public void Many_kinds_in_two_worlds_each_keep_their_own()
    {
        using var a = TestWorld.Create();
        using var b = TestWorld.Create();
        // Type arguments are fixed at compile time, so each kind needs its own delegate before a
        // loop can go through them.
        var kinds = new Func<World, object>[]
        {
            w => w.Service<Kind<byte>>(), w => w.Service<Kind<sbyte>>(), w => w.Service<Kind<short>>(), w => w.Service<Kind<ushort>>(),
            w => w.Service<Kind<int>>(), w => w.Service<Kind<uint>>(), w => w.Service<Kind<long>>(), w => w.Service<Kind<ulong>>(),
            w => w.Service<Kind<float>>(), w => w.Service<Kind<double>>(), w => w.Service<Kind<decimal>>(), w => w.Service<Kind<char>>(),
            w => w.Service<Kind<bool>>(), w => w.Service<Kind<string>>(), w => w.Service<Kind<object>>(), w => w.Service<Kind<Guid>>(),
            w => w.Service<Kind<DateTime>>(), w => w.Service<Kind<TimeSpan>>(), w => w.Service<Kind<Vector2>>(), w => w.Service<Kind<Vector3>>(),
            w => w.Service<Kind<Quaternion>>(), w => w.Service<Kind<Color>>(), w => w.Service<Kind<World>>(), w => w.Service<Kind<Log>>(),
        };
        var inA = kinds.Select(k => k(a)).ToArray();
        var inB = kinds.Select(k => k(b)).ToArray();
        for (int i = 0; i < kinds.Length; i++)
        {
            Assert.Same(inA[i], kinds[i](a));
            Assert.Same(inB[i], kinds[i](b));
            Assert.NotSame(inA[i], inB[i]);
        }
        // 24 kinds in two worlds must give 48 different objects. The class does not override
        // equality, so Distinct compares references.
        Assert.Equal(kinds.Length * 2, inA.Concat(inB).Distinct().Count());
    }
}
