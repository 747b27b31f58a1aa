/*
 * Drives one stream player from a small test panel and reports back what the player says. Commands
 * go out through the public methods, while data returns through the listeners that OnCreate adds
 * and OnDestroyed removes. The handlers turn each event into text and send it two ways: LogMessage
 * writes it to the log and OutputMessage appends it to the panel. The message text widget is
 * itself the history, and _profilerMode silences both ways.
 */
using Stage.Core;
using Stage.Mathematics;
using Stage.UI.Typography;
using Stage.UI.Widgets;

namespace Veyra.Playback.Streams.Demo;

/// <summary>
/// The stream demo panel: its buttons start and stop the stream with the typed URL, its slider and toggle set the
/// volume and mute, and the player's events are logged and shown as the last three coloured message lines.
/// </summary>
public class DemoControls : Behaviour
{
    public SldpPlayer? _player;
    public Slider? _volumeSlider;
    public Toggle? _muteToggle;
    public InputField? _urlInputField;
    public SceneObject? _panelWait;
    public SceneObject? _panelMessages;
    public Text? _messagesText;
    public bool _showMessages = true;
    public Color32 _infoColor = new(69, 125, 255, 255);
    public Color32 _warningColor = new(188, 137, 35, 255);
    public Color32 _errorColor = new(255, 90, 64, 255);
    /// <summary>When set, the panel neither logs nor shows anything.</summary>
    public bool _profilerMode;
    /// <summary>The local time of a message line; the clock's when not set.</summary>
    public Func<DateTime> now = () => DateTime.Now;
    /// <summary>
    /// Set only when OnCreate found a player and added the listeners, so OnDestroyed has something
    /// to remove.
    /// </summary>
    bool subscribed;

    protected override void OnCreate()
    {
        _panelWait?.SetActive(false);
        _panelMessages?.SetActive(false);
        // These line breaks give a blank three-line text; OutputMessage discards empty entries
        // when it splits, so they don't count as messages.
        if (_messagesText != null) _messagesText.Value = "\n\n";
        if (_player == null) return;
        subscribed = true;
        _player.OnPlayerStateChange.AddListener(OnPlayerStateChangeHandler);
        _player.OnStreamInfo.AddListener(OnStreamInfoHandler);
        _player.OnColorRangeChange.AddListener(OnColorRangeChangeHandler);
        _player.OnLatencyChange.AddListener(OnLatencyChangeHandler);
        _player.OnMessage.AddListener(OnMessageHandler);
    }

    protected override void OnDestroyed()
    {
        if (!subscribed || _player == null) return;
        _player.OnPlayerStateChange.RemoveListener(OnPlayerStateChangeHandler);
        _player.OnStreamInfo.RemoveListener(OnStreamInfoHandler);
        _player.OnColorRangeChange.RemoveListener(OnColorRangeChangeHandler);
        _player.OnLatencyChange.RemoveListener(OnLatencyChangeHandler);
        _player.OnMessage.RemoveListener(OnMessageHandler);
    }

    public void StartStream()
    {
        if (_player == null) return;
        // Ends any running stream before the address changes. The player's StartStream takes no
        // address here, so Url has to be set before that call.
        _player.StopStream();
        string url = _urlInputField?.Text ?? "";
        // The log gets the masked address, the player the full one.
        LogMessage(OnMessageEvent.Level.Info, "[Demo] URL=" + Core.Util.UrlMask.Apply(url));
        _player.Url = url;
        _player.StartStream();
    }

    public void StopStream() => _player?.StopStream();
    /// <summary>
    /// Without a slider the volume is 1; without a toggle the sound is unmuted.
    /// </summary>
    public void SetVolumeHandler() => _player?.SetVolume(_volumeSlider?.Value ?? 1);
    public void SetMutedHandler() => _player?.SetMuted(_muteToggle?.IsOn ?? false);

    public void OnPlayerStateChangeHandler(OnPlayerStateChangeEvent.State state) => Show(OnMessageEvent.Level.Info, "PlayerState: " + state);

    public void OnStreamInfoHandler(StreamInfo info) =>
        Show(OnMessageEvent.Level.Info, $"StreamInfo: width={info.Width}, height={info.Height}, channels={info.Channels}, samplesRate={info.SamplesRate}");

    public void OnColorRangeChangeHandler(ColorRange range) => Show(OnMessageEvent.Level.Info, "ColorRangeChange: colorRange=" + range);

    /// <summary>
    /// The delegate type that the event's AddListener and RemoveListener take selects between the
    /// two overloads.
    /// </summary>
    public void OnColorRangeChangeHandler(ColorRange range, ColorSpace space) =>
        Show(OnMessageEvent.Level.Info, $"OnColorRangeChange: range={range}, space={space}");

    /// <summary>
    /// Skips Show because the two levels differ: Info for the log, the warning colour for the
    /// panel.
    /// </summary>
    public void OnLatencyChangeHandler(int latency)
    {
        string text = "Latency: " + latency;
        LogMessage(OnMessageEvent.Level.Info, "[Demo] " + text);
        OutputMessage(OnMessageEvent.Level.Warning, text);
    }

    public void OnMessageHandler(OnMessageEvent.Level level, int code, string message)
    {
        string text = "(" + code + ") " + message;
        LogMessage(level, "[Demo] Message: " + level + " " + text);
        OutputMessage(level, text);
    }

    void Show(OnMessageEvent.Level level, string text)
    {
        LogMessage(level, "[Demo] " + text);
        OutputMessage(level, text);
    }

    void LogMessage(OnMessageEvent.Level level, string text)
    {
        if (_profilerMode) return;
        switch (level)
        {
            case OnMessageEvent.Level.Error: Log.Warning(text); break;   // expected conditions are never error reports
            case OnMessageEvent.Level.Warning: Log.Warning(text); break;
            default: Log.Info(text); break;
        }
    }

    void OutputMessage(OnMessageEvent.Level level, string text)
    {
        if (_profilerMode || _panelMessages == null || _messagesText == null) return;
        // Applied on each message, so a change of _showMessages takes effect with the next one;
        // the text is still updated while the panel is hidden.
        _panelMessages.SetActive(_showMessages);
        var c = level switch { OnMessageEvent.Level.Error => _errorColor, OnMessageEvent.Level.Warning => _warningColor, _ => _infoColor };
        // Two hex digits per channel, alpha left out: the default info colour 69, 125, 255 becomes
        // #457DFF.
        string line = $"<color=#{c.R:X2}{c.G:X2}{c.B:X2}>[{now():HH:mm:ss}] {text}</color>";
        // Keeps at most the two newest lines before adding the new one: with A, B and C shown, D
        // drops A and leaves B, C, D.
        var lines = _messagesText.Value.Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList();
        while (lines.Count > 2) lines.RemoveAt(0);
        _messagesText.Value = string.Join("\n", lines) + "\n" + line;
    }

    protected override void OnApplicationPause(bool paused)
    {
        // Pausing ends the stream; resuming does not start it again.
        if (paused) StopStream();
    }
}
