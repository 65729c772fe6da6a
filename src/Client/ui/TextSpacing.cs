/*
 * Widens or narrows letter spacing by shifting the vertices of a text's finished mesh sideways.
 * Apply reads the mesh as a triangle list, divides it into one Line per text line, moves each
 * character by a multiple of Spacing that depends on the alignment, and writes the corners back
 * through SetQuadVertex. It relies on each character of the text, line breaks included, owning six
 * vertices in the list and four in the buffer.
 */
using Engine;
using Engine.Widgets;

/// <summary>Extra space between the letters of a text, spread by the text's alignment.</summary>
[TemplateComponent]
public sealed class TextSpacing : MeshEffect
{
    public enum HorizontalAligmentType
    {
        Left = 0,
        Center = 1,
        Right = 2,
    }

    /// <summary>A line's range of the triangle list: six vertices a character.</summary>
    public sealed class Line
    {
        private readonly int _startVertexIndex;
        private readonly int _endVertexIndex;
        private readonly int _vertexCount;

        public Line(int startVertexIndex, int length)
        {
            _startVertexIndex = startVertexIndex;
            _endVertexIndex = length * 6 - 1 + startVertexIndex;
            _vertexCount = length * 6;
        }

        public int StartVertexIndex => _startVertexIndex;
        public int EndVertexIndex => _endVertexIndex;
        public int VertexCount => _vertexCount;
    }

    public float Spacing;

    public override void Apply(MeshBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (!IsEnabledAndActive || buffer.IndexCount == 0) return;
        var text = Owner.Get<TextLabel>();
        if (text is null)
        {
            EngineLog.Error("Missing Text component", this);
            return;
        }
        var alignment = text.Align switch
        {
            TextAlign.UpperLeft or TextAlign.MiddleLeft or TextAlign.LowerLeft => HorizontalAligmentType.Left,
            TextAlign.UpperCenter or TextAlign.MiddleCenter or TextAlign.LowerCenter => HorizontalAligmentType.Center,
            _ => HorizontalAligmentType.Right,
        };
        var list = new List<WidgetVertex>();
        buffer.ReadTriangles(list);
        string[] lineTexts = text.Text.Split('\n');
        var lines = new Line[lineTexts.Length];
        for (int i = 0; i < lineTexts.Length; i++)
        {
            // The added one stands for the line break, which the last of several lines lacks. For
            // "ab\ncd" the first line covers vertices 0 to 17 and the second 18 to 29.
            if (i == 0) lines[i] = new Line(0, lineTexts[i].Length + 1);
            else if (i < lineTexts.Length - 1) lines[i] = new Line(lines[i - 1].EndVertexIndex + 1, lineTexts[i].Length + 1);
            else lines[i] = new Line(lines[i - 1].EndVertexIndex + 1, lineTexts[i].Length);
        }

        for (int l = 0; l < lines.Length; l++)
        {
            var line = lines[l];
            int start = line.StartVertexIndex, end = line.EndVertexIndex;
            // Adding six on the last line makes up for its missing break, so both lines of
            // "ab\ncd" give 17. The divisions below rely on that form, six per visible letter plus
            // five.
            int count = end - start + (l == lines.Length - 1 ? 6 : 0);
            for (int j = start; j <= end && j < list.Count; j++)
            {
                // Integer division gives a character's six vertices the same factor. For two
                // letters with a count of 17, left gives 0 and 1, right -1 and 0, and centre -0.5
                // and 0.5; three centred letters give -1, 0 and 1.
                float k = alignment switch
                {
                    HorizontalAligmentType.Left => (j - start) / 6,
                    HorizontalAligmentType.Right => (j - count - start) / 6 + 1,
                    _ => (j - start) / 6 - count / 12 + (count / 6 % 2 == 0 ? 0.5f : 0f),
                };
                var v = list[j];
                v.Position.X += Spacing * k;
                list[j] = v;
                // Slots 0, 1, 2 and 4 supply the quad's four corners; 3 and 5 are taken as repeats
                // and skipped. Vertex 10 is slot 4 of the second character and goes to buffer
                // vertex 7.
                int slot = j % 6;
                int quad = j / 6 * 4;
                if (slot < 3) SetQuadVertex(buffer, quad + slot, v);
                else if (slot == 4) SetQuadVertex(buffer, quad + 3, v);
            }
        }
    }

    private static void SetQuadVertex(MeshBuffer buffer, int index, WidgetVertex v)
    {
        if (index < buffer.VertexCount) buffer.SetVertex(index, v);
    }
}
