/*
 * Shows one quality row and reports clicks on it. Set fills the title and id, and SetState paints
 * icon and text for the state. ApplyTheme changes the tint and paints again through SetState. A
 * click raises OnItemClick with the row itself, from which a listener can read the id.
 */
using System.Globalization;
using Stage.Core;
using Stage.Mathematics;
using Stage.Rendering;
using Stage.UI;
using Stage.UI.Typography;
using Stage.UI.Widgets;
using Veyra.Playback.Controls;
using Veyra.Sources;
using Veyra.UI.Theme;
using Veyra.UI.Widgets;

namespace Veyra.Library.Downloads;

/// <summary>One quality row of the older download window: title with size, and an icon for loading or stored.</summary>
public class DownloadListItemController : ThemeBaseElement
{
    public enum State { Normal = 0, Loading = 1, OnStorage = 2 }

    public event Action<DownloadListItemController>? OnItemClick;
    public Color loadedColorTint = Color.White;
    public Sprite? loadSprite;
    public Sprite? onStorageSprite;
    public Button? button;
    public Text? titleText;
    public Text? sizeText;
    public Image? icon;
    public State currentState;
    public int _id;

    public int id => _id;

    public void Set(int id, string title, string size)
    {
        titleText?.Value = string.Format(CultureInfo.InvariantCulture, "{0} ({1})", title, SizeText(size));
        _id = id;
    }

    /// <summary>Whole megabytes below 1 GiB ("1023 Mb"), whole gigabytes from there ("1 Gb"); a size that is no number counts as 0.</summary>
    public static string SizeText(string? size)
    {
        ulong bytes = 0;
        try
        {
            // NumberStyles.None accepts digits only, so a sign, a space, a separator or a null
            // size throws; the catch logs it and bytes stays 0, which reads "0 Mb".
            bytes = ulong.Parse(size ?? "", NumberStyles.None, CultureInfo.InvariantCulture);
        }
        catch (Exception e)
        {
            Log.Warning(e.Message);
            Log.Warning(e.StackTrace ?? "");
        }
        // Integer division drops the fraction: 1610612736 bytes, one and a half GiB, give "1 Gb".
        return bytes < 1073741824
            ? string.Format(CultureInfo.InvariantCulture, "{0} Mb", bytes / 1048576)
            : string.Format(CultureInfo.InvariantCulture, "{0} Gb", bytes / 1073741824);
    }

    public void SetState(State state)
    {
        currentState = state;
        var tint = state == State.OnStorage ? loadedColorTint : Color.White;
        if (icon != null)
        {
            icon.Object.SetActive(state != State.Normal);
            icon.Sprite = state == State.OnStorage ? onStorageSprite : loadSprite;
            icon.Color = tint;
            // The rotator is optional. It is also switched off here, so an icon that turned while
            // loading stands still once stored.
            if (icon.Get<SimpleUIRotator>() is { } rotator)
                rotator.Rotate = state == State.Loading;
        }
        titleText?.Color = tint;
        sizeText?.Color = tint;
    }

    public void OnClickHandler() => OnItemClick?.Invoke(this);

    public override void ApplyTheme(ColorTheme theme)
    {
        loadedColorTint = theme.selectionColor;
        // SetState reads loadedColorTint, so the new tint must be stored before this repaint.
        SetState(currentState);
        base.ApplyTheme(theme);
    }

    protected override void OnDestroyed()
    {
        // Dropping the subscribers means a destroyed row neither calls them nor keeps them
        // referenced.
        OnItemClick = null;
        base.OnDestroyed();
    }
}
