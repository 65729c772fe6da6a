/*
 * Looks up scene parts by name, as a direct child or through the whole subtree, and restarts
 * animator states; a missing root, child or animator gives null or no action.
 */
using Engine;

/// <summary>What the travelling actors share: finding their named parts, and their renderers for sorting.</summary>
internal static class ActorParts
{
    public static Transform? Deep(Transform? root, string name)
    {
        if (root is null) return null;
        for (int i = 0; i < root.ChildCount; i++)
        {
            var c = root.GetChild(i);
            if (c.Owner.Name == name) return c;
            // Depth first: a match deep under the first child wins over the second child itself.
            if (Deep(c, name) is { } found) return found;
        }
        return null;
    }

    public static Animator? AnimatorAt(Transform? view, string child) => view?.Find(child)?.Owner.Get<Animator>();

    public static void Play(Animator? ani, string state, bool reset = true)
    {
        if (ani is null) return;
        ani.Enabled = true;
        if (reset) ani.Rebind();
        ani.Play(state);
    }
}
