using System.Runtime.InteropServices;

namespace Chromavelle.Engine.Graphics;

/// <summary>An 8-bit RGBA colour, laid out exactly as one pixel of an RGBA32 texture.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct Color32 : IEquatable<Color32>
{
    public byte R;
    public byte G;
    public byte B;
    public byte A;

    public Color32(byte r, byte g, byte b, byte a)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    public static Color32 Clear => default;

    public static Color32 Black => new(0, 0, 0, 255);

    public static Color32 White => new(255, 255, 255, 255);

    /// <summary>The four bytes as one little-endian word (R lowest), for fast comparisons.</summary>
    public readonly uint Packed => (uint)(R | (G << 8) | (B << 16) | (A << 24));

    public static implicit operator Color(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    public readonly bool Equals(Color32 other) => Packed == other.Packed;

    public override readonly bool Equals(object? obj) => obj is Color32 other && Equals(other);

    public override readonly int GetHashCode() => (int)Packed;

    public static bool operator ==(Color32 left, Color32 right) => left.Packed == right.Packed;

    public static bool operator !=(Color32 left, Color32 right) => left.Packed != right.Packed;

    public override readonly string ToString() => $"RGBA({R}, {G}, {B}, {A})";
}
