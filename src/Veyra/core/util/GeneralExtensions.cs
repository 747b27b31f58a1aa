using Stage.Core;

namespace Veyra.Core.Util;

/// <summary>Raising events without a test for handlers, enum names and class-hierarchy queries.</summary>
public static class GeneralExtensions
{
    private const string CallbackFailed = "Exception in callback: ";

    /// <summary>Raises the event when it has handlers; a handler's exception reaches the caller. True when raised.</summary>
    public static bool TryInvoke(this Action? handlers)
    {
        if (handlers == null)
            return false;
        handlers();
        return true;
    }

    /// <summary>Raises the event with one value when it has handlers; a handler's exception reaches the caller.</summary>
    public static bool TryInvoke<T>(this Action<T>? handlers, T value)
    {
        if (handlers == null)
            return false;
        handlers(value);
        return true;
    }

    /// <summary>Raises the event with two values when it has handlers; a handler's exception reaches the caller.</summary>
    public static bool TryInvoke<T1, T2>(this Action<T1, T2>? handlers, T1 first, T2 second)
    {
        if (handlers == null)
            return false;
        handlers(first, second);
        return true;
    }

    /// <summary>Raises the event with three values when it has handlers; a handler's exception reaches the caller.</summary>
    public static bool TryInvoke<T1, T2, T3>(this Action<T1, T2, T3>? handlers, T1 first, T2 second, T3 third)
    {
        if (handlers == null)
            return false;
        handlers(first, second, third);
        return true;
    }

    /// <summary>Raises the event when it has handlers; a handler's exception is logged and the caller goes on.</summary>
    public static void SafeCall(this Action? handlers)
    {
        try { handlers?.Invoke(); }
        catch (Exception e) { Log.Error(CallbackFailed + e); }
    }

    /// <summary>Raises the event with one value; a handler's exception is logged and the caller goes on.</summary>
    public static void SafeCall<T>(this Action<T>? handlers, T value)
    {
        try { handlers?.Invoke(value); }
        catch (Exception e) { Log.Error(CallbackFailed + e); }
    }

    /// <summary>Raises the event with two values; a handler's exception is logged and the caller goes on.</summary>
    public static void SafeCall<T1, T2>(this Action<T1, T2>? handlers, T1 first, T2 second)
    {
        try { handlers?.Invoke(first, second); }
        catch (Exception e) { Log.Error(CallbackFailed + e); }
    }

    /// <summary>The enumeration value named exactly <paramref name="fromValue"/> (case-sensitive), else <paramref name="defaultValue"/>.</summary>
    public static T TryParseEnum<T>(this string? fromValue, T defaultValue)
    {
        var type = typeof(T);
        if (!type.IsEnum)
        {
            Log.Error("Trying to parse enum to NOT a enum type " + type.Name);
            return defaultValue;
        }
        // Only names count: Enum.Parse would also take numbers and ignore case when asked.
        foreach (string name in Enum.GetNames(type))
            if (name == fromValue)
                return (T)Enum.Parse(type, name);
        return defaultValue;
    }

    /// <summary>The root of the class's hierarchy just below object; object and interfaces come back unchanged.</summary>
    public static Type GetInitialType(this Type type)
    {
        if (type.BaseType == null)
            return type;
        var current = type;
        while (current.BaseType != null && current.BaseType != typeof(object))
            current = current.BaseType;
        return current;
    }

    /// <summary>Whether <typeparamref name="T"/> is one of the class's proper bases (object not counted).</summary>
    public static bool HasInitialType<T>(this Type type)
    {
        for (var b = type.BaseType; b != null && b != typeof(object); b = b.BaseType)
            if (b == typeof(T))
                return true;
        return false;
    }
}
