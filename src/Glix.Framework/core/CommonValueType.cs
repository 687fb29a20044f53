using Glix.Engine;

namespace Com.Tarsk.Framework;

/// <summary>A component whose editor-set values the scripts read; it does nothing itself.</summary>
public class CommonValueType : Behaviour
{
    public bool True = true;
    public bool False;
    public int Zero;
    public string? s1;
    public string? s2;
    public string? s3;
    public string? s4;
    public float f1;
    public float f2;
    public float f3;
    public float f4;
    public int i1;
    public int i2;
    public int i3;
    public int i4;
}
