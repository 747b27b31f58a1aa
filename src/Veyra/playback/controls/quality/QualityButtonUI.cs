using Stage.Core;

namespace Veyra.Playback.Controls.Quality;

/// <summary>The quality button of the older panel layout: its panel starts hidden and the button shows it.</summary>
public class QualityButtonUI : Behaviour
{
    public QualityUIWindowContext? qualityPanel;

    protected override void OnCreate() => qualityPanel?.Object.SetActive(false);

    public void ShowQualityPanel() => qualityPanel?.Object.SetActive(true);
}
