using System.Globalization;
using NLua;

namespace Com.Tarsk.Framework.LuaBridge;

/// <summary>Conversions between what the translator reads out of Lua and the types the framework asks for.</summary>
public static class LuaValues
{
    /// <summary>
    /// The value as <typeparamref name="T"/>: numbers and booleans convert, a value of the type is passed
    /// through, nil (or a value that does not convert) is the default.
    /// </summary>
    public static T? To<T>(object? value) => TryConvert(value, typeof(T), out var result) ? (T?)result : default;

    /// <summary>Converts a value read from Lua to <paramref name="type"/>; false when it does not convert.</summary>
    public static bool TryConvert(object? value, Type type, out object? result)
    {
        if (type.IsByRef)
            type = type.GetElementType()!;
        var underlying = Nullable.GetUnderlyingType(type);
        if (value is null)
        {
            result = type.IsValueType && underlying is null ? Activator.CreateInstance(type) : null;
            return !type.IsValueType || underlying is not null;
        }
        type = underlying ?? type;
        if (type.IsInstanceOfType(value))
        {
            result = value;
            return true;
        }
        if (value is LuaFunction fn && typeof(Delegate).IsAssignableFrom(type))
        {
            result = LuaDelegates.Create(type, fn);
            return true;
        }
        if (type.IsEnum && value is long or double)
        {
            result = Enum.ToObject(type, Convert.ToInt64(value, CultureInfo.InvariantCulture));
            return true;
        }
        if (type.IsEnum && value is string name && Enum.TryParse(type, name, true, out var parsed))
        {
            result = parsed;
            return true;
        }
        if (value is IConvertible && (type.IsPrimitive || type == typeof(decimal)) && value is not string)
        {
            result = Convert.ChangeType(value, type, CultureInfo.InvariantCulture);
            return true;
        }
        if (type == typeof(string) && value is long or double)
        {
            result = Convert.ToString(value, CultureInfo.InvariantCulture);
            return true;
        }
        result = null;
        return false;
    }
}
