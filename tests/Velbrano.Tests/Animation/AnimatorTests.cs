/*
 * Tests the Animator: typed parameters, triggers, IK goals and weights, and its place in the
 * world's frame. Two helpers write into a shared journal, so the order of calls can be compared as
 * a list. In a frame the controller's Evaluate runs first, then the components' OnIK hooks, then
 * the controller's ApplyIK, which sees the goals the hooks have just set. Each test owns its World
 * and disposes of it at the end.
 */
using Velbrano.Tests.Engine;

namespace Velbrano.Tests.Animation;

/// <summary>Writes what the animator asks of it into a journal.</summary>
internal sealed class JournalController(List<string> journal, string id) : IAnimatorController
{
    /// <summary>
    /// Starts at a value no test expects, so an Evaluate that did not run cannot pass for one with
    /// a zero time step.
    /// </summary>
    public float LastDt = -1f;
    public Vector3 SeenGoal;
    public bool Throw;

    public void Evaluate(Animator animator, float dt)
    {
        LastDt = dt;
        // Written before the possible throw, so a failing controller still leaves a trace of
        // having been called. An unset speed is written as 0.
        journal.Add($"{id}.evaluate speed={animator.GetFloat("speed")}");
        if (Throw) throw new InvalidOperationException("broken pose");
    }

    public void ApplyIK(Animator animator)
    {
        // The goal is read during the pass itself; it equals the hook's value only if the hook ran
        // earlier in the same frame.
        SeenGoal = animator.GetIKPosition(AvatarIKGoal.RightHand);
        journal.Add($"{id}.applyIK");
    }
}

/// <summary>Sets an IK goal in its IK hook, as the rider's component does.</summary>
internal sealed class GoalSetter : Component
{
    /// <summary>
    /// Must be assigned before the first frame, as OnIK uses it without a null check; Journal may
    /// stay null.
    /// </summary>
    public Animator? Target;
    public List<string>? Journal;
    public Vector3 Goal;

    protected override void OnIK()
    {
        Journal?.Add("hook.OnIK");
        Target!.SetIKPosition(AvatarIKGoal.RightHand, Goal);
        Target.SetIKPositionWeight(AvatarIKGoal.RightHand, 1f);
    }
}

public class AnimatorTests
{
    private static Animator NewAnimator(World world) => world.CreateObject("rider").AddComponent<Animator>();

    /// <summary>
    /// Reading an unset parameter gives 0 or false and leaves no entry behind, so a mistyped name
    /// goes unnoticed when read.
    /// </summary>
    [Fact]
    public void Parameters_of_each_kind_read_back_and_unset_ones_give_their_default()
    {
        using var world = TestWorld.Create();
        var a = NewAnimator(world);
        Assert.Equal(0f, a.GetFloat("speed"));
        Assert.False(a.GetBool("grounded"));
        Assert.Equal(0, a.GetInteger("gear"));
        Assert.False(a.HasParameter("speed")); // reading does not create

        a.SetFloat("speed", -12.5f);
        a.SetFloat("right", 0.3f);
        a.SetBool("grounded", true);
        a.SetInteger("gear", 3);
        Assert.Equal(-12.5f, a.GetFloat("speed"));
        Assert.Equal(0.3f, a.GetFloat("right"));
        Assert.True(a.GetBool("grounded"));
        Assert.Equal(3, a.GetInteger("gear"));
        Assert.Equal(0f, a.GetFloat("Speed")); // names are case-sensitive
        // The full list is compared, so it also shows that reading "Speed" and the earlier reads
        // of unset names created nothing. Sorting makes the result independent of storage order.
        Assert.Equal(
            new[] { ("gear", AnimatorParameterType.Int), ("grounded", AnimatorParameterType.Bool), ("right", AnimatorParameterType.Float), ("speed", AnimatorParameterType.Float) },
            a.Parameters.OrderBy(p => p.Name));
    }

