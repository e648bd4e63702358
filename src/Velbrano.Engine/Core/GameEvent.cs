namespace Velbrano.Engine.Core;

/// <summary>
/// An event with one argument that components raise and listen to:
/// <code>
/// public readonly GameEvent&lt;string&gt; LineFinished = new();
/// LineFinished.AddListener(OnLine);   // in OnEnable
/// LineFinished.RemoveListener(OnLine); // in OnDisable
/// LineFinished.Invoke("hello");
/// </code>
/// Listeners run in the order they were added. Adding or removing during an invoke takes effect
/// from the next invoke. A listener that throws does not stop the others: every listener runs,
/// then the first failure is thrown again (wrapped, with the others, when several failed).
/// Invoking allocates nothing.
/// </summary>
public class GameEvent<T>
{
    // Copied on change, so an invoke walks a stable array.
    private Action<T>[] _listeners = [];

    /// <summary>How many listeners are registered.</summary>
    public int ListenerCount => _listeners.Length;

    /// <summary>Adds a listener (the same one twice runs twice).</summary>
    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = [.. _listeners, listener];
    }

    /// <summary>Removes the last registration of a listener; nothing when it is not registered.</summary>
    public void RemoveListener(Action<T> listener)
    {
        var l = _listeners;
        for (int i = l.Length - 1; i >= 0; i--)
        {
            if (!l[i].Equals(listener)) continue;
            var copy = new Action<T>[l.Length - 1];
            Array.Copy(l, 0, copy, 0, i);
            Array.Copy(l, i + 1, copy, i, l.Length - i - 1);
            _listeners = copy;
            return;
        }
    }

    /// <summary>Removes every listener.</summary>
    public void RemoveAllListeners() => _listeners = [];

    /// <summary>Calls every listener with <paramref name="argument"/>.</summary>
    public void Invoke(T argument)
    {
        var l = _listeners;
        List<Exception>? failures = null;
        for (int i = 0; i < l.Length; i++)
        {
            try { l[i](argument); }
            catch (Exception e) { (failures ??= new List<Exception>()).Add(e); }
        }
        if (failures == null) return;
        if (failures.Count == 1) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(failures[0]).Throw();
        throw new AggregateException("Several listeners of the event failed.", failures);
    }
}
