using System.Reflection;

namespace PocketClinic.Engine;

/// <summary>
/// A list of calls run when something happens (a button click): bindings set in content, each a
/// public method of a component with an optional argument, then listeners added by code.
/// </summary>
public sealed class UIEvent
{
    public sealed class Binding
    {
        public Component target = null!;
        public MethodInfo method = null!;
        public object? argument;

        internal void Call() => method.Invoke(target, argument == null ? null : new[] { argument });
        public override string ToString() => $"{target.GetType().Name}.{method.Name}";
    }

    public readonly List<Binding> bindings = new();
    readonly List<Action> listeners = new();

    public void AddListener(Action call) => listeners.Add(call);
    public void RemoveListener(Action call) => listeners.Remove(call);
    public void RemoveAllListeners() => listeners.Clear();
    public int ListenerCount => listeners.Count + bindings.Count;

    public void Invoke()
    {
        var log = Runtime.HasCurrent ? Runtime.Current.Log : null;
        for (int i = 0; i < bindings.Count; i++)
        {
            var b = bindings[i];
            if (b.target.IsDestroyed) continue;
            try { b.Call(); }
            catch (TargetInvocationException ex) { log?.Error($"{b}: {ex.InnerException}"); }
        }
        for (int i = 0; i < listeners.Count; i++)
        {
            try { listeners[i](); }
            catch (Exception ex) { log?.Error($"click listener: {ex}"); }
        }
    }
}
