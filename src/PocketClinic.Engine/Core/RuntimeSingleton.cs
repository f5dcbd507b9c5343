using System.Runtime.CompilerServices;

namespace PocketClinic.Engine;

/// <summary>
/// A "static" single instance that belongs to the runtime ticking on this thread, so that two games
/// (two test runs side by side) never see each other's instance. A destroyed component reads as unset.
/// </summary>
public sealed class RuntimeSingleton<T> where T : Component
{
    sealed class Slot { public T? value; }

    readonly ConditionalWeakTable<Runtime, Slot> slots = new();

    public T? Value
    {
        get
        {
            if (!Runtime.HasCurrent) return null;
            if (!slots.TryGetValue(Runtime.Current, out var slot)) return null;
            var v = slot.value;
            return v == null || v.IsDestroyed ? null : v;
        }
        set
        {
            if (!Runtime.HasCurrent) return;
            slots.GetOrCreateValue(Runtime.Current).value = value;
        }
    }

    /// <summary>Sets the instance of a given runtime (the component's own, whichever runtime is current).</summary>
    public void Set(Runtime runtime, T? value) => slots.GetOrCreateValue(runtime).value = value;

    /// <summary>Clears the instance of the component's runtime if it is still that component.</summary>
    public void ClearIf(T component)
    {
        if (slots.TryGetValue(component.runtime, out var slot) && ReferenceEquals(slot.value, component)) slot.value = null;
    }
}
