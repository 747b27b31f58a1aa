/*
 * Holds the data of one quality row as bindable properties and passes its download clicks on.
 * QualityUIWindowContext calls Init when it adds the row, then SetState as the library reports
 * progress, and listens to OnDownloadClick to start the download.
 */
using Stage.Core;
using Veyra.Core.Util;
using Veyra.UI.Binding;

namespace Veyra.Playback.Controls.Quality;

/// <summary>One row of the quality window: a source's label, badge, frame rate and download state.</summary>
public class QualityListElementContext : ListElementContext
{
    public enum DownloadState { Normal = 0, Loading = 1, OnStorage = 2, Error = 3 }

    public StringProperty titleProperty = new(0);
    public const int TypeVisibleId = 1;
    public BoolProperty typeVisible = new(TypeVisibleId);
    public const int TypeId = 2;
    public StringProperty type = new(TypeId);
    public const int FpsId = 3;
    public IntProperty fps = new(FpsId);
    public const int DownloadVisibleId = 4;
    public BoolProperty downloadVisible = new(DownloadVisibleId);
    public IntProperty downloadState = new(5);

    public event Action<ListElementContext>? OnDownloadClick;

    public uint id;
    public DownloadState currentDownloadState { get; set; }
    public float _clickDelay = 2;
    /// <summary>
    /// Starts at minus the default delay, so a click at time 0 passes (0 + 2 is not below 2).
    /// Dropped clicks leave it unchanged: after one accepted at 10, one at 11 is dropped and one at
    /// 12 passes.
    /// </summary>
    float _lastClickTime = -2;

    public string title => titleProperty.value ?? "";

    public void Init(uint id, string title, string type, int fps, bool selected, bool downloadVisible, DownloadState state)
    {
        titleProperty.value = title;
        m_selected.value = selected;
        this.id = id;
        // An empty type leaves both badge properties as they were, so Init relies on being given a
        // new row.
        if (type.Length > 0)
        {
            typeVisible.value = true;
            this.type.value = type;
        }
        this.fps.value = fps;
        this.downloadVisible.value = downloadVisible;
        SetState(state);
    }

    /// <summary>
    /// Writes both copies together: the property feeds the view, and the window reads
    /// currentDownloadState to ignore clicks while loading.
    /// </summary>
    public void SetState(DownloadState state)
    {
        downloadState.value = (int)state;
        currentDownloadState = state;
    }

    /// <summary>Clicks closer than <see cref="_clickDelay"/> seconds of real time to the last accepted one are dropped.</summary>
    public void DownloadClick()
    {
        float now = Time.RealTimeSinceStartup;
        if (now - _lastClickTime < _clickDelay) return;
        _lastClickTime = now;
        OnDownloadClick.TryInvoke(this);
    }
}
