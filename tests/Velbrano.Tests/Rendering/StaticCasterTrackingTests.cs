/*
 * Drives a RenderQueue by hand, with no window, over a world of two cubes. Each simulated frame
 * calls TrackCasters; CollectStaticCasters then fills the list for the cached shadow and
 * CollectMovingCasters the list drawn every frame. StaticShadowPending is read after
 * CollectMovingCasters and StaticShadowStale after TrackCasters, so the order of calls in each
 * test matters.
 */
namespace Velbrano.Tests.Rendering;

/// <summary>
/// The render queue tells shadow casters that hold still (drawn once into the cached shadow) from
/// moving ones (drawn every frame), and notices every change that makes the cached shadow wrong.
/// </summary>
public class StaticCasterTrackingTests
{
    /// <summary>
    /// Built round the origin so that both cubes, two units to either side, lie inside it: a cube
    /// missing from a list is then never missing because the sun cannot see it.
    /// </summary>
    private static readonly Frustum Sun = Frustum.FromMatrix(ShadowMath.SunViewProjection(Vector3.Zero, new Vector3(0.3f, -1f, 0.2f), 30f, 1024));

    private static (World world, MeshRenderer a, MeshRenderer b) TwoCubes()
    {
        var world = Velbrano.Tests.Engine.TestWorld.Create();
        var m = new Material("m");
        var a = Primitives.CreateObject(world, "a", Primitives.Cube(), m);
        a.Node.Position = new Vector3(-2, 0.5f, 0);
        var b = Primitives.CreateObject(world, "b", Primitives.Cube(), m);
        b.Node.Position = new Vector3(2, 0.5f, 0);
        return (world, a.GetComponent<MeshRenderer>()!, b.GetComponent<MeshRenderer>()!);
    }

    /// <summary>
    /// Sorted by name, so the tests do not depend on the order in which the queue lists its items.
    /// </summary>
    private static string[] Names(List<DrawItem> items) => items.Select(i => i.Renderer.Object.Name).OrderBy(n => n).ToArray();

    /// <summary>
    /// The action runs before the tracking, so a move made in it is seen in the same frame.
    /// </summary>
    private static void Frames(RenderQueue q, World world, int n, Action? eachFrame = null)
    {
        for (int i = 0; i < n; i++)
        {
            eachFrame?.Invoke();
            q.TrackCasters(world.Rendering);
        }
    }

    [Fact]
    public void A_caster_joins_the_static_shadow_only_after_holding_still_and_a_moving_one_never()
    {
        var (world, a, b) = TwoCubes();
        var q = new RenderQueue();
        int frame = 0;
        // The first call leaves the cube at z = 0, where it already stood; each later call moves
        // it 0.01 further. The counter is shared by all the calls to Frames, so the slide goes on
        // between them.
        void Slide() => b.Node.Position = new Vector3(2, 0.5f, 0.01f * frame++);

        // One frame short of the limit: even the cube that never moved must still count as moving.
        Frames(q, world, RenderQueue.StillFrameCount - 1, Slide);
        q.CollectStaticCasters(world.Rendering, Sun);
        Assert.Empty(q.StaticCasters);
        q.CollectMovingCasters(world.Rendering, Sun);
        Assert.Equal(new[] { "a", "b" }, Names(q.Casters));
        Assert.False(q.StaticShadowPending);

        // This makes StillFrameCount + 1 tracked frames in all: the first look at the cube, then
        // the full count of frames held still.
        Frames(q, world, 2, Slide);
        q.CollectMovingCasters(world.Rendering, Sun);
        Assert.True(q.StaticShadowPending, "the still cube has held still long enough and should be waiting for the static shadow");
        q.CollectStaticCasters(world.Rendering, Sun);
        Assert.Equal(new[] { "a" }, Names(q.StaticCasters));
        q.CollectMovingCasters(world.Rendering, Sun);
        Assert.Equal(new[] { "b" }, Names(q.Casters));
        Assert.False(q.StaticShadowPending);

        // The sliding cube is not in the static shadow, so its moves must not make that shadow
        // stale.
        Frames(q, world, 100, Slide);
        Assert.False(q.StaticShadowStale);
        q.CollectMovingCasters(world.Rendering, Sun);
        Assert.Equal(new[] { "b" }, Names(q.Casters));
    }

    /// <summary>
    /// Each name needs a case in Apply, and also a place in stillCasts below if the cube goes on
    /// casting after the change.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "nothing", "moved", "turned", "mesh edited", "mesh swapped", "material swapped", "turned transparent",
        "stops casting", "disabled", "object deactivated", "destroyed",
    };

    private static void Apply(string change, World world, MeshRenderer r)
    {
        switch (change)
        {
            case "nothing": break;
            case "moved": r.Node.Position += new Vector3(0, 0, 0.001f); break;
            case "turned": r.Node.Rotation = Rotations.Euler(0, 1, 0); break;
            case "mesh edited": r.Mesh!.MarkChanged(); break;
            case "mesh swapped": r.Mesh = Primitives.Cube(); break;
            case "material swapped": r.Material = new Material("other"); break;
            case "turned transparent": r.Material!.Transparent = true; break;
            case "stops casting": r.CastShadows = false; break;
            case "disabled": r.Enabled = false; break;
            case "object deactivated": r.Object.SetActive(false); break;
            case "destroyed": world.Destroy(r.Object); world.Update(1f / 60f); break;
            default: throw new ArgumentException(change);
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void Any_change_to_a_caster_in_the_static_shadow_makes_it_stale(string change)
    {
        var (world, a, b) = TwoCubes();
        b.Material = new Material("b's own"); // so that making a material transparent touches one cube only
        var q = new RenderQueue();
        Frames(q, world, RenderQueue.StillFrameCount + 1); // the first look, then the frames held still
        q.CollectStaticCasters(world.Rendering, Sun);
        Assert.Equal(new[] { "a", "b" }, Names(q.StaticCasters));
        Frames(q, world, 3);
        Assert.False(q.StaticShadowStale);

        Apply(change, world, b);
        q.TrackCasters(world.Rendering);
        // "nothing" is the control case: without a change the shadow must not be called stale.
        Assert.Equal(change != "nothing", q.StaticShadowStale);

        // Drawn again, the changed cube is out of the static shadow until it has held still again.
        q.CollectStaticCasters(world.Rendering, Sun);
        Assert.Equal(change == "nothing" ? new[] { "a", "b" } : new[] { "a" }, Names(q.StaticCasters));
        q.CollectMovingCasters(world.Rendering, Sun);
        // After these changes the cube still casts, so it must turn up among the moving casters.
        // After "moved" the lists are a (static) and b (moving); after "disabled" they are a and
        // none.
        bool stillCasts = change is "nothing" or "moved" or "turned" or "mesh edited" or "mesh swapped" or "material swapped";
        Assert.Equal(change != "nothing" && stillCasts ? new[] { "b" } : Array.Empty<string>(), Names(q.Casters));
        q.TrackCasters(world.Rendering);
        Assert.False(q.StaticShadowStale);
    }
}
