using System.Globalization;

namespace Veyra.UI.Binding.Components;

/// <summary>
/// The base of bindings that test an int property against reference values parsed once at
/// creation (Equal: any of a comma list; InRange: the first two, both ends included) and
/// show one of two states by the outcome, optionally inverted.
/// </summary>
public abstract class IntRuleBinding : BaseBinding<IntProperty>
{
    public enum CheckType { Equal = 0, Greater = 1, Less = 2, InRange = 3, NotEqual = 4 }

    public CheckType m_checkType;
    /// <summary>The reference values as text: one number, or a comma list for Equal and InRange.</summary>
    public string m_value = "0";
    public bool m_invert;
    protected readonly List<int> m_values = new();

    /// <summary>Parses the reference values; runs at creation, after the element is found.</summary>
    protected void ParseValues()
    {
        m_values.Clear();
        switch (m_checkType)
        {
            case CheckType.Equal:
                foreach (var piece in m_value.Trim().Split(','))
                    if (TryParse(piece, out var v)) m_values.Add(v);
                break;
            case CheckType.InRange:
                var pieces = m_value.Trim().Split(',');
                if (pieces.Length >= 2)
                    for (var i = 0; i < 2; i++)
                        if (TryParse(pieces[i], out var r)) m_values.Add(r);
                break;
            case CheckType.Greater or CheckType.Less or CheckType.NotEqual:
                if (TryParse(m_value, out var single)) m_values.Add(single);
                break;
        }
    }

    private static bool TryParse(string s, out int v) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out v);

    /// <summary>
    /// The rule for a value. A rule whose reference values did not parse does not hold (Greater,
    /// Less, NotEqual without a value; InRange without two).
    /// </summary>
    public bool Holds(int v) => m_checkType switch
    {
        CheckType.Equal => m_values.Contains(v),
        CheckType.Greater => m_values.Count > 0 && v > m_values[0],
        CheckType.Less => m_values.Count > 0 && v < m_values[0],
        CheckType.InRange => m_values.Count >= 2 && m_values[0] <= v && v <= m_values[1],
        CheckType.NotEqual => m_values.Count > 0 && v != m_values[0],
        _ => false,
    };

    /// <summary>The rule for the bound value, XOR the inversion; true selects the first state.</summary>
    protected bool Outcome => Holds(property!.value) ^ m_invert;
}
