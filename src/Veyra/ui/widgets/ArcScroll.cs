using System.Globalization;
using System.Numerics;
using Stage.Core;
using Stage.UI;
using Stage.UI.Events;
using Stage.UI.Typography;
using Veyra.Core.Util;

namespace Veyra.UI.Widgets;

/// <summary>
/// A curved scroller: the pointer's height over an area gives a value from 0 to 1, which turns a handle along
/// the arc and shows a factor from 0.5x to 2.0x.
/// </summary>
public sealed class ArcScroll : Behaviour, IPointerClickHandler
{
    /// <summary>Handle angle (degrees about local z) at value 0.</summary>
    public float minAngle = 15;
    /// <summary>Handle angle at value 1.</summary>
    public float maxAngle = 141;
    public RectTransform? handlerTransform;
    /// <summary>The area whose height maps to the value.</summary>
    public RectTransform? hoverArea;
    public Text? text;
    /// <summary>The arc image that receives the pointer.</summary>
    public Image? image;
    /// <summary>While set, the value follows the pointer every frame.</summary>
    public bool bInFocus;
    /// <summary>The full range is covered by 1 / sense of the area's height.</summary>
    public float sense = 1.3f;
    /// <summary>Raised with the new value, 0 to 1.</summary>
    public event Action<float>? OnValueChanged;
    /// <summary>Lowest world height of the area.</summary>
    public float minY;
    /// <summary>The pointer's world position, written by the owner every frame.</summary>
    public Vector3 pos;
    private readonly Vector3[] m_Corners = new Vector3[4];
    private bool warnedFlat;

    /// <summary>Stores the pointer's world position.</summary>
    public void SetPointerPosition(Vector3 position) => pos = position;

    public void OnPointerClick(PointerEventData eventData) => UpdateValue();

    protected override void OnEnabled()
    {
        // The transparent inside of the arc lets the pointer through.
        if (image is not null) image.AlphaHitTestMinimumThreshold = 0.1f;
    }

    protected override void OnDisabled() => bInFocus = false;

    protected override void OnAfterUpdates()
    {
        if (bInFocus) UpdateValue();
    }

    private void UpdateValue()
    {
        if (hoverArea is null)
            return;
        hoverArea.GetWorldCorners(m_Corners);
        float low = m_Corners.Min(c => c.Y), high = m_Corners.Max(c => c.Y);
        float h = high - low;
        minY = low;
        if (h <= 0)
        {
            // A flat (or collapsed) area has no height to map; say so once instead of dividing by zero each frame.
            if (!warnedFlat) Log.Warning($"ArcScroll on '{Object.Name}': the hover area has no height, the value stays");
            warnedFlat = true;
            return;
        }
        warnedFlat = false;
        float v = Math.Clamp((pos.Y - minY) * sense / h, 0, 1);
        if (handlerTransform is not null)
        {
            var e = handlerTransform.LocalEulerAngles;
            handlerTransform.LocalEulerAngles = new Vector3(e.X, e.Y, minAngle + v * (maxAngle - minAngle));
        }
        OnValueChanged.TryInvoke(v);
        if (text is not null)
            text.Value = Factor(v);
    }

    /// <summary>The factor label of a value: 2^(2v - 1) with one decimal, "0.5x" to "2.0x".</summary>
    public static string Factor(float v) => string.Format(CultureInfo.InvariantCulture, "{0:F1}x", MathF.Pow(2, 2 * v - 1));
}
