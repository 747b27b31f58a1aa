using System.Numerics;

namespace Veyra.UI.Binding;

/// <summary>A bindable true/false value.</summary>
public class BoolProperty : Property<bool>
{
    public BoolProperty(int id) : base(id) { }
    public BoolProperty(int id, bool startValue) : base(id, startValue) { }
    protected override bool IsValueDifferent(bool v) => ((m_value ? 1 : 0) ^ (v ? 1 : 0)) != 0;
}

/// <summary>A bindable 32-bit integer.</summary>
public class IntProperty : Property<int>
{
    public IntProperty(int id) : base(id) { }
    public IntProperty(int id, int startValue) : base(id, startValue) { }
    protected override bool IsValueDifferent(int v) => m_value != v;
}

/// <summary>A bindable 32-bit float.</summary>
public class FloatProperty : Property<float>
{
    public FloatProperty(int id) : base(id) { }
    /// <summary>The start value is a whole number.</summary>
    public FloatProperty(int id, int startValue) : base(id, (float)startValue) { }
    // NaN never equals itself here: a property made with a start value announces every NaN write.
    protected override bool IsValueDifferent(float v) => !(m_value == v);
}

/// <summary>A bindable text (or none).</summary>
public class StringProperty : Property<string?>
{
    public StringProperty(int id) : base(id) { }
    public StringProperty(int id, string? startValue) : base(id, startValue) { }
    protected override bool IsValueDifferent(string? v) => !string.Equals(m_value, v, StringComparison.Ordinal);
}

/// <summary>A bindable pair of floats.</summary>
public class Vector2Property : Property<Vector2>
{
    public Vector2Property(int id) : base(id) { }
    public Vector2Property(int id, Vector2 startValue) : base(id, startValue) { }
    // Moves below this squared length count as no change; a NaN distance always counts.
    protected override bool IsValueDifferent(Vector2 v) => !((m_value - v).LengthSquared() < 1e-10f);
}

/// <summary>A bindable triple of floats.</summary>
public class Vector3Property : Property<Vector3>
{
    public Vector3Property(int id) : base(id) { }
    public Vector3Property(int id, Vector3 startValue) : base(id, startValue) { }
    protected override bool IsValueDifferent(Vector3 v) => !((m_value - v).LengthSquared() < 1e-10f);
}
