using System.Numerics;

namespace Engine.Widgets;

/// <summary>
/// A rich text whose <c>&lt;link="id"&gt;…&lt;/link&gt;</c> regions can be hit: <see cref="LinkAt"/> gives the link
/// under a screen point, or −1.
/// </summary>
public sealed class RichTextLabel : TextLabel
{
    private TextLink[] _links = [];
    private int _linksVersion = -1;

    public override bool RichText { get => true; set { } }

    protected override bool ReadsLinks => true;

    /// <summary>The links of the current text, in the order they close.</summary>
    public TextLink[] Links
    {
        get
        {
            ThrowIfGone();
            EnsureLaidOut();
            if (_linksVersion != StreamVersion)
            {
                _links = Layout.Links.ToArray();
                _linksVersion = StreamVersion;
            }
            return _links;
        }
    }

    /// <summary>The index in <see cref="Links"/> of the link under a screen point (pixels, origin bottom-left); −1 for none.</summary>
    public int LinkAt(Vector3 screen, Camera? camera)
    {
        ThrowIfGone();
        var links = Links;
        if (links.Length == 0 || RectTransform is not { } rect) return -1;
        if (!rect.ScreenPointToLocal(new Vector2(screen.X, screen.Y), camera, out var local)) return -1;
        var vertices = Layout.Vertices;
        for (int l = 0; l < links.Length; l++)
        {
            var link = links[l];
            for (int c = link.Start; c < link.Start + link.Length; c++)
            {
                int v = c * 4;
                if (v + 3 >= vertices.Count) break;
                var min = vertices[v].Position;
                var max = vertices[v + 2].Position;
                if (local.X >= min.X && local.X <= max.X && local.Y >= min.Y && local.Y <= max.Y && max.X > min.X) return l;
            }
        }
        return -1;
    }

    /// <summary>A label not yet drawn (set this frame) is laid out now, so hits see its current text.</summary>
    private void EnsureLaidOut()
    {
        if (NeedsRebuild) Rebuild();
    }
}
