namespace PocketClinic.Engine;

/// <summary>Advances every running tween once a frame.</summary>
public sealed class TweenRunner
{
    readonly Runtime runtime;
    readonly List<Tween> tweens = new();
    internal bool finishedSome;

    internal TweenRunner(Runtime runtime) => this.runtime = runtime;

    internal Clock clock => runtime.Clock;
    internal Log log => runtime.Log;

    /// <summary>Tweens still waiting or running.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < tweens.Count; i++) if (tweens[i].IsActive) n++;
            return n;
        }
    }

    internal void Add(Tween tween) => tweens.Add(tween);

    internal void Advance()
    {
        // tweens made during this pass (by completion callbacks) wait for the next frame
        int count = tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = tweens[i];
            if (!t.IsActive) continue;
            try { t.Step(); }
            catch (Exception ex)
            {
                log.Error($"tween on {t.target ?? "(no target)"}: {ex}");
                t.Kill();
            }
        }
        if (finishedSome) Compact();
    }

    void Compact()
    {
        finishedSome = false;
        int w = 0;
        for (int r = 0; r < tweens.Count; r++)
        {
            var t = tweens[r];
            if (!t.IsActive) continue;
            tweens[w++] = t;
        }
        if (w < tweens.Count) tweens.RemoveRange(w, tweens.Count - w);
    }

    /// <summary>Kills every tween on <paramref name="target"/> (an object also covers its components); returns how many.</summary>
    public int KillAll(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        int n = 0;
        // completion callbacks may add tweens; those are not this call's business
        int count = tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = tweens[i];
            if (!t.IsActive || !t.Owns(target)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    /// <summary>Whether some tween on <paramref name="target"/> is still waiting or running.</summary>
    public bool IsTweening(object target)
    {
        for (int i = 0; i < tweens.Count; i++)
            if (tweens[i].IsActive && tweens[i].Owns(target)) return true;
        return false;
    }
}
