/*
 * Draws the sample art in memory: public iterators pair an asset name with a finished Canvas, and
 * private helpers hold the shapes that several pictures share. Drawing happens while the caller
 * enumerates, so going through a sequence twice draws its pictures again. Later shapes paint over
 * earlier ones, which makes the order of the drawing calls part of the result. Windows passes on
 * what Ui yields and adds two pictures of its own. The scatter on the terrain comes from a
 * generator seeded with the tile's base colour, so equal arguments give equal pictures.
 */
using System.Numerics;

namespace ContentBuilder;

/// <summary>The sample pictures, drawn in code: isometric terrain, roads, buildings, walkers and the UI parts.</summary>
internal static class Pictures
{
    /// <summary>
    /// A tile is twice as wide as it is high, so its edges run two pixels across for each one down.
    /// The slanted windows and door in Building have that slope written into their numbers.
    /// </summary>
    public const int TileWidth = 128, TileHeight = 64;

    public static IEnumerable<(string Name, Canvas Picture)> Terrain()
    {
        yield return ("terrain_water", Tile(Rgba.Hex(0x2f6fb5), Rgba.Hex(0x5a9bd8), 40, 3));
        yield return ("terrain_beach", Tile(Rgba.Hex(0xe3cf8f), Rgba.Hex(0xc9b271), 60, 1));
        yield return ("terrain_grass", Tile(Rgba.Hex(0x5d9e3c), Rgba.Hex(0x417c28), 90, 1));
        yield return ("terrain_snow", Tile(Rgba.Hex(0xeef3f7), Rgba.Hex(0xc5d3df), 50, 1));
        yield return ("terrain_desert", Tile(Rgba.Hex(0xd9a55b), Rgba.Hex(0xb9853f), 70, 2));
    }

    public static IEnumerable<(string Name, Canvas Picture)> Roads()
    {
        // The four corners of the diamond. A band leaves the tile at the middle of an edge, so
        // pieces on neighbouring tiles meet there: ne lies between (64, 0) and (128, 32), which is
        // (96, 16), and sw is (32, 48).
        var top = new Vector2(TileWidth / 2f, 0); var right = new Vector2(TileWidth, TileHeight / 2f);
        var bottom = new Vector2(TileWidth / 2f, TileHeight); var left = new Vector2(0, TileHeight / 2f);
        var centre = new Vector2(TileWidth / 2f, TileHeight / 2f);
        Vector2 Mid(Vector2 a, Vector2 b) => (a + b) / 2;
        var ne = Mid(top, right); var sw = Mid(bottom, left); var nw = Mid(top, left); var se = Mid(bottom, right);
        yield return ("road_straight_ne", Road((ne, sw)));
        yield return ("road_straight_nw", Road((nw, se)));
        yield return ("road_cross", Road((ne, sw), (nw, se)));
        yield return ("road_corner_n", Road((ne, centre), (nw, centre)));
        yield return ("road_corner_s", Road((se, centre), (sw, centre)));
        yield return ("road_end_ne", Road((ne, centre)));
    }

    public static IEnumerable<(string Name, Canvas Picture)> Buildings()
    {
        yield return ("building_house", Building(Rgba.Hex(0xe8dcc0), Rgba.Hex(0xb5432f), 40, roofHeight: 36, windows: 2));
        yield return ("building_farm", Building(Rgba.Hex(0xc98d4e), Rgba.Hex(0x8a5a2b), 30, roofHeight: 28, windows: 1));
        yield return ("building_shop", Building(Rgba.Hex(0xf2f0e6), Rgba.Hex(0x2f7f7a), 48, roofHeight: 20, windows: 3));
        yield return ("building_townhall", Building(Rgba.Hex(0xd7d2c8), Rgba.Hex(0x3d4f8a), 80, roofHeight: 44, windows: 4));
        yield return ("walker_villager", Walker(Rgba.Hex(0x3b6fc9), Rgba.Hex(0x4a3626)));
        yield return ("walker_worker", Walker(Rgba.Hex(0xe0a526), Rgba.Hex(0x2b2b2b)));
        yield return ("walker_merchant", Walker(Rgba.Hex(0x8e3fb0), Rgba.Hex(0x6b4a2a)));
    }

