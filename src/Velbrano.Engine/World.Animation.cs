namespace Velbrano.Engine;

public sealed partial class World
{
    // Copied on change, so a pass can run over a stable array while animators come and go.
    private Animator[] _animators = [];
    private AnimationPlayer[] _clipPlayers = [];
    private bool _animationHooked;

    /// <summary>Raised after the IK hooks each frame: animators apply their IK goals here, before the after-frame hooks.</summary>
    public event Action? AfterIKPass;

    /// <summary>Animators running now.</summary>
    public int AnimatorCount => _animators.Length;

    /// <summary>Clip players running now.</summary>
    public int ClipPlayerCount => _clipPlayers.Length;

    internal void AddAnimator(Animator a)
    {
        if (Array.IndexOf(_animators, a) >= 0) return;
        _animators = [.. _animators, a];
        HookAnimation();
    }

    internal void AddClipPlayer(AnimationPlayer p)
    {
        if (Array.IndexOf(_clipPlayers, p) >= 0) return;
        _clipPlayers = [.. _clipPlayers, p];
        HookAnimation();
    }

    internal void RemoveClipPlayer(AnimationPlayer p)
    {
        if (Array.IndexOf(_clipPlayers, p) < 0) return;
        _clipPlayers = _clipPlayers.Where(x => x != p).ToArray();
    }

    private void HookAnimation()
    {
        if (_animationHooked) return;
        _animationHooked = true;
        AnimationPass += EvaluateAnimators;
        AfterIKPass += ApplyAnimatorIK;
    }

    internal void RemoveAnimator(Animator a)
    {
        if (Array.IndexOf(_animators, a) < 0) return;
        _animators = _animators.Where(x => x != a).ToArray();
    }

    // Clip players pose first, so animator controllers and IK can build on their pose.
    private void EvaluateAnimators()
    {
        foreach (var p in _clipPlayers)
        {
            if (!p.IsActiveAndEnabled) continue;
            try { p.Advance(p.UseUnscaledTime ? Time.UnscaledDelta : Time.FrameDelta); }
            catch (Exception e)
            {
                string where = p.IsAlive ? p.Object.Name : "(destroyed)";
                Log.Error($"Clip player on '{where}' failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            }
        }
        foreach (var a in _animators)
        {
            if (!a.IsActiveAndEnabled) continue;
            try { a.RunEvaluate(); }
            catch (Exception e) { ReportAnimatorFailure(a, "Evaluate", e); }
        }
    }

    private void ApplyAnimatorIK()
    {
        foreach (var a in _animators)
        {
            if (!a.IsActiveAndEnabled) continue;
            try { a.RunApplyIK(); }
            catch (Exception e) { ReportAnimatorFailure(a, "ApplyIK", e); }
        }
    }

    private void ReportAnimatorFailure(Animator a, string step, Exception e)
    {
        string where = a.IsAlive ? a.Object.Name : "(destroyed)";
        Log.Error($"Animator controller {a.Controller?.GetType().Name}.{step} on '{where}' failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
    }
}
