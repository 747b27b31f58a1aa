/*
 * Carries the data of one quality row as bindable properties and limits how often the row can be
 * clicked. Init fills the properties and goes through SetState, which keeps the bound number and
 * the plain currentState field equal, so state changes should go through it too.
 */
using Stage.Core;
using Veyra.Playback.Controls;
using Veyra.UI.Binding;
using Veyra.UI.Theme;

namespace Veyra.Library.Downloads;

/// <summary>One quality row of the data-bound download window.</summary>
public class DownloadListElementContext : ListElementContext
{
    public enum State { Normal = 0, Loading = 1, OnStorage = 2, Error = 3 }

    public IntProperty stateProperty = new(0);
    public const int TitlePropertyId = 1;
    public StringProperty titleProperty = new(TitlePropertyId);
    public const int TypeVisibleId = 2;
    public BoolProperty typeVisible = new(TypeVisibleId);
    public const int TypeId = 3;
    public StringProperty type = new(TypeId);
    public const int FpsId = 4;
    public IntProperty fps = new(FpsId);

    public int id;
    public State currentState;
    public float _clickDelay = 2;
    /// <summary>
    /// Starting at minus the default delay lets a click at time 0 through: 0 - (-2) is 2, which is
    /// not below 2.
    /// </summary>
    public float _lastClickTime = -2;

    public string title => titleProperty.value ?? "";

    public void Init(State state, int id, string title, string type, int fps, bool selected)
    {
        SetState(state);
        titleProperty.value = title;
        m_selected.value = selected;
        this.id = id;
        if (type.Length > 0)
        {
            typeVisible.value = true;
            this.type.value = type;
        }
        this.fps.value = fps;
    }

    public void SetState(State state)
    {
        stateProperty.value = (int)state;
        currentState = state;
    }

    /// <summary>A click sooner than <see cref="_clickDelay"/> seconds of real time after the last accepted one is dropped.</summary>
    public override void Click()
    {
        float now = Time.RealTimeSinceStartup;
        if (now - _lastClickTime < _clickDelay)
            return;
        base.Click();
        // Only an accepted click restarts the wait. With clicks at 10, 11 and 12 seconds, the one
        // at 11 is dropped and the one at 12 passes, as it is measured from 10.
        _lastClickTime = now;
    }
}