    public static IEnumerable<(string Name, Canvas Picture)> Ui()
    {
        var wood = Rgba.Hex(0x8a5a34); var parchment = Rgba.Hex(0xf3e6c4);
        var panel = new Canvas(96, 96);
        // Rim, wood and parchment are nested plates, each inset further and with a smaller corner
        // radius (14, 11, 7), so that the borders follow one another round the corners.
        panel.FillRoundRect(0, 0, 96, 96, 14, Rgba.Hex(0x5b3a20));
        panel.FillRoundRect(4, 4, 88, 88, 11, wood);
        panel.FillRoundRect(10, 10, 76, 76, 7, parchment);
        yield return ("panel_window", panel);

        // The highlight is a bevel just under the rim, so that a title centred on the plate stays clear of it.
        var title = new Canvas(160, 48);
        title.FillRoundRect(0, 0, 160, 48, 10, Rgba.Hex(0x5b3a20));
        title.FillRoundRect(3, 3, 154, 42, 8, Rgba.Hex(0xb07a3f));
        title.FillRect(12, 5, 136, 2, Rgba.Hex(0xd9a866));
        yield return ("panel_title", title);

        yield return ("button_normal", Button(Rgba.Hex(0x4f9a3b), Rgba.Hex(0x2f6a22), pressed: false));
        yield return ("button_pressed", Button(Rgba.Hex(0x3f8030), Rgba.Hex(0x2f6a22), pressed: true));
        yield return ("button_disabled", Button(Rgba.Hex(0x9a9a9a), Rgba.Hex(0x6a6a6a), pressed: false));
        yield return ("button_close", CloseButton());

        var coin = new Canvas(32, 32);
        coin.FillCircle(16, 16, 15, Rgba.Hex(0xa8770f));
        coin.FillCircle(16, 16, 12, Rgba.Hex(0xf2c232));
        coin.FillRect(14, 9, 4, 14, Rgba.Hex(0xa8770f));
        yield return ("icon_coin", coin);

        // A spinner's eight frames: a ring of dots, the bright one a step further round in each.
        for (int i = 0; i < 8; i++)
        {
            var spin = new Canvas(32, 32);
            for (int d = 0; d < 8; d++)
            {
                // Dot 0 sits at the top and each next one 45 degrees clockwise; the sine is
                // subtracted below because canvas y grows downwards. Dot 2 has angle 0 and lands
                // at (27, 16), on the right.
                float a = MathF.PI / 2 - d * MathF.PI / 4;
                // Zero just for the dot whose number equals the frame's. The 8 is added first
                // because a C# remainder keeps the sign of a negative dividend: d = 1, i = 3 gives
                // 6 and not -2.
                int back = (d - i + 8) % 8;
                spin.FillCircle(16 + 11 * MathF.Cos(a), 16 - 11 * MathF.Sin(a), back == 0 ? 4 : 3, new Rgba(255, 255, 255, (byte)(back == 0 ? 255 : 90)));
            }
            yield return ("spin0" + i, spin);
        }

        var wood32 = new Canvas(32, 32);
        wood32.Line(new(6, 24), new(26, 10), 7, Rgba.Hex(0x7a4b24));
        wood32.Line(new(6, 14), new(26, 26), 7, Rgba.Hex(0x9a6431));
        yield return ("icon_wood", wood32);
    }

    /// <summary>Where the window templates find their pictures among the built-in resources ("UI/button_normal").</summary>
    public const string WindowFolder = "UI";