    /// <summary>
    /// A trigger is a flag, not a counter: two sets before a consume count as one, and consuming
    /// clears it. Frames alone do not clear it.
    /// </summary>
    [Fact]
    public void A_trigger_stays_set_until_consumed_or_reset()
    {
        using var world = TestWorld.Create();
        var a = NewAnimator(world);
        Assert.False(a.ConsumeTrigger("jump"));
        a.SetTrigger("jump");
        a.SetTrigger("jump");          // setting twice still fires once
        world.Frame(TestWorld.Frame);  // frames pass: it waits
        Assert.True(a.GetTrigger("jump"));
        Assert.True(a.ConsumeTrigger("jump"));
        Assert.False(a.ConsumeTrigger("jump"));
        a.SetTrigger("jump");
        a.ResetTrigger("jump");
        Assert.False(a.GetTrigger("jump"));
        a.ResetTrigger("never set");   // harmless
    }

    /// <summary>
    /// The first write fixes a parameter's kind. Each row writes "p" as one kind and then uses it
    /// as another; the text only labels a failure.
    /// </summary>
    public static TheoryData<string, Action<Animator>> Misuse => new()
    {
        { "float read as bool", a => { a.SetFloat("p", 1f); a.GetBool("p"); } },
        { "bool set as int", a => { a.SetBool("p", true); a.SetInteger("p", 1); } },
        { "int used as trigger", a => { a.SetInteger("p", 1); a.SetTrigger("p"); } },
        { "trigger read as bool", a => { a.SetTrigger("p"); a.GetBool("p"); } },
    };

    [Theory]
    [MemberData(nameof(Misuse))]
    public void Using_a_parameter_as_another_kind_is_an_error_naming_it(string what, Action<Animator> use)
    {
        using var world = TestWorld.Create();
        // The exception is recorded instead of asserted with Throws, so that a failure can report
        // the row's label and the type that came back.
        var e = Record.Exception(() => use(NewAnimator(world)));
        Assert.True(e is InvalidOperationException, $"{what}: {e?.GetType().Name ?? "no error"}");
        Assert.Contains("'p'", e!.Message);
    }

