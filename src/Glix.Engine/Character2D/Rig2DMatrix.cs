using System.Numerics;

namespace Glix.Engine.Character2D;

/// <summary>
/// A 4×4 matrix of the kit, 16 floats in column order (element [col * 4 + row]), applied to column vectors.
/// The 2D helpers read only its x and y scale and translation, which is all a view mapping uses.
/// </summary>
public class Rig2DMatrix
{
    private readonly float[] _tr = new float[16];

    public Rig2DMatrix() => Identity();

    /// <summary>The 16 elements, column order; writes change the matrix.</summary>
    public float[] Array => _tr;

    public void Identity()
    {
        System.Array.Clear(_tr);
        _tr[0] = _tr[5] = _tr[10] = _tr[15] = 1;
    }

    public void SetMatrix(float[] values)
    {
        ArgumentNullException.ThrowIfNull(values);
        if (values.Length != 16)
            throw new ArgumentException("a 4x4 matrix has 16 elements", nameof(values));
        values.CopyTo(_tr, 0);
    }

    /// <summary>Applies a translation after what the matrix already does.</summary>
    public void MultTranslate(float x, float y)
    {
        for (int c = 0; c < 4; c++)
        {
            _tr[c * 4] += x * _tr[c * 4 + 3];
            _tr[c * 4 + 1] += y * _tr[c * 4 + 3];
        }
    }

    /// <summary>Applies a scale after what the matrix already does.</summary>
    public void MultScale(float sx, float sy)
    {
        for (int c = 0; c < 4; c++)
        {
            _tr[c * 4] *= sx;
            _tr[c * 4 + 1] *= sy;
        }
    }

    /// <summary>This matrix applied after <paramref name="first"/>: the product this × first.</summary>
    public void MultAfter(Rig2DMatrix first)
    {
        var r = new float[16];
        for (int c = 0; c < 4; c++)
            for (int row = 0; row < 4; row++)
            {
                float s = 0;
                for (int k = 0; k < 4; k++)
                    s += _tr[k * 4 + row] * first._tr[c * 4 + k];
                r[c * 4 + row] = s;
            }
        r.CopyTo(_tr, 0);
    }

    public float ScaleX => _tr[0];

    public float ScaleY => _tr[5];

    public float TranslateX => _tr[12];

    public float TranslateY => _tr[13];

    public float TransformX(float x) => _tr[0] * x + _tr[12];

    public float TransformY(float y) => _tr[5] * y + _tr[13];

    public float InvertTransformX(float x) => (x - _tr[12]) / _tr[0];

    public float InvertTransformY(float y) => (y - _tr[13]) / _tr[5];

    /// <summary>
    /// The same mapping for the engine's row-vector matrices: the column-order elements laid out in order are
    /// exactly the transposed matrix the engine multiplies rows by.
    /// </summary>
    public Matrix4x4 ToMatrix4x4() => new(
        _tr[0], _tr[1], _tr[2], _tr[3],
        _tr[4], _tr[5], _tr[6], _tr[7],
        _tr[8], _tr[9], _tr[10], _tr[11],
        _tr[12], _tr[13], _tr[14], _tr[15]);

    /// <summary>Sets the matrix from an engine row-vector matrix.</summary>
    public void SetMatrix4x4(in Matrix4x4 m)
    {
        _tr[0] = m.M11; _tr[1] = m.M12; _tr[2] = m.M13; _tr[3] = m.M14;
        _tr[4] = m.M21; _tr[5] = m.M22; _tr[6] = m.M23; _tr[7] = m.M24;
        _tr[8] = m.M31; _tr[9] = m.M32; _tr[10] = m.M33; _tr[11] = m.M34;
        _tr[12] = m.M41; _tr[13] = m.M42; _tr[14] = m.M43; _tr[15] = m.M44;
    }
}

/// <summary>
/// Maps a model's canvas (origin top-left, y down, in canvas units) to view units: the canvas is made
/// <see cref="SetWidth"/> wide and centred on <see cref="SetCenterPosition"/>, y turned upwards.
/// </summary>
public sealed class Rig2DModelMatrix : Rig2DMatrix
{
    private readonly float _width;
    private readonly float _height;

    public Rig2DModelMatrix(float canvasWidth, float canvasHeight)
    {
        _width = canvasWidth;
        _height = canvasHeight;
        SetWidth(2);
        SetCenterPosition(0, 0);
    }

    public void SetWidth(float width)
    {
        float s = width / _width;
        Array[0] = s;
        Array[5] = -s;
    }

    public void SetHeight(float height)
    {
        float s = height / _height;
        Array[0] = s;
        Array[5] = -s;
    }

    public void SetCenterPosition(float x, float y)
    {
        Array[12] = x - _width * Array[0] / 2;
        Array[13] = y - _height * Array[5] / 2;
    }
}
