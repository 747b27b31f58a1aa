/*
 * Keeps the sponsor button in step with the theater's record: each new show hides it or labels it
 * with the sponsor's title, and a localized default stands in when that title is empty.
 */
using Stage.Core;
using Stage.UI.Typography;
using Stage.UI.Widgets;
using Veyra.Playback.Cinema;
using Veyra.UI.L10n;

namespace Veyra.Playback.Controls;

/// <summary>The sponsor page's button: shown only for a record with an ads link, labelled with the sponsor title.</summary>
public class BuyFullVideoButton : Behaviour
{
    public Theater? theater;
    public Button? button;
    public Text? text;
    public string defaultTextKey = "ui.player.buyfull";
    public string _title = "";
    /// <summary>
    /// Kept so that destruction unsubscribes from the same instance the first frame subscribed to.
    /// </summary>
    LocalizationController? localization;
    bool listening;

    protected override void OnFirstFrame()
    {
        localization = LocalizationController.instance;
        if (localization.IsAlive()) localization!.OnLocalizationLoad += UpdateLocalization;
        UpdateLocalization();
        // Catches up with a show started before this first frame, whose event went unheard.
        OnLoadNewVideo();
        if (theater != null)
        {
            theater.OnLoadNewVideo += OnLoadNewVideo;
            listening = true;
        }
    }

    protected override void OnDestroyed()
    {
        if (listening && theater.IsAlive()) theater!.OnLoadNewVideo -= OnLoadNewVideo;
        if (localization.IsAlive()) localization!.OnLocalizationLoad -= UpdateLocalization;
    }

    public void OnLoadNewVideo()
    {
        if (theater == null || !theater.IsSponsorCorrect())
        {
            // The theater's event still reaches the hidden button, so a later sponsored record
            // shows it again.
            Object.SetActive(false);
            return;
        }
        Object.SetActive(true);
        SetButtonTitle(theater.GetSponsorTitle());
    }

    public void SetButtonTitle(string t)
    {
        _title = t ?? "";
        if (text != null) text.Value = _title.Length > 0 ? _title : LC.TR(defaultTextKey);
    }

    public void UpdateLocalization()
    {
        // A sponsor's title stays as given; only the default text follows a localization load.
        if (_title.Length == 0 && text != null) text.Value = LC.TR(defaultTextKey);
    }
}
