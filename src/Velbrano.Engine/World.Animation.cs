namespace Velbrano.Engine;

public sealed partial class World
{
    // Copied on change, so a pass can run over a stable array while animators come and go.
    private Animator[] _animators = [];
    // Clip players come and go with objects taken from pools and given back, so their list is kept
    // rather than copied: one removed during the pass leaves a hole that is closed after it.
    private readonly List<AnimationPlayer?> _clipPlayers = new();
    private bool _inClipPass, _clipHoles;
    private bool _animationHooked;

    /// <summary>Raised after the IK hooks each frame: animators apply their IK goals here, before the after-frame hooks.</summary>
    public event Action? AfterIKPass;

    /// <summary>Animators running now.</summary>
    public int AnimatorCount => _animators.Length;

    /// <summary>Clip players running now.</summary>
    public int ClipPlayerCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _clipPlayers.Count; i++) if (_clipPlayers[i] != null) n++;
            return n;
        }
    }

    internal void AddAnimator(Animator a)
    {
        if (Array.IndexOf(_animators, a) >= 0) return;
        _animators = [.. _animators, a];
        HookAnimation();
    }

    internal void AddClipPlayer(AnimationPlayer p)
    {
        if (_clipPlayers.IndexOf(p) >= 0) return;
        _clipPlayers.Add(p);
        HookAnimation();
    }

    internal void RemoveClipPlayer(AnimationPlayer p)
    {
        int i = _clipPlayers.IndexOf(p);
        if (i < 0) return;
        if (_inClipPass) { _clipPlayers[i] = null; _clipHoles = true; }
        else _clipPlayers.RemoveAt(i);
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
        // Players added during the pass start with the next one.
        int count = _clipPlayers.Count;
        _inClipPass = true;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var p = _clipPlayers[i];
                if (p == null || !p.IsActiveAndEnabled) continue;
                try { p.Advance(p.UseUnscaledTime ? Time.UnscaledDelta : Time.FrameDelta); }
                catch (Exception e)
                {
                    string where = p.IsAlive ? p.Object.Name : "(destroyed)";
                    Log.Error($"Clip player on '{where}' failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
                }
            }
        }
        finally
        {
            _inClipPass = false;
            if (_clipHoles) { _clipHoles = false; _clipPlayers.RemoveAll(static x => x == null); }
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
