using System.Numerics;

namespace Engine;

/// <summary>A colour with float channels in 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static Color White => new(1, 1, 1);
    public static Color Black => new(0, 0, 0);
    public static Color Red => new(1, 0, 0);
    public static Color Green => new(0, 1, 0);
    public static Color Blue => new(0, 0, 1);
    public static Color Yellow => new(1, 0.92156863f, 0.015686275f);
    public static Color Gray => new(0.5f, 0.5f, 0.5f);
    public static Color Clear => new(0, 0, 0, 0);

    public Color WithAlpha(float a) => this with { A = a };

    /// <summary>From a to b by t, with t held to 0..1.</summary>
    public static Color Lerp(Color a, Color b, float t)
    {
        t = EngineMath.Clamp01(t);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>Channel by channel: how a tint is applied.</summary>
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);
    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);

    public static implicit operator Vector4(Color c) => new(c.R, c.G, c.B, c.A);
    public static implicit operator Color(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
    public static implicit operator Color(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    /// <summary>Channels held to 0..1 and rounded to the nearest byte.</summary>
    public static explicit operator Color32(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float f) => (byte)MathF.Round(EngineMath.Clamp01(f) * 255f);
}

/// <summary>A colour with byte channels, as vertex colours and pixels store it.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public static Color32 Lerp(Color32 a, Color32 b, float t) => (Color32)Color.Lerp(a, b, t);
}

/// <summary>A rectangle by its corner (x, y: top-left on screen for the GUI) and size.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);

    public bool Contains(Vector2 p) => p.X >= X && p.X < XMax && p.Y >= Y && p.Y < YMax;

    public static Rect FromMinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    public Rect Offset(Vector2 by) => this with { X = X + by.X, Y = Y + by.Y };

    public bool Overlaps(Rect other) => other.XMax > X && other.X < XMax && other.YMax > Y && other.Y < YMax;

    /// <summary>The common part of both; a zero-sized rectangle at the nearest edge when they do not meet.</summary>
    public Rect Intersect(Rect other)
    {
        float x0 = MathF.Max(X, other.X), y0 = MathF.Max(Y, other.Y);
        float x1 = MathF.Max(x0, MathF.Min(XMax, other.XMax)), y1 = MathF.Max(y0, MathF.Min(YMax, other.YMax));
        return FromMinMax(x0, y0, x1, y1);
    }
}

public readonly record struct Vector2Int(int X, int Y)
{
    public static Vector2Int Zero => default;
    public static Vector2Int One => new(1, 1);
    public static Vector2Int operator +(Vector2Int a, Vector2Int b) => new(a.X + b.X, a.Y + b.Y);
    public static Vector2Int operator -(Vector2Int a, Vector2Int b) => new(a.X - b.X, a.Y - b.Y);
    public static Vector2Int operator *(Vector2Int a, int k) => new(a.X * k, a.Y * k);
    public static implicit operator Vector2(Vector2Int v) => new(v.X, v.Y);
    /// <summary>Each coordinate rounded down, as cells are found from points.</summary>
    public static Vector2Int FloorOf(Vector2 v) => new((int)MathF.Floor(v.X), (int)MathF.Floor(v.Y));
}

public readonly record struct Vector3Int(int X, int Y, int Z = 0)
{
    public static Vector3Int Zero => default;
    public static Vector3Int One => new(1, 1, 1);
    public static Vector3Int operator +(Vector3Int a, Vector3Int b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
    public static Vector3Int operator -(Vector3Int a, Vector3Int b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);
    public static Vector3Int operator *(Vector3Int a, int k) => new(a.X * k, a.Y * k, a.Z * k);
    public static implicit operator Vector3(Vector3Int v) => new(v.X, v.Y, v.Z);
    public static Vector3Int FloorOf(Vector3 v) => new((int)MathF.Floor(v.X), (int)MathF.Floor(v.Y), (int)MathF.Floor(v.Z));
}