    /// <summary>
    /// The pictures the sample window templates name: the UI parts, a spark for the HUD's sprite effect and a
    /// lantern that hangs from its top edge. Built-in, since a template read from the resources names only those.
    /// </summary>
    public static IEnumerable<(string Name, Canvas Picture)> Windows()
    {
        foreach (var part in Ui()) yield return part;

        var spark = new Canvas(32, 32);
        // Two translucent discs make the glow, the smaller one stronger. The beams and the white
        // core follow, so that they stay on top of it.
        spark.FillCircle(16, 16, 15, new Rgba(255, 236, 150, 70));
        spark.FillCircle(16, 16, 9, new Rgba(255, 244, 190, 160));
        spark.Line(new(16, 1), new(16, 31), 3, Rgba.Hex(0xfff6c8));
        spark.Line(new(1, 16), new(31, 16), 3, Rgba.Hex(0xfff6c8));
        spark.FillCircle(16, 16, 4, Rgba.Hex(0xffffff));
        yield return ("effect_spark", spark);

        var lantern = new Canvas(32, 56);
        lantern.FillRect(15, 0, 2, 10, Rgba.Hex(0x3a2a1a));
        lantern.FillRoundRect(8, 8, 16, 4, 2, Rgba.Hex(0x5b3a20));
        lantern.FillRoundRect(3, 11, 26, 34, 12, Rgba.Hex(0xc8301f));
        lantern.FillRoundRect(9, 13, 14, 30, 6, Rgba.Hex(0xe8583a));
        lantern.FillRoundRect(8, 44, 16, 4, 2, Rgba.Hex(0x5b3a20));
        lantern.FillRect(15, 48, 2, 8, Rgba.Hex(0xe0b040));
        yield return ("lantern", lantern);
    }

    private static Canvas Tile(Rgba baseColour, Rgba detail, int specks, int speckSize)
    {
        var c = new Canvas(TileWidth, TileHeight);
        c.FillPolygon([new(TileWidth / 2f, 0), new(TileWidth, TileHeight / 2f), new(TileWidth / 2f, TileHeight), new(0, TileHeight / 2f)], baseColour);
        // The seed is the base colour's 24 bits, so a tile keeps its specks from build to build,
        // and a new colour also moves them. Next advances this struct in place; working on a copy
        // would repeat the same numbers.
        var random = new Lcg((uint)(baseColour.R << 16 | baseColour.G << 8 | baseColour.B));
        for (int i = 0; i < specks; i++)
        {
            // Both numbers are drawn before the test, so a dropped speck still uses up a turn and
            // the count is an upper limit. The point (96, 48) gives 0.5 + 0.5 = 1, more than 0.85,
            // and is skipped; the margin below 1 leaves room for the speck's own size.
            float x = random.Next(TileWidth), y = random.Next(TileHeight);
            // only inside the diamond
            if (MathF.Abs(x - TileWidth / 2f) / (TileWidth / 2f) + MathF.Abs(y - TileHeight / 2f) / (TileHeight / 2f) > 0.85f) continue;
            c.FillRect((int)x, (int)y, speckSize + 1, speckSize, detail);
        }
        // a darker rim on the two lower edges reads as depth
        c.Line(new(0, TileHeight / 2f), new(TileWidth / 2f, TileHeight - 1), 2, baseColour.Shade(0.8f));
        c.Line(new(TileWidth / 2f, TileHeight - 1), new(TileWidth, TileHeight / 2f), 2, baseColour.Shade(0.7f));
        return c;
    }

    private static Canvas Road(params (Vector2 From, Vector2 To)[] bands)
    {
        var c = new Canvas(TileWidth, TileHeight);
        // The edges of all bands come first, then the surfaces, then the centre lines. Finishing
        // one band before the next would lay the second one's dark edge across the first one's
        // surface at a cross or corner.
        foreach (var (from, to) in bands) c.Line(from, to, 26, Rgba.Hex(0x7d7468));
        foreach (var (from, to) in bands) c.Line(from, to, 20, Rgba.Hex(0xa59a88));
        foreach (var (from, to) in bands) c.Line(from, to, 2, Rgba.Hex(0xe8e0cf));
        return c;
    }

