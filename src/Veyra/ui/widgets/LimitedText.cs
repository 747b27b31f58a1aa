using System.Collections;
using Stage.Core;
using Stage.UI.Typography;
using Veyra.Core.Util;

namespace Veyra.UI.Widgets;

/// <summary>
/// Shows a text in a box of fixed size: whole when it fits, otherwise the longest cut that fits,
/// with <see cref="tailText"/> where the rest was cut (at the end, the start or the middle). The
/// box is measured once it has been laid out; until then a text that was set shows nothing.
/// </summary>
public class LimitedText : Behaviour
{
    private Text? _targetText;
    public int lineCount = 1;
    /// <summary>Measure the box again whenever the component is enabled.</summary>
    public bool resizable = true;
    /// <summary>A length limit for character-count cropping by subclasses.</summary>
    public int maxTextLenght = 20;
    public string tailText = "...";
    public CutType cutFrom = CutType.end;
    /// <summary>Width available, in the text element's units; 0 or less: not measured yet.</summary>
    public float maxWidth = -1;
    /// <summary>Height available; 0 or less: no height limit.</summary>
    public float maxHeight = -1;
    private string? _text;
    public int maxIterationCount = 50;

    /// <summary>The element the result is shown in (the text on this object unless set).</summary>
    public Text? targetText
    {
        get => _targetText ??= Get<Text>();
        set => _targetText = value;
    }

    /// <summary>Sets the full text (see <see cref="SetText"/>).</summary>
    public string? text { set => SetText(value); }

    /// <summary>The full text as stored, without characters that XML cannot hold.</summary>
    public string? FullText => _text;

    /// <summary>Stores the text and crops it at once when the box has been measured; else shows nothing yet.</summary>
    public virtual void SetText(string? value)
    {
        _text = TextFormatHelper.StripNonValidXMLCharacters(value ?? "");
        if (maxWidth > 0) CropText();
        else if (targetText is { } t) t.Value = "";
    }

    /// <summary>Forgets the measurement and measures the box again.</summary>
    public void Resize()
    {
        maxWidth = -1;
        if (!Object.ActiveInHierarchy || !Enabled) return;
        StopAllRoutines();
        StartRoutine(Measure());
    }

    /// <summary>Runs after every crop, also when nothing was cut.</summary>
    protected virtual void FinishCropText() { }

    /// <summary>Cuts by character count with <see cref="tailText"/> and <see cref="cutFrom"/>.</summary>
    protected string CropText(string? value, int maxLenght) => TextCropper.CropByLength(value, maxLenght, tailText, cutFrom);

    protected override void OnEnabled()
    {
        if (targetText is { } t) t.Enabled = true;
        if (maxWidth > 0)
        {
            if (!string.IsNullOrEmpty(_text)) CropText();
        }
        else StartRoutine(Measure());
    }

    protected override void OnDisabled()
    {
        if (targetText is { } t) t.Enabled = false;
        StopAllRoutines();
        if (resizable) maxWidth = -1;
    }

    private IEnumerator Measure()
    {
        if (resizable)
        {
            yield return Wait.EndOfFrame;
            yield return Wait.EndOfFrame;
        }
        while (true)
        {
            var width = targetText?.RectTransform.Rect.Width ?? 0;
            maxWidth = width - 1;
            if (width > 1) break;
            yield return null;
        }
        if (!string.IsNullOrEmpty(_text)) CropText();
    }

    private void CropText()
    {
        var target = targetText;
        if (target is null) return;
        var whole = _text ?? "";
        target.Value = whole;
        var width = target.PreferredWidth;
        if (width > maxWidth && lineCount >= 2 && target.HorizontalOverflow == HorizontalWrap.Wrap)
        {
            var rect = target.RectTransform.Rect;
            maxHeight = rect.Height - 1;
            maxWidth = (rect.Width - 1) * lineCount;
        }
        if (width > maxWidth && maxIterationCount >= 1)
        {
            try { TextCropper.Search(whole, tailText, cutFrom, maxWidth, maxHeight, maxIterationCount, new Measured(target), out _); }
            catch (Exception e) when (e is ArgumentOutOfRangeException or ArgumentException)
            {
                Log.Error("CropText failed ", this);
                Log.Exception(e, this);
            }
        }
        FinishCropText();
    }

    /// <summary>Candidates are measured with the element's own layout (font, size, wrapping).</summary>
    private sealed class Measured(Text text) : ITextFitTarget
    {
        public void Show(string candidate) => text.Value = candidate;
        public float PreferredWidth => text.PreferredWidth;
        public float PreferredHeight => text.PreferredHeight;
    }
}