    /// <summary>
    /// Values that cannot be used are refused with an exception, while weights outside 0 to 1 are
    /// pulled to the nearest end: 4 becomes 1 and -1 becomes 0. NaN has no nearest end, so it is
    /// refused even as a weight.
    /// </summary>
    [Fact]
    public void Bad_values_are_refused_and_weights_clamped()
    {
        using var world = TestWorld.Create();
        var a = NewAnimator(world);
        Assert.Throws<ArgumentException>(() => a.SetFloat("speed", float.NaN));
        Assert.Throws<ArgumentException>(() => a.SetFloat("", 1f));
        Assert.Throws<ArgumentException>(() => a.SetIKPosition(AvatarIKGoal.LeftFoot, new Vector3(float.NaN, 0, 0)));
        // The default quaternion is all zeros and cannot be normalised to a rotation, unlike (0,
        // 0, 0, 5) below, which has length 5 and is stored as the identity.
        Assert.Throws<ArgumentException>(() => a.SetIKRotation(AvatarIKGoal.LeftFoot, default));
        Assert.Throws<ArgumentException>(() => a.SetIKPositionWeight(AvatarIKGoal.LeftFoot, float.NaN));
        // Assert.Throws wants the exact type, so a plain ArgumentException would not pass here,
        // nor this derived type in the checks above.
        Assert.Throws<ArgumentOutOfRangeException>(() => a.SetIKPositionWeight((AvatarIKGoal)7, 1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => a.Speed = -1f);
        a.SetIKPositionWeight(AvatarIKGoal.LeftFoot, 4f);
        a.SetIKRotationWeight(AvatarIKGoal.RightFoot, -1f);
        Assert.Equal(1f, a.GetIKPositionWeight(AvatarIKGoal.LeftFoot));
        Assert.Equal(0f, a.GetIKRotationWeight(AvatarIKGoal.RightFoot));
        a.SetIKRotation(AvatarIKGoal.LeftHand, new Quaternion(0, 0, 0, 5));
        Assert.Equal(Quaternion.Identity, a.GetIKRotation(AvatarIKGoal.LeftHand));
        // The refused SetFloat must fail before it creates the parameter.
        Assert.False(a.HasParameter("speed"));
    }

    /// <summary>
    /// The goal setter sits on another object than the animator, so the order has to come from
    /// passes over the whole world and not from the order of components on one object.
    /// </summary>
    [Fact]
    public void Each_frame_poses_then_runs_the_IK_hooks_then_applies_the_goals_they_set()
    {
        using var world = TestWorld.Create();
        var journal = new List<string>();
        var a = NewAnimator(world);
        var ctl = new JournalController(journal, "rider");
        a.Controller = ctl;
        a.Speed = 0.5f;
        var setter = world.CreateObject("bike").AddComponent<GoalSetter>();
        setter.Target = a;
        setter.Journal = journal;
        setter.Goal = new Vector3(1, 2, 3);
        a.SetFloat("speed", 40f);

        world.Frame(TestWorld.Frame);
        Assert.Equal(new[] { "rider.evaluate speed=40", "hook.OnIK", "rider.applyIK" }, journal);
        Assert.Equal(new Vector3(1, 2, 3), ctl.SeenGoal);
        // The controller receives the frame time multiplied by Speed, here half a frame.
        Assert.Equal(TestWorld.Frame * 0.5f, ctl.LastDt, 1e-6f);

        // Paused game: the pose gets no time but the passes still run.
        world.Time.Scale = 0f;
        world.Frame(TestWorld.Frame);
        Assert.Equal(0f, ctl.LastDt);
    }

    /// <summary>
    /// Disabling the component and deactivating its object are checked separately, since either one
    /// alone must keep the controller from running.
    /// </summary>
    [Fact]
    public void A_disabled_animator_or_inactive_object_skips_the_controller_and_comes_back_when_enabled()
    {
        using var world = TestWorld.Create();
        var journal = new List<string>();
        var a = NewAnimator(world);
        a.Controller = new JournalController(journal, "rider");

        a.Enabled = false;
        world.Frame(TestWorld.Frame);
        Assert.Empty(journal);
        Assert.Equal(0, world.AnimatorCount);

        a.Enabled = true;
        a.Object.SetActive(false);
        world.Frame(TestWorld.Frame);
        Assert.Empty(journal);

        a.Object.SetActive(true);
        world.Frame(TestWorld.Frame);
        // Exactly one frame's worth of entries: the skipped frames are not made up for later.
        Assert.Equal(new[] { "rider.evaluate speed=0", "rider.applyIK" }, journal);

        world.Destroy(a.Object);
        world.Frame(TestWorld.Frame);
        // Destroying the object must also take the animator off the world's list, or it would go
        // on being updated.
        Assert.Equal(0, world.AnimatorCount);
    }

    [Fact]
    [ExpectLogError("JournalController.Evaluate on 'broken' failed")]
    public void A_failing_controller_is_logged_and_the_other_animators_still_run()
    {
        var log = new Log(console: false);
        var errors = new List<string>();
        log.Logged += (level, msg) => { if (level == LogLevel.Error) errors.Add(msg); };
        using var world = new World(new WorldOptions { Log = log });
        var journal = new List<string>();
        // Created before the healthy animator, so an exception that ended the pass would probably
        // keep "fine" from running and be noticed.
        var broken = world.CreateObject("broken").AddComponent<Animator>();
        broken.Controller = new JournalController(journal, "broken") { Throw = true };
        var fine = world.CreateObject("fine").AddComponent<Animator>();
        fine.Controller = new JournalController(journal, "fine");

        world.Frame(TestWorld.Frame);
        Assert.Contains("fine.evaluate speed=0", journal);
        Assert.Contains("fine.applyIK", journal);
        // A failed Evaluate does not exclude the animator from the IK pass of the same frame.
        Assert.Contains("broken.applyIK", journal);
        // Only Evaluate throws, so one frame gives a single error, which must name both the cause
        // and the object.
        Assert.Single(errors);
        Assert.Contains("broken pose", errors[0]);
        Assert.Contains("'broken'", errors[0]);
    }
}
