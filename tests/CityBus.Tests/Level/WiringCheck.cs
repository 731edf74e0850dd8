using System.Collections;
using System.Reflection;
using CityBus.Engine.Core;

namespace CityBus.Tests.Level;

/// <summary>The fields a scene left unwired on a component: public reference fields that are null, or empty lists.</summary>
internal static class WiringCheck
{
    public static List<string> Unwired(Component component)
    {
        var missing = new List<string>();
        foreach (FieldInfo field in component.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            if (field.FieldType.IsValueType || field.FieldType == typeof(string)) continue;
            object? value = field.GetValue(component);
            if (value is null || value is ICollection { Count: 0 }) missing.Add(field.Name);
        }
        return missing;
    }
}
