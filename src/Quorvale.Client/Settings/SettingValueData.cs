using System.Globalization;
using Quorvale.Common;

namespace Quorvale.Settings;

/// <summary>One setting and its value (boxed; any kind, or none).</summary>
public readonly struct SettingValueData
{
    public readonly SettingType Setting;
    public readonly object? Value;

    public SettingValueData(SettingType setting, object? value)
    {
        Setting = setting;
        Value = value;
    }

    public bool IsHaveValue() => Value is not null;

    public SettingValueType GetValueType() => GetValueType(Value);

    /// <summary>The kind of a value: 32/64-bit integers are INT, decimal/single/double are FLOAT; anything else is 0.</summary>
    public static SettingValueType GetValueType(object? value) => value switch
    {
        int or long => SettingValueType.INT,
        decimal or float or double => SettingValueType.FLOAT,
        bool => SettingValueType.BOOL,
        string => SettingValueType.STRING,
        _ => 0,
    };

    /// <summary>
    /// The value converted to T: enumerations take integers as they are, truncate floats and parse member names;
    /// other types use the general conversions. A value that cannot be converted is logged and T's default answered.
    /// </summary>
    public T? GetValue<T>()
    {
        var target = typeof(T);
        try
        {
            if (Value is T same)
            {
                return same;
            }
            var underlying = Nullable.GetUnderlyingType(target) ?? target;
            if (underlying.IsEnum)
            {
                return GetEnum<T>(underlying);
            }
            if (Value is null)
            {
                if (!underlying.IsValueType)
                {
                    return default;
                }
                throw new InvalidCastException("The setting has no value.");
            }
            return (T)Convert.ChangeType(Value, underlying, CultureInfo.InvariantCulture);
        }
        catch (Exception exception)
        {
            ExceptionHelpers.Log(exception, "Can`t cast value[" + FormatValue(Value) + "] from [" + (Value?.GetType().Name ?? string.Empty) + "] to " + target.Name);
            return default;
        }
    }

    private T? GetEnum<T>(Type enumType)
    {
        return GetValueType() switch
        {
            SettingValueType.INT => (T)Enum.ToObject(enumType, Convert.ToInt64(Value, CultureInfo.InvariantCulture)),
            SettingValueType.FLOAT => (T)Enum.ToObject(enumType, (long)Math.Truncate(Convert.ToDouble(Value, CultureInfo.InvariantCulture))),
            SettingValueType.STRING => (T)Enum.Parse(enumType, (string)Value!),
            _ => default,
        };
    }

    public string GetLog() => "Option\n[\n  Value[" + FormatValue(Value) + "]\n  Type[" + Setting + "] \n]\n";

    internal static string FormatValue(object? value) => Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty;

    public override string ToString() => Setting + " = " + FormatValue(Value);
}
