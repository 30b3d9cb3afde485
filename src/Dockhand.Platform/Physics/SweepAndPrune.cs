namespace Dockhand.Platform.Physics;

/// <summary>
/// Broad phase: colliders kept sorted by the low end of their bounds along X. Between steps things
/// move little, so the insertion sort that restores the order is close to linear; the sweep then
/// visits only pairs whose X intervals overlap. Pairs that can never matter (static with static,
/// two parts of one body, two solids of which neither is dynamic) are dropped before their bounds
/// are compared.
/// </summary>
internal sealed class SweepAndPrune
{
    private Collider[] items = new Collider[64];
    private float[] keys = new float[64];
    private int count;

    public int Count => count;

    public void Add(Collider c)
    {
        if (c.inBroadPhase) return;   // switched off and on again before the next step: still listed
        c.inBroadPhase = true;
        if (count == items.Length)
        {
            Array.Resize(ref items, count * 2);
            Array.Resize(ref keys, count * 2);
        }
        items[count++] = c;
    }

    /// <summary>
    /// Sorts and sweeps. <paramref name="shapes"/> and <paramref name="states"/> are indexed by the
    /// colliders' physics index; colliders switched off since the last step are dropped here.
    /// </summary>
    public void FindPairs(WorldShape[] shapes, ColliderState[] states, List<IndexPair> solid, List<IndexPair> trigger)
    {
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            var c = items[r];
            if (c.physicsIndex < 0) { c.inBroadPhase = false; continue; }
            items[w] = c;
            keys[w] = shapes[c.physicsIndex].Min.X;
            w++;
        }
        Array.Clear(items, w, count - w);
        count = w;

        for (int i = 1; i < count; i++)
        {
            float k = keys[i];
            if (keys[i - 1] <= k) continue;
            var c = items[i];
            int j = i - 1;
            while (j >= 0 && keys[j] > k)
            {
                keys[j + 1] = keys[j];
                items[j + 1] = items[j];
                j--;
            }
            keys[j + 1] = k;
            items[j + 1] = c;
        }

        for (int i = 0; i < count; i++)
        {
            int ia = items[i].physicsIndex;
            ref readonly var sa = ref shapes[ia];
            var st = states[ia];
            float maxX = sa.Max.X;
            for (int j = i + 1; j < count && keys[j] <= maxX; j++)
            {
                int ib = items[j].physicsIndex;
                var su = states[ib];
                if (st.Body < 0 && su.Body < 0) continue;
                if (st.Body == su.Body) continue;
                bool isTrigger = st.Trigger || su.Trigger;
                if (!isTrigger && !st.Dynamic && !su.Dynamic) continue;
                ref readonly var sb = ref shapes[ib];
                if (sa.Min.Y > sb.Max.Y || sb.Min.Y > sa.Max.Y || sa.Min.Z > sb.Max.Z || sb.Min.Z > sa.Max.Z) continue;
                (isTrigger ? trigger : solid).Add(new IndexPair(ia, ib));
            }
        }
    }
}
