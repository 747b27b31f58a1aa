using System.Globalization;
using System.Numerics;

namespace Veyra.UI.Binding;

/// <summary>
/// A typed bindable value. A write that changes the value stores it and then raises the change once;
/// a write from inside this property's own change handlers is dropped.
/// </summary>
public abstract class Property<T> : Property
{
    protected T m_value;
    protected bool m_changing;
    // Chooses the change test: the kind's own tolerant test, or exact equality (see SetValue).
    protected readonly bool m_isValue;

    protected Property(int id) : base(id) { m_value = default!; }

    protected Property(int id, T startValue) : base(id)
    {
        m_value = startValue;
        m_isValue = IsPlainValueKind;
    }

    private static bool IsPlainValueKind => typeof(T).IsValueType;

    /// <summary>The current value; reading and writing go through the virtual operations.</summary>
    public T value
    {
        get => GetValue();
        set => SetValue(value);
    }

    public override string? ValueToString() => TextForm(value);

    /// <summary>
    /// Text form by kind: integers in plain digits, floats in at most 7 significant digits, vectors
    /// with one decimal per component, always with a point as the decimal separator.
    /// </summary>
    internal static string? TextForm(T v) => v switch
    {
        null => null,
        int i => i.ToString(CultureInfo.InvariantCulture),
        float f => f.ToString("G7", CultureInfo.InvariantCulture),
        Vector2 a => $"({F1(a.X)}, {F1(a.Y)})",
        Vector3 a => $"({F1(a.X)}, {F1(a.Y)}, {F1(a.Z)})",
        _ => v.ToString(),
    };

    private static string F1(float f) => f.ToString("F1", CultureInfo.InvariantCulture);

    /// <summary>The guarded write: drops re-entrant writes, stores a different value, then raises.</summary>
    protected virtual void SetValue(T v)
    {
        if (m_changing) return;
        m_changing = true;
        try
        {
            var differs = m_isValue ? IsValueDifferent(v) : !ExactlyEqual(m_value, v);
            if (!differs) return;
            m_value = v;
            ValueChanged();
        }
        finally { m_changing = false; }
    }

    protected virtual T GetValue() => m_value;

    /// <summary>Base test: the stored value and the argument differ by the kind's exact equality.</summary>
    protected virtual bool IsValueDifferent(T v) => !ExactlyEqual(m_value, v);

    /// <summary>
    /// Exact equality of the kind: floats are equal when they are the same number or both NaN
    /// (so 0 and -0 are equal), vectors component by component, text by ordinal content, other
    /// objects by identity.
    /// </summary>
    internal static bool ExactlyEqual(T a, T b)
    {
        if (typeof(T) == typeof(Vector2))
        {
            var x = (Vector2)(object)a!; var y = (Vector2)(object)b!;
            return x.X.Equals(y.X) && x.Y.Equals(y.Y);
        }
        if (typeof(T) == typeof(Vector3))
        {
            var x = (Vector3)(object)a!; var y = (Vector3)(object)b!;
            return x.X.Equals(y.X) && x.Y.Equals(y.Y) && x.Z.Equals(y.Z);
        }
        if (typeof(T).IsValueType) return EqualityComparer<T>.Default.Equals(a, b);
        if (a is null || b is null) return a is null && b is null;
        if (a is string s) return string.Equals(s, b as string, StringComparison.Ordinal);
        return ReferenceEquals(a, b);
    }
}
