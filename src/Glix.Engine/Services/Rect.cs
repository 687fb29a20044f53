using System.Globalization;
using System.Numerics;

namespace Glix.Engine;

/// <summary>
/// An axis-aligned rectangle in screen or texture units: <see cref="X"/>, <see cref="Y"/> is the corner with
/// the smallest coordinates (bottom-left, since y grows upwards). A point on the minimum edges is inside,
/// a point on the maximum edges is not, so two rectangles that share an edge never both contain a point.
/// </summary>
public readonly struct Rect : IEquatable<Rect>
{
    public Rect(float x, float y, float width, float height)
    {
        X = x;
        Y = y;
        Width = width;
        Height = height;
    }

    public float X { get; }

    public float Y { get; }

    public float Width { get; }

    public float Height { get; }

    /// <summary>The corner with the smallest coordinates.</summary>
    public Vector2 Min => new(XMin, YMin);

    /// <summary>The corner with the largest coordinates.</summary>
    public Vector2 Max => new(XMax, YMax);

    public float XMin => Math.Min(X, X + Width);

    public float YMin => Math.Min(Y, Y + Height);

    public float XMax => Math.Max(X, X + Width);

    public float YMax => Math.Max(Y, Y + Height);

    /// <summary>Whether the point lies inside: minimum edges included, maximum edges excluded.</summary>
    public bool Contains(Vector2 point) =>
        point.X >= XMin && point.X < XMax && point.Y >= YMin && point.Y < YMax;

    public bool Contains(Vector3 point) => Contains(new Vector2(point.X, point.Y));

    public bool Equals(Rect other) =>
        X.Equals(other.X) && Y.Equals(other.Y) && Width.Equals(other.Width) && Height.Equals(other.Height);

    public override bool Equals(object? obj) => obj is Rect other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(X, Y, Width, Height);

    public static bool operator ==(Rect left, Rect right) => left.Equals(right);

    public static bool operator !=(Rect left, Rect right) => !left.Equals(right);

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"(x:{X}, y:{Y}, width:{Width}, height:{Height})");
}
