using System.Reflection;

public static partial class UtilTools
{
    private const BindingFlags InstanceFields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>A new T whose fields take the values of the source's fields of the same name and a fitting type.</summary>
    [DoNotToLua]
    public static T CopySameFieldsObject<T>(object source) where T : new()
    {
        ArgumentNullException.ThrowIfNull(source);
        object target = new T();
        Type sourceType = source.GetType();
        foreach (FieldInfo field in typeof(T).GetFields(InstanceFields))
        {
            FieldInfo? namesake = sourceType.GetField(field.Name, InstanceFields);
            if (namesake is null)
                continue;
            object? value = namesake.GetValue(source);
            if (value is null ? !field.FieldType.IsValueType || Nullable.GetUnderlyingType(field.FieldType) is not null
                              : field.FieldType.IsInstanceOfType(value))
                field.SetValue(target, value);
        }
        return (T)target;
    }
}