    /// <summary>An isometric block on one tile with a pyramid roof; the picture's bottom is the tile's bottom corner.</summary>
    private static Canvas Building(Rgba wall, Rgba roof, int wallHeight, int roofHeight, int windows)
    {
        // Room for the footprint, the walls and the roof: the house gets 64 + 40 + 36 = 140, so
        // baseY is 76. As baseY equals wall plus roof height, the apex computed below falls on y =
        // 32 for any heights.
        int w = TileWidth, h = TileHeight / 2 * 2 + wallHeight + roofHeight;
        var c = new Canvas(w, h);
        float baseY = h - TileHeight;   // top corner of the footprint
        var top = new Vector2(w / 2f, baseY); var right = new Vector2(w, baseY + TileHeight / 2f);
        var bottom = new Vector2(w / 2f, baseY + TileHeight); var left = new Vector2(0, baseY + TileHeight / 2f);
        var up = new Vector2(0, -wallHeight);
        // The left wall is shaded less than the right one, and the two roof halves below follow
        // the same light.
        c.FillPolygon([left, bottom, bottom + up, left + up], wall.Shade(0.85f));
        c.FillPolygon([bottom, right, right + up, bottom + up], wall.Shade(0.7f));
        for (int i = 0; i < windows; i++)
        {
            // Each window takes the middle of an equal slice of the left wall: two windows give t
            // = 0.25 and 0.75. Its quad drops 5 pixels over 10, the slope of that wall.
            float t = (i + 0.5f) / windows;
            var at = Vector2.Lerp(left, bottom, t) + new Vector2(0, -wallHeight * 0.6f);
            c.FillPolygon([at + new Vector2(-5, -2), at + new Vector2(5, 3), at + new Vector2(5, 14), at + new Vector2(-5, 9)], Rgba.Hex(0x3a5a78));
        }
        var door = Vector2.Lerp(bottom, right, 0.5f);
        // The door's lower edge rises 7 pixels over 14, since the right wall climbs from the
        // bottom corner to the right one.
        c.FillPolygon([door + new Vector2(-7, -4), door + new Vector2(7, -11), door + new Vector2(7, -29), door + new Vector2(-7, -22)], Rgba.Hex(0x5b3a20));
        var apex = new Vector2(w / 2f, baseY + TileHeight / 2f - wallHeight - roofHeight);
        c.FillPolygon([left + up, bottom + up, apex], roof);
        c.FillPolygon([bottom + up, right + up, apex], roof.Shade(0.75f));
        return c;
    }

    private static Canvas Walker(Rgba shirt, Rgba hair)
    {
        var c = new Canvas(24, 44);
        c.FillCircle(12, 42, 9, new Rgba(0, 0, 0, 60));   // shadow
        c.FillRect(7, 28, 4, 14, Rgba.Hex(0x3a3a52));
        c.FillRect(13, 28, 4, 14, Rgba.Hex(0x3a3a52));
        c.FillRoundRect(5, 14, 14, 16, 4, shirt);
        c.FillCircle(12, 9, 6, Rgba.Hex(0xf0c9a0));
        c.FillRect(6, 2, 12, 4, hair);
        return c;
    }

    private static Canvas Button(Rgba face, Rgba edge, bool pressed)
    {
        var c = new Canvas(96, 40);
        // Pressing moves the face and its highlight down by 3 while the edge plate and the canvas
        // stay put. The lip showing below shrinks from 6 pixels to 3, and swapping the two
        // pictures does not shift the button.
        int dip = pressed ? 3 : 0;
        c.FillRoundRect(0, 4, 96, 36, 10, edge);
        c.FillRoundRect(0, dip, 96, 34, 10, face);
        c.FillRoundRect(6, 4 + dip, 84, 8, 4, face.Shade(1.2f));
        return c;
    }

    private static Canvas CloseButton()
    {
        var c = new Canvas(36, 36);
        c.FillCircle(18, 18, 17, Rgba.Hex(0x7a1f16));
        c.FillCircle(18, 18, 14, Rgba.Hex(0xc8402f));
        c.Line(new(11, 11), new(25, 25), 4, Rgba.Hex(0xfbefe0));
        c.Line(new(25, 11), new(11, 25), 4, Rgba.Hex(0xfbefe0));
        return c;
    }

    /// <summary>A fixed small generator: the pictures must not change between builds.</summary>
    private struct Lcg(uint seed)
    {
        /// <summary>
        /// The product wraps at 32 bits, as uint arithmetic does outside a checked context. Adding
        /// 1 gives a zero seed, the colour black, a state other than zero.
        /// </summary>
        private uint _state = seed * 2654435761u + 1;

        public float Next(int below)
        {
            _state = _state * 1664525u + 1013904223u;
            // The low 8 bits are dropped because they repeat after short periods in a
            // multiply-and-add generator. The result is a whole number from 0 to below - 1, exact
            // in a float as it has at most 24 bits; below must be positive, since zero throws.
            return (_state >> 8) % (uint)below;
        }
    }
}
