namespace PocketClinic.Engine;

/// <summary>Draw order of objects: parents before children, siblings in order, the persistent scene first.</summary>
internal static class Hierarchy
{
    /// <summary>Negative when <paramref name="a"/> comes before <paramref name="b"/>.</summary>
    public static int Compare(SceneObject a, SceneObject b)
    {
        if (a == b) return 0;
        int da = Depth(a), db = Depth(b);
        var x = a;
        var y = b;
        while (da > db) { x = x.parent!; da--; }
        while (db > da) { y = y.parent!; db--; }
        if (x == y) return Depth(a) < Depth(b) ? -1 : 1; // one holds the other
        while (x.parent != y.parent) { x = x.parent!; y = y.parent!; }
        if (x.parent != null) return x.parent.children.IndexOf(x).CompareTo(x.parent.children.IndexOf(y));
        if (x.scene != y.scene)
        {
            var persistent = x.runtime.Scenes.PersistentScene;
            return x.scene == persistent ? -1 : y.scene == persistent ? 1 : 0;
        }
        return x.scene.roots.IndexOf(x).CompareTo(x.scene.roots.IndexOf(y));
    }

    static int Depth(SceneObject o)
    {
        int d = 0;
        for (var p = o.parent; p != null; p = p.parent) d++;
        return d;
    }
}
